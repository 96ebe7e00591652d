namespace SkillEditor;

/// <summary>The action's clips in a row on the timeline, sized by their lengths and the speed changes over them.</summary>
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

    public bool CheckActionValidate(ref string info) => true;
}
