namespace xml.cfg.skill;

public abstract partial class ActionBase
{
    /// <summary>A copy of this record that shares nothing with it.</summary>
    public virtual ActionBase Clone() => MemberCopy.Of(this);

    public static void CloneList<T>(List<T> destination, List<T> source) where T : ActionBase
    {
        destination.Clear();
        foreach (T item in source)
            destination.Add((T)item.Clone());
    }

    public static void CloneMap<K, V>(IDictionary<K, V> destination, IDictionary<K, V> source)
        where K : notnull
        where V : ActionBase
    {
        destination.Clear();
        foreach (KeyValuePair<K, V> entry in source)
            destination.Add(entry.Key, (V)entry.Value.Clone());
    }

    /// <summary>A fresh vector with the source's components, all 0 when the source has none.</summary>
    private protected static common.Vector3 CopyOrZero(common.Vector3? source) =>
        source is null ? new common.Vector3() : new common.Vector3 { x = source.x, y = source.y, z = source.z };
}

public partial class OverrideEffect
{
    /// <summary>The sound instances are not carried over: an override copy starts without them.</summary>
    public override ActionBase Clone()
    {
        var copy = (OverrideEffect)base.Clone();
        copy.soundinstances.Clear();
        return copy;
    }
}

public partial class TraceToTarget
{
    public override ActionBase Clone()
    {
        var copy = (TraceToTarget)base.Clone();
        copy.offset = CopyOrZero(offset);
        return copy;
    }
}

public partial class TraceToTargetFixTime
{
    public override ActionBase Clone()
    {
        var copy = (TraceToTargetFixTime)base.Clone();
        copy.offset = CopyOrZero(offset);
        return copy;
    }
}

public abstract partial class SurroundTraceBase
{
    public override ActionBase Clone()
    {
        var copy = (SurroundTraceBase)base.Clone();
        copy.offset = CopyOrZero(offset);
        return copy;
    }
}
