using System.Globalization;
using System.Reflection;
using Engine;

namespace SkillEditor;

/// <summary>The edits the window makes to one item of the open cutscene; each gives a refusal message or null.</summary>
public static class ItemEdits
{
    public const string ReadOnlyItem = "运行时的对象不可编辑！";

    public const string ClipMarker = "动作片段标记随动画生成，不可编辑！";

    /// <summary>The animation lasts as long as its clips at their speeds: a typed length would be laid out again at once.</summary>
    public const string AnimationLength = "动画的时长由动作片段和速度决定，不可直接修改！";

    public static bool IsLocked(TimelineItem item) => Locked(item) is not null;

    /// <summary>Why the item cannot be edited: a run-time copy, or a clip marker the animation lays out; null when it can.</summary>
    public static string? Locked(TimelineItem item) => item switch
    {
        ReadonlyItem { IsReadonly: true } => ReadOnlyItem,
        AnimationItem => ClipMarker,
        _ => null,
    };

    public static string? Move(TimelineItem item, float start)
    {
        if (Locked(item) is { } locked)
            return locked;
        item.firetime = Math.Max(0f, start);
        Modified(item);
        return null;
    }

    public static string? Resize(TimelineItem item, float length)
    {
        if (Locked(item) is { } locked)
            return locked;
        if (item is not TimelineAction timed)
            return "瞬时事件没有时长！";
        if (item is PlayAnimationItem)
            return AnimationLength;
        timed.duration = Math.Max(0f, length);
        Modified(item);
        return null;
    }

    /// <summary>Tells what depends on the item (the clip layout, for a speed change) that it was edited.</summary>
    private static void Modified(TimelineItem item)
    {
        if (item is Action timed)
            timed.Modified();
        else if (item is ActionEvent instant)
            instant.Modified();
    }

    public static string? Delete(TimelineItem item)
    {
        if (Locked(item) is { } locked)
            return locked;
        Engine.Object.DestroyImmediate(item.GameObject);
        return null;
    }

    /// <summary>Adds a copy of <paramref name="record"/>, an item of <paramref name="kind"/>, on <paramref name="track"/> at <paramref name="start"/>: a duplicate.</summary>
    public static string? Add(TimelineTrack track, Type kind, xml.cfg.skill.Action record, float start, float length)
    {
        if (track.TrackGroup is RunTimeTrackGroup)
            return ReadOnlyItem;
        var go = new GameObject(ActionItemAttribute.GetActionName(kind) is { Length: > 0 } caption ? caption : kind.Name);
        go.Transform.SetParent(track.Transform, false);
        var item = (ActionTimeline)go.AddComponent(kind);
        item.LoadAction((xml.cfg.skill.Action)record.Clone());
        item.firetime = start;
        item.duration = length;
        item.OnCreate();
        item.OnInited();
        return null;
    }

    /// <summary>The editable values of an item: its start and length, then the public values of its record.</summary>
    public static IEnumerable<(string Name, Type Type, object? Value)> Fields(TimelineItem item)
    {
        yield return (nameof(TimelineItem.firetime), typeof(float), item.firetime);
        if (item is TimelineAction timed)
            yield return (nameof(TimelineAction.duration), typeof(float), timed.duration);
        if (RecordOf(item) is not { } record)
            yield break;
        foreach (FieldInfo field in record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => IsScalar(f.FieldType)))
        {
            if (field.Name is "timeline" or "life")
                continue;
            yield return (field.Name, field.FieldType, field.GetValue(record));
        }
    }

    /// <summary>Sets one value by its text; a text that does not read as the value's type is refused with the reason.</summary>
    public static string? SetField(TimelineItem item, string name, string text)
    {
        if (Locked(item) is { } locked)
            return locked;
        switch (name)
        {
            case nameof(TimelineItem.firetime):
                return Parse(text, typeof(float), out object? start) ?? NotNegative(text, (float)start!) ?? Move(item, (float)start!);
            case nameof(TimelineAction.duration):
                return Parse(text, typeof(float), out object? length) ?? NotNegative(text, (float)length!) ?? Resize(item, (float)length!);
        }
        if (RecordOf(item) is not { } record || record.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance) is not { } field || !IsScalar(field.FieldType))
            return $"没有字段【{name}】";
        if (Parse(text, field.FieldType, out object? value) is { } refusal)
            return refusal;
        if (item is PlayEffectItem && name == nameof(xml.cfg.skill.EffectBase.type) && !IsEffectType((int)value!))
            return $"【{text.Trim()}】不是有效的特效类型";
        if (value is string && !IsWritable(record, field, value))
            return $"【{text}】不是【{name}】的有效取值";
        field.SetValue(record, value);
        (item as IKeepsRecordValues)?.ReadRecordValues();
        // A new effect asset brings its name and its length, as choosing it any other way does.
        if (item is PlayEffectItem effect && name == nameof(xml.cfg.skill.ParticleEffectBase.path))
            effect.OnEffectAssetChange(effect.effectPrefab);
        Modified(item);
        return null;
    }

    /// <summary>The record copy the item edits, when it edits one.</summary>
    public static xml.cfg.skill.ActionBase? RecordOf(TimelineItem item) =>
        item.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance).FirstOrDefault(p => p.Name == "Data")?.GetValue(item) as xml.cfg.skill.ActionBase;

    public static string Format(object? value) => value switch
    {
        float f => f.ToString("0.###", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        null => "",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>
    /// Whether the record still writes with <paramref name="value"/> in <paramref name="field"/>: an enumeration's field
    /// takes only its constants' names, and the writer is what knows which fields are enumerations.
    /// </summary>
    private static bool IsWritable(xml.cfg.skill.ActionBase record, FieldInfo field, object value)
    {
        var trial = (xml.cfg.skill.ActionBase)record.Clone();
        field.SetValue(trial, value);
        try
        {
            trial.Write(TextWriter.Null);
            return true;
        }
        catch (InvalidDataException e) when (e.Message.Contains("." + field.Name + "=", StringComparison.Ordinal))
        {
            return false;
        }
    }

    private static bool IsScalar(Type type) => type == typeof(int) || type == typeof(float) || type == typeof(string) || type == typeof(bool) || type == typeof(long);

    private static string? Parse(string text, Type type, out object? value)
    {
        value = null;
        // a text is taken as typed: blanks may be part of a name
        if (type == typeof(string)) { value = text; return null; }
        text = text.Trim();
        bool ok;
        if (type == typeof(float)) { ok = float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f); value = f; }
        else if (type == typeof(int)) { ok = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i); value = i; }
        else if (type == typeof(long)) { ok = long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l); value = l; }
        else { ok = bool.TryParse(text, out bool b); value = b; }
        return ok ? null : $"【{text}】不是有效的{TypeName(type)}";
    }

    /// <summary>A typed time is refused below 0 rather than taken as 0: the author would not see the value change.</summary>
    private static string? NotNegative(string text, float value) => value < 0f ? $"【{text.Trim()}】不能小于0" : null;

    /// <summary>Whether <paramref name="type"/> is a constant of the effect types (their unset value excepted).</summary>
    private static bool IsEffectType(int type) =>
        type >= 0 && global::CfgUtil.ToCfgEnum<cfg.skill.EffectType>(global::CfgUtil.ToXmlEnum<cfg.skill.EffectType>(type)) == type;

    private static string TypeName(Type type) => type == typeof(float) ? "小数" : type == typeof(bool) ? "布尔值" : "整数";
}
