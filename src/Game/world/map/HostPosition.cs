using System.Numerics;
using Engine;

namespace GameWorld.Map;

/// <summary>
/// Publishes its object's position to the shaders as "_HostPos", with a per-frame smoothed copy "_DelayedHostPos"
/// that the curved world view also reads. Only the first host that runs in a frame acts.
/// </summary>
public class HostPosition : Behaviour
{
    public static Vector3 vDelayedHostPos { get; set; }

    public static int UpdateFrame { get; set; }

    private int m_HostPosId;
    private int m_DelayedHostPosId;

    protected override void Start()
    {
        m_HostPosId = Shader.PropertyToID("_HostPos");
        m_DelayedHostPosId = Shader.PropertyToID("_DelayedHostPos");
    }

    protected override void Update()
    {
        if (Time.FrameCount == UpdateFrame) return;
        var position = Transform.Position;
        Shader.SetGlobalVector(m_HostPosId, new Vector4(position, 0f));
        vDelayedHostPos = vDelayedHostPos * 0.9f + position * 0.1f;
        Shader.SetGlobalVector(m_DelayedHostPosId, new Vector4(vDelayedHostPos, 0f));
        UpdateFrame = Time.FrameCount;
    }
}
