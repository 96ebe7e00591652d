namespace Engine.Rendering;

/// <summary>What a command draws into or reads: the camera's own target, a render texture, or a temporary by property id.</summary>
public readonly record struct RenderTarget
{
    private RenderTarget(RenderTexture? texture, int temporaryId, bool cameraTarget)
    {
        Texture = texture;
        TemporaryId = temporaryId;
        IsCameraTarget = cameraTarget;
    }

    public RenderTexture? Texture { get; }
    public int TemporaryId { get; }
    public bool IsCameraTarget { get; }

    public static RenderTarget CameraTarget { get; } = new(null, -1, true);

    public static RenderTarget Temporary(int nameId) => new(null, nameId, false);

    public static RenderTarget Temporary(string name) => Temporary(Shader.PropertyToID(name));

    public static implicit operator RenderTarget(RenderTexture texture) =>
        new(texture ?? throw new ArgumentNullException(nameof(texture)), -1, false);
}
