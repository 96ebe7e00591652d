namespace Engine.Rendering;

/// <summary>A camera's command buffers by event, and whether it copies its opaque colour and depth for later draws.</summary>
public sealed class CameraHooks
{
    public const string OpaqueTextureName = "_CameraOpaqueTexture";
    public const string DepthTextureName = "_CameraDepthTexture";

    private readonly List<CommandBuffer>[] _buffers = Enum.GetValues<CameraEvent>().Select(_ => new List<CommandBuffer>()).ToArray();

    /// <summary>After the opaque queues, the target's colour is copied to the global texture "_CameraOpaqueTexture".</summary>
    public bool CopyOpaqueColor { get; set; }

    /// <summary>After the opaque queues, the target's depth is copied to the global texture "_CameraDepthTexture".</summary>
    public bool CopyOpaqueDepth { get; set; }

    public bool IsEmpty => !CopyOpaqueColor && !CopyOpaqueDepth && _buffers.All(b => b.Count == 0);

    public IReadOnlyList<CommandBuffer> At(CameraEvent point) => _buffers[(int)point];

    /// <summary>The copies' textures, kept from frame to frame and made again when the target's size changes.</summary>
    internal RenderTexture? OpaqueColor { get; set; }
    internal RenderTexture? OpaqueDepth { get; set; }

    internal void Add(CameraEvent point, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        _buffers[(int)point].Add(buffer);
    }

    internal void Remove(CameraEvent point, CommandBuffer buffer) => _buffers[(int)point].Remove(buffer);

    internal void RemoveAll(CameraEvent point) => _buffers[(int)point].Clear();

    internal void RemoveAll()
    {
        foreach (var list in _buffers) list.Clear();
    }

    /// <summary>Whether anything happens at the point, so backends need not stop their drawing for nothing.</summary>
    internal bool Acts(CameraEvent point) =>
        _buffers[(int)point].Count > 0 || (point == CameraEvent.AfterSkybox && (CopyOpaqueColor || CopyOpaqueDepth));
}
