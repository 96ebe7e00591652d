namespace SkillEditor;

/// <summary>The action's clips in a row on the timeline, sized by their lengths and the speed changes over them.</summary>
[ActionItem("动画")]
public sealed class PlayAnimationItem : Action
{
    public xml.cfg.skill.ModelActionBase Data { get; private set; } = new xml.cfg.skill.ModelAction();

    public ClipInfoManager ClipInfos { get; } = new();

    public void Load(xml.cfg.skill.ModelActionBase action) => Data = (xml.cfg.skill.ModelActionBase)action.Clone();

    public override void OnInited() => OnRefresh();

    public override void OnRefresh()
    {
        ClipInfos.OnRefresh(this);
        duration = ClipInfos.GetTotalDuration();
    }

    public bool IsBindEffectAction => Data.actionname == "绑定特效";

    /// <summary>The attacker takes the pose of the action's clip at the item's time, played at the action's speed.</summary>
    public override void UpdateTime(Engine.GameObject? actor, float time, float deltaTime) =>
        PreviewAnimation.Sample(GetActionGroup()?.Attacker, Data.actionfile, time * (Data.actionspeed > 0f ? Data.actionspeed : 1f));

    public override void ReverseTrigger(Engine.GameObject? actor) => UpdateTime(actor, 0f, 0f);

    /// <summary>The first bad clip setting of a skill; a bind-effect action always passes.</summary>
    public bool CheckActionValidate(ref string info)
    {
        if (IsBindEffectAction)
            return true;
        string? message = Data is xml.cfg.skill.SkillAction skill ? SkillMessage(skill) : null;
        message ??= !string.IsNullOrEmpty(Data.actionfile) && Data.actionspeed == 0f ? "动作速率为 0!" : null;
        info = message ?? info;
        return message is null;
    }

    private static string? SkillMessage(xml.cfg.skill.SkillAction skill) =>
        skill.attackrange <= 0f ? "攻击距离 <= 0!"
        : !string.IsNullOrEmpty(skill.foreactionfile) && skill.foreactionspeed == 0f ? "前摇动作速率为 0!"
        : !string.IsNullOrEmpty(skill.succactionfile) && skill.succactionspeed == 0f ? "后摇动作速率为 0!"
        : null;

    /// <summary>
    /// The play rate <paramref name="elapsed"/> s after a hit with <paramref name="effect"/>'s freeze frame: its rate
    /// over the freeze time, eased in from 1 and out back to 1; 1 when the effect freezes nothing.
    /// </summary>
    public static float FreezeRate(xml.cfg.skill.BeAttackEffect effect, float elapsed)
    {
        float total = effect.freezeframetime, rate = effect.freezeframerate;
        float fadeIn = effect.freezefadeintime, fadeOut = effect.freezefadeoutime;
        if (total <= 0f || rate < 0f || rate >= 1f || elapsed > total)
            return 1f;
        if (fadeIn > 0f && elapsed < fadeIn)
            return 1f + (rate - 1f) * elapsed / fadeIn;
        if (fadeOut > 0f && elapsed > total - fadeOut && elapsed < total)
            return rate + (1f - rate) * (elapsed - (total - fadeOut)) / fadeOut;
        return rate;
    }
}
