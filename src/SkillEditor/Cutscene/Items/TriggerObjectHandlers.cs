using xml.cfg.skill;

namespace SkillEditor;

/// <summary>
/// What a flying object's trigger starts: one of the trigger objects (a trigger bomb or a trigger landmine) of the
/// action, and when (on hit, on death, at the end). A handler is the editable form of one <see cref="ObjectTrigger"/>
/// record and writes it back; it derives from the record base so that the record copies carry it.
/// </summary>
public abstract class TriggerObjectHandler : ActionBase
{
    public const string NoObject = "触发召唤物为空！";

    /// <summary>The trigger's kind, a <see cref="cfg.skill.TriggerType"/> value; -1 when unset.</summary>
    public int triggertype = -1;

    /// <summary>The handler kind of each trigger object kind.</summary>
    public static readonly IReadOnlyDictionary<Type, Type> Item2Handler = new Dictionary<Type, Type>
    {
        [typeof(TriggerBombItem)] = typeof(TriggerBombHandler),
        [typeof(TriggerLandmineItem)] = typeof(TriggerLandmineHandler),
    };

    /// <summary>The captions the editor offers the handler kinds under, in the order of <see cref="Handlers"/>.</summary>
    public static readonly IReadOnlyList<string> ObjectTypeLables = ["触发炸弹", "触发地雷"];

    public static readonly IReadOnlyList<Type> Handlers = [typeof(TriggerBombHandler), typeof(TriggerLandmineHandler)];

    public virtual void SetTriggerType(int type) => triggertype = type;

    /// <summary>Keeps the object only when it is of this handler's kind; anything else leaves none.</summary>
    public abstract void SetItem(ISpawnObjectItem? item);

    public abstract ISpawnObjectItem? GetItem();

    /// <summary>The record of this trigger: the kind's name and the object's id.</summary>
    public virtual ObjectTrigger ToData() => new()
    {
        triggertype = global::CfgUtil.ToXmlEnum<cfg.skill.TriggerType>(triggertype),
        objectid = GetItem()?.id ?? 0,
    };

    public virtual bool Validate(out string message)
    {
        message = GetItem() is null ? NoObject : "";
        return message.Length == 0;
    }

    public abstract string GetObjectTypeName();

    public abstract Type GetObjectType();

    public override ActionBase Clone()
    {
        var copy = (TriggerObjectHandler)Activator.CreateInstance(GetType())!;
        copy.triggertype = triggertype;
        copy.SetItem(GetItem());
        return copy;
    }

    /// <summary>Whether items of that type are started by another object's trigger.</summary>
    public static bool IsTriggerObject(Type itemType) => Item2Handler.ContainsKey(itemType);

    /// <summary>
    /// The handlers of the records whose object <paramref name="find"/> gives and whose kind has a handler, in order;
    /// the others get none (the caller keeps their records as they are).
    /// </summary>
    public static List<TriggerObjectHandler> GetHandlers(IEnumerable<ObjectTrigger> objecttriggers, Func<int, ISpawnObjectItem?> find) =>
        objecttriggers.Select(t => GetHandler(t, find)).OfType<TriggerObjectHandler>().ToList();

    /// <summary>The handler of one record, or none when its object is missing or of a kind no handler starts.</summary>
    public static TriggerObjectHandler? GetHandler(ObjectTrigger record, Func<int, ISpawnObjectItem?> find)
    {
        if (find(record.objectid) is not { } item || !Item2Handler.TryGetValue(item.GetType(), out Type? kind))
            return null;
        var handler = (TriggerObjectHandler)Activator.CreateInstance(kind)!;
        handler.SetTriggerType(global::CfgUtil.ToCfgEnum<cfg.skill.TriggerType>(record.triggertype));
        handler.SetItem(item);
        return handler;
    }

    public static List<ObjectTrigger> GetObjectTriggers(IEnumerable<TriggerObjectHandler> handlers) => handlers.Select(h => h.ToData()).ToList();

    /// <summary>The first failing handler's message.</summary>
    public static bool Validate(IEnumerable<TriggerObjectHandler> handlers, out string message)
    {
        foreach (TriggerObjectHandler handler in handlers)
        {
            if (!handler.Validate(out message))
                return false;
        }
        message = "";
        return true;
    }

    /// <summary>A new handler of the kind at <paramref name="index"/> of <see cref="Handlers"/>, triggering on death.</summary>
    public static TriggerObjectHandler GetHandler(int index)
    {
        var handler = (TriggerObjectHandler)Activator.CreateInstance(Handlers[index])!;
        handler.SetTriggerType(cfg.skill.TriggerType.OnDead);
        return handler;
    }
}

/// <summary>A handler of one trigger object kind.</summary>
public abstract class TriggerObjectHandler<T> : TriggerObjectHandler where T : class, ISpawnObjectItem
{
    public T? item;

    public override void SetItem(ISpawnObjectItem? obj) => item = obj as T;

    public override ISpawnObjectItem? GetItem() => item;

    public override Type GetObjectType() => typeof(T);
}

public sealed class TriggerBombHandler : TriggerObjectHandler<TriggerBombItem>
{
    public override string GetObjectTypeName() => "触发炸弹";
}

public sealed class TriggerLandmineHandler : TriggerObjectHandler<TriggerLandmineItem>
{
    public override string GetObjectTypeName() => "触发地雷";
}
