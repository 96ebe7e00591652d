using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A list of drawing commands a camera runs at one of its <see cref="CameraEvent"/> points. Commands run in
/// order each time, drawing with the camera's view into the current target; a temporary render
/// texture lives from its <see cref="GetTemporaryRT"/> to its <see cref="ReleaseTemporaryRT"/> (or the buffer's end)
/// and is also the global texture of its name meanwhile.
/// </summary>
public sealed class CommandBuffer
{
    internal abstract record Command;
    internal sealed record SetTargetCommand(RenderTarget Target) : Command;
    internal sealed record ClearCommand(bool Depth, bool Color, Color Background) : Command;
    internal sealed record DrawMeshCommand(Mesh Mesh, Matrix4x4 Matrix, Material Material, int SubMesh, MaterialPropertyBlock? Block) : Command;
    internal sealed record DrawRendererCommand(Renderer Renderer, Material Material, int SubMesh) : Command;
    internal sealed record DrawRenderersCommand(string PassName, RenderQueueRange Queues, int LayerMask) : Command;
    internal sealed record BlitCommand(RenderTarget Source, RenderTarget Destination, Material? Material) : Command;
    internal sealed record SetGlobalCommand(int Id, PropertyValue Value) : Command;
    internal sealed record SetGlobalTextureCommand(int Id, RenderTarget Texture) : Command;
    internal sealed record GetTemporaryCommand(int Id, int Width, int Height, int Depth, RenderTextureFormat Format, FilterMode Filter) : Command;
    internal sealed record ReleaseTemporaryCommand(int Id) : Command;

    private readonly List<Command> _commands = [];

    public string Name { get; set; } = "Unnamed command buffer";

    public int SizeInBytes => _commands.Count;

    internal IReadOnlyList<Command> Commands => _commands;

    public void Clear() => _commands.Clear();

    public void SetRenderTarget(RenderTarget target) => _commands.Add(new SetTargetCommand(target));

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor) =>
        _commands.Add(new ClearCommand(clearDepth, clearColor, backgroundColor));

    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int submeshIndex = 0, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        MaterialPropertyBlock? copy = null;
        if (properties != null)
        {
            copy = new MaterialPropertyBlock();
            copy.CopyFrom(properties);
        }
        _commands.Add(new DrawMeshCommand(mesh, matrix, material, submeshIndex, copy));
    }

    /// <summary>Draws the renderer's geometry with another material, wherever the renderer is now.</summary>
    public void DrawRenderer(Renderer renderer, Material material, int submeshIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(material);
        _commands.Add(new DrawRendererCommand(renderer, material, submeshIndex));
    }

    /// <summary>
    /// Draws, with the camera's view, every enabled renderer whose material's shader has the pass
    /// <paramref name="passName"/> and whose queue lies in <paramref name="queues"/>, on the layers of
    /// <paramref name="layerMask"/> whatever the camera's culling mask, each with that pass, in the queues' order
    /// (transparent queues back to front).
    /// </summary>
    public void DrawRenderers(string passName, RenderQueueRange queues, int layerMask = -1)
    {
        ArgumentException.ThrowIfNullOrEmpty(passName);
        _commands.Add(new DrawRenderersCommand(passName, queues, layerMask));
    }

    /// <summary>Copies (through <paramref name="material"/> when given, as its "_MainTex") one target onto another.</summary>
    public void Blit(RenderTarget source, RenderTarget destination, Material? material = null) =>
        _commands.Add(new BlitCommand(source, destination, material));

    public void GetTemporaryRT(int nameId, int width, int height, int depthBuffer = 0, FilterMode filter = FilterMode.Bilinear,
        RenderTextureFormat format = RenderTextureFormat.ARGB32) =>
        _commands.Add(new GetTemporaryCommand(nameId, width, height, depthBuffer, format, filter));

    public void ReleaseTemporaryRT(int nameId) => _commands.Add(new ReleaseTemporaryCommand(nameId));

    public void SetGlobalFloat(string name, float value) => _commands.Add(new SetGlobalCommand(Shader.PropertyToID(name), PropertyValue.Of(value)));
    public void SetGlobalVector(string name, Vector4 value) => _commands.Add(new SetGlobalCommand(Shader.PropertyToID(name), PropertyValue.Of(value)));
    public void SetGlobalColor(string name, Color value) => _commands.Add(new SetGlobalCommand(Shader.PropertyToID(name), PropertyValue.Of(value)));
    public void SetGlobalTexture(string name, RenderTarget value) => _commands.Add(new SetGlobalTextureCommand(Shader.PropertyToID(name), value));
    public void SetGlobalMatrix(string name, Matrix4x4 value) => _commands.Add(new SetGlobalCommand(Shader.PropertyToID(name), PropertyValue.Of(value)));

    public override string ToString() => Name;
}

/// <summary>The render queues from <see cref="LowerBound"/> to <see cref="UpperBound"/>, both included.</summary>
public readonly record struct RenderQueueRange(int LowerBound, int UpperBound)
{
    /// <summary>The queues drawn back to front.</summary>
    public static RenderQueueRange Transparent { get; } = new(RenderQueues.GeometryLast + 1, 5000);

    public bool Contains(int queue) => queue >= LowerBound && queue <= UpperBound;
}
