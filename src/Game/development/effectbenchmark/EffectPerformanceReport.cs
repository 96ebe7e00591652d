/// <summary>What one effect asset cost in the effect benchmark; the scripts can read and make these.</summary>
public class EffectPerformanceReport
{
    public string? path;
    public float loadTime;
    public float instTime;
    public float minRenderTime;
    public float maxRenderTime;
    public float topNFrameAvgRenderTime;
    public float maxRenderOccurTime;
    public int activeRendererCount;
    public int totalPsCount;
    public int matertialCount;
    public int maxParticleCount;
    public int texMemBytes;
    public int texMemCount;
}
