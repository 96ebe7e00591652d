namespace Engine.Cameras;

/// <summary>The enabled virtual cameras and brains of one frame loop.</summary>
internal sealed class CameraRegistry
{
    private long _order;

    public static CameraRegistry Current => LoopLocal<CameraRegistry>.Current;

    public List<VirtualCameraBase> Cameras { get; } = [];

    public List<CameraBrain> Brains { get; } = [];

    public long NextOrder() => ++_order;

    /// <summary>The camera a brain should show: highest priority first, then the most recently activated.</summary>
    public VirtualCameraBase? Highest()
    {
        VirtualCameraBase? best = null;
        foreach (var camera in Cameras)
        {
            if (best == null || camera.Priority > best.Priority ||
                (camera.Priority == best.Priority && camera.ActivationOrder > best.ActivationOrder))
                best = camera;
        }
        return best;
    }
}
