namespace Engine.Rendering;

public enum BlendMode
{
    Zero,
    One,
    DstColor,
    SrcColor,
    OneMinusDstColor,
    SrcAlpha,
    OneMinusSrcColor,
    DstAlpha,
    OneMinusDstAlpha,
    SrcAlphaSaturate,
    OneMinusSrcAlpha,
}

public enum CompareFunction
{
    Disabled,
    Never,
    Less,
    Equal,
    LessEqual,
    Greater,
    NotEqual,
    GreaterEqual,
    Always,
}

public enum StencilOp
{
    Keep,
    Zero,
    Replace,
    IncrementSaturate,
    DecrementSaturate,
    Invert,
    IncrementWrap,
    DecrementWrap,
}

public enum CullMode
{
    Off,
    Front,
    Back,
}

[Flags]
public enum ColorWriteMask
{
    None = 0,
    Alpha = 1,
    Blue = 2,
    Green = 4,
    Red = 8,
    All = 15,
}

/// <summary>The stencil test of one draw; <see cref="CompareFunction.Disabled"/> leaves the buffer alone.</summary>
public readonly record struct StencilState(
    int Reference = 0,
    CompareFunction Compare = CompareFunction.Disabled,
    StencilOp Pass = StencilOp.Keep,
    StencilOp Fail = StencilOp.Keep,
    StencilOp ZFail = StencilOp.Keep,
    int ReadMask = 255,
    int WriteMask = 255)
{
    /// <summary>No stencil test, full masks (a <c>default</c> value would have zero masks).</summary>
    public static StencilState Off { get; } = new(0, CompareFunction.Disabled, StencilOp.Keep, StencilOp.Keep, StencilOp.Keep, 255, 255);

    public bool Enabled => Compare != CompareFunction.Disabled;
}

/// <summary>
/// How one draw meets the target: blend factors (One/Zero is no blending), depth write and test, the faces
/// culled, the colour channels written and the stencil test.
/// </summary>
public readonly record struct RenderState(
    BlendMode SrcBlend,
    BlendMode DstBlend,
    bool ZWrite,
    CompareFunction ZTest,
    CullMode Cull,
    ColorWriteMask ColorMask,
    StencilState Stencil)
{
    public static RenderState Opaque { get; } = new(BlendMode.One, BlendMode.Zero, true, CompareFunction.LessEqual, CullMode.Back, ColorWriteMask.All, StencilState.Off);
    public static RenderState AlphaBlend { get; } = Opaque with { SrcBlend = BlendMode.SrcAlpha, DstBlend = BlendMode.OneMinusSrcAlpha, ZWrite = false };
    public static RenderState Additive { get; } = Opaque with { SrcBlend = BlendMode.One, DstBlend = BlendMode.One, ZWrite = false };
    public static RenderState Multiply { get; } = Opaque with { SrcBlend = BlendMode.DstColor, DstBlend = BlendMode.Zero, ZWrite = false };

    public bool Blends => SrcBlend != BlendMode.One || DstBlend != BlendMode.Zero;
}
