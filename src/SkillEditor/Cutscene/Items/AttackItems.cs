using xml.cfg.skill;

namespace SkillEditor;

/// <summary>An attack point: when it hits, which hit zone it uses and which be-attack effect it plays.</summary>
public sealed class AttackItem : RecordItem<Attack>, IAttackItem
{
    public int id => Data.id;
}

/// <summary>An attack segment hitting over a span.</summary>
public sealed class AttackDurationItem : RecordItem<AttackDuration>
{
}
