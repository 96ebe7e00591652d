namespace SkillEditor;

/// <summary>The effects that hits started: each runs on its own clock until it ends, then goes.</summary>
public sealed class EffectManager : Game.Singleton<EffectManager>
{
    public List<EffectInstance> Instances { get; } = [];

    /// <summary>An instance that its item drives; none for a type the preview does not show.</summary>
    public EffectInstance? GetInstanceHandler(PlayEffectItem item)
    {
        EffectInstance? instance = EffectInstance.GetInstance(item);
        if (instance is not null)
            instance.effectParams = new EffectParams(item) { autoRun = false };
        return instance;
    }

    public EffectInstance? PlayEffect(PlayEffectItem item, EffectParams effectParams)
    {
        EffectInstance? instance = EffectInstance.GetInstance(item);
        if (instance is null)
            return null;
        instance.effectParams = effectParams;
        Instances.Add(instance);
        return instance;
    }

    /// <summary>Every effect item of the hit's group, each with its own hit point.</summary>
    public void PlayBeAttackedEffect(BeAttackEffectItem be)
    {
        if (be.m_EffectGroup is not { } group)
            return;
        foreach (PlayEffectItem item in group.GameObject.GetComponentsInChildren<PlayEffectItem>())
        {
            var effectParams = new EffectParams(item);
            effectParams.SetBeAttackEffectItem(be);
            PlayEffect(item, effectParams);
        }
    }

    public void OnUpdate()
    {
        for (int i = Instances.Count - 1; i >= 0; i--)
        {
            EffectInstance instance = Instances[i];
            instance.Tick();
            if (instance.curState == EffectInstance.State.End)
            {
                instance.Destroy();
                Instances.RemoveAt(i);
            }
        }
    }

    /// <summary>Removes every running hit effect: the preview went back in time or closed its action.</summary>
    public void Clear()
    {
        foreach (EffectInstance instance in Instances)
            instance.Destroy();
        Instances.Clear();
    }
}
