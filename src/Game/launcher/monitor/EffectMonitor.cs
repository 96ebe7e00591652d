using GameCommon.Res;

namespace Game.Monitor;

/// <summary>The live effects a developer watches; effects register only while a monitor exists, none is made for them.</summary>
public sealed class EffectMonitor : SingletonBehaviour<EffectMonitor>
{
    public HashSet<EffectBehaviour> Effects { get; } = [];

    public static void Add(EffectBehaviour effect)
    {
        if (InstanceObject) Instance.Effects.Add(effect);
    }

    public static void Remove(EffectBehaviour effect)
    {
        if (InstanceObject) Instance.Effects.Remove(effect);
    }

    /// <summary>The effects with the most active particle systems first, then the most active renderers.</summary>
    public List<EffectBehaviour> GetEffectList() =>
        Effects.OrderByDescending(EffectMonitorUtil.ActiveParticleSystemCount).ThenByDescending(EffectMonitorUtil.ActiveRendererCount).ToList();
}
