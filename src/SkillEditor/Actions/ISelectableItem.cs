namespace SkillEditor;

/// <summary>An item on an effect group's track (an effect, a sound, a screen shake): selecting it copies its group.</summary>
public interface IEffectGroupTrackItem
{
    int GroupEffectId { get; }
}

/// <summary>An item that shows one sub-record of the action by its id: a hit zone, a be-attack effect, an attack or a spawned object.</summary>
public interface IIdItem
{
    int id { get; }
}

public interface IHitZoneItem : IIdItem;

public interface IBeAttackEffectItem : IIdItem;

public interface IAttackItem : IIdItem;

public interface ISpawnObjectItem : IIdItem;

/// <summary>A movement item; its public members of the record's names and types are copied into the record.</summary>
public interface IMovementItem
{
    float StartTime { get; }
    float Duration { get; }
}
