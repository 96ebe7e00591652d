/*
 * Lists, reads and replaces the animation curves in a timeline item's record by reflection. Paths
 * yields names such as "field" or "field.inner", and Get and Set pass such a path to Resolve,
 * which finds the object and field it ends at. Nothing is cached, so each call looks at the record
 * as it is then.
 */
using System.Reflection;

namespace SkillEditor;

/// <summary>
/// The curves an item's record holds, on the record itself or on its trace curve, each found by the path of field
/// names that leads to it, so that an edit can be written back to the same place.
/// </summary>
public static class ItemCurves
{
    public static IEnumerable<string> Paths(TimelineItem item)
    {
        if (ItemEdits.RecordOf(item) is not { } record)
            yield break;
        foreach (FieldInfo field in PublicFields(record))
        {
            // A trace curve is searched one level down, and one that is null yields no paths.
            if (typeof(xml.cfg.common.AnimationCurveBase).IsAssignableFrom(field.FieldType))
                yield return field.Name;
            else if (field.GetValue(record) is xml.cfg.skill.TraceCurve trace)
                foreach (FieldInfo inner in PublicFields(trace).Where(f => typeof(xml.cfg.common.AnimationCurveBase).IsAssignableFrom(f.FieldType)))
                    yield return field.Name + "." + inner.Name;
        }
    }

    public static Engine.AnimationCurve Get(TimelineItem item, string path)
    {
        var (owner, field) = Resolve(item, path);
        return ActionHelper.ToAnimationCurve(field.GetValue(owner) as xml.cfg.common.AnimationCurveBase);
    }

    public static string? Set(TimelineItem item, string path, Engine.AnimationCurve curve)
    {
        // Checked before the path is resolved, so a locked item gives the refusal text, while a
        // bad path on an editable one throws ArgumentException.
        if (ItemEdits.IsLocked(item))
            return ItemEdits.ReadOnlyItem;
        var (owner, field) = Resolve(item, path);
        field.SetValue(owner, ActionHelper.ToXmlAnimationCurve(curve));
        return null;
    }

    private static (object Owner, FieldInfo Field) Resolve(TimelineItem item, string path)
    {
        object owner = ItemEdits.RecordOf(item) ?? throw new ArgumentException("the item holds no record", nameof(item));
        string[] names = path.Split('.');
        // Walks all names but the last: for "a.b" the owner becomes the value of a and the field
        // is b, while for "a" the record itself stays the owner.
        for (int i = 0; i < names.Length - 1; i++)
            owner = Field(owner, names[i]).GetValue(owner) ?? throw new ArgumentException($"no value at {names[i]}", nameof(path));
        return (owner, Field(owner, names[^1]));
    }

    private static FieldInfo Field(object owner, string name) =>
        owner.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance) ?? throw new ArgumentException($"no field {name}", nameof(name));

    private static IEnumerable<FieldInfo> PublicFields(object owner) => owner.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance);
}
