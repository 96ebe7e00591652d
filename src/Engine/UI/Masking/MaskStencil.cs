using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The stencil settings a UI draw passes to its material: with masks nested n deep, what lies inside all of them
/// has stencil value n. A mask's graphic raises the value by one where it has opaque pixels (push) and lowers it
/// again after its children (pop); graphics inside draw only where the value equals their depth.
/// </summary>
internal readonly record struct MaskStencil(bool Active, int Reference, CompareFunction Compare, StencilOp Op, bool Colour, bool Clip)
{
    private static readonly int StencilId = Shader.PropertyToID("_Stencil");
    private static readonly int CompId = Shader.PropertyToID("_StencilComp");
    private static readonly int OpId = Shader.PropertyToID("_StencilOp");
    private static readonly int ColorMaskId = Shader.PropertyToID("_ColorMask");
    private static readonly int ClipAlphaId = Shader.PropertyToID("_ClipAlpha");

    // Pixels this transparent do not count as the mask's shape.
    private const float ShapeAlpha = 0.01f;

    public static MaskStencil Push(int level, bool colour) => new(true, level, CompareFunction.Equal, StencilOp.IncrementSaturate, colour, true);

    public static MaskStencil Pop(int level) => new(true, level + 1, CompareFunction.Equal, StencilOp.DecrementSaturate, false, true);

    public static MaskStencil Inside(int level) => new(true, level, CompareFunction.Equal, StencilOp.Keep, true, false);

    public void WriteTo(MaterialPropertyBlock block)
    {
        if (!Active) return;
        block.SetFloat(StencilId, Reference);
        block.SetFloat(CompId, (float)Compare);
        block.SetFloat(OpId, (float)Op);
        if (!Colour) block.SetFloat(ColorMaskId, 0);
        if (Clip) block.SetFloat(ClipAlphaId, ShapeAlpha);
    }
}
