using GameCommon.Res;

namespace Game.Monitor;

/// <summary>Counts of what the watched effects keep busy.</summary>
public static class EffectMonitorUtil
{
    public static int ActiveParticleSystemCount(EffectBehaviour? effect) =>
        Parts(effect).Count(p => p.particleSystem != null && p.gameObject is { ActiveInHierarchy: true });

    /// <summary>Renderers that are not a particle system's, on active objects.</summary>
    public static int ActiveRendererCount(EffectBehaviour? effect) =>
        Parts(effect).Count(p => p.particleSystem == null && p.renderer != null && p.gameObject is { ActiveInHierarchy: true });

    public static int TotalActiveParticleSystemCount() => EffectMonitor.Instance.Effects.Sum(ActiveParticleSystemCount);

    public static int TotalActiveRendererCount() => EffectMonitor.Instance.Effects.Sum(ActiveRendererCount);

    private static EffectBehaviour.EffectInfo[] Parts(EffectBehaviour? effect) => effect ? effect!.effectInfos ?? [] : [];
}
