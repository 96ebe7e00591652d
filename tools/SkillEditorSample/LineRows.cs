/*
 * Turns records into a flat list of text lines, guided by reflection over the record classes.
 * Table writes the row count and hands each row to Record, which walks the fields; Value picks the
 * form for each field's type and goes back into Record, Sequence or Map for nested data. The lines
 * carry no field names, so a reader depends on their order and on the counts.
 */
using System.Collections;
using System.Reflection;
using cfg;

namespace SkillEditorSample;

/// <summary>A record of class <paramref name="Type"/> with some field values by name; every other field takes its default.</summary>
public sealed record Row(Type Type, object? Values = null)
{
    public static Row Of<T>(object? values = null) where T : CfgObject => new(typeof(T), values);
}

/// <summary>
/// Writes records in the line format of the data files, field by field in declaration order (the order the record
/// readers read). Unset numbers are 0, flags false, texts empty, collections empty; an abstract record without a
/// given class takes its first concrete subclass.
/// </summary>
public sealed class LineRows
{
    public List<string> Lines { get; } = [];

    public void Table(IReadOnlyList<Row> rows, bool polymorphic)
    {
        Lines.Add(Numbers.Format(rows.Count));
        foreach (Row row in rows)
            Record(row.Type, row.Values, writeName: polymorphic);
    }

    private void Record(Type type, object? values, bool writeName)
    {
        // A nested value may itself be a Row, like the collider of the character rows; its class
        // then replaces the declared one.
        if (values is Row row)
        {
            type = row.Type;
            values = row.Values;
        }
        if (type.IsAbstract)
        {
            type = FirstConcrete(type);
            writeName = true;
        }
        if (writeName)
            Lines.Add(type.FullName!);
        FieldInfo[] fields = Fields(type);
        for (int i = 0; i < fields.Length; i++)
        {
            // A field with no property of its name gets null and writes its default; leaving it
            // out would shift the lines after it.
            Value(fields[i].FieldType, Given(values, fields[i].Name));
            if (IsIndexPair(fields, i))
                i++;
        }
    }

    private void Value(Type t, object? value)
    {
        // Dictionary is tested before the general generic case, which would take it for a sequence
        // of its keys' type.
        if (t == typeof(int)) Lines.Add(Numbers.Format(value is null ? 0 : Convert.ToInt32(value)));
        else if (t == typeof(long)) Lines.Add(Numbers.Format(value is null ? 0L : Convert.ToInt64(value)));
        else if (t == typeof(float)) Lines.Add(Numbers.Format(value is null ? 0f : Convert.ToSingle(value)));
        else if (t == typeof(bool)) Lines.Add(value is true ? "true" : "false");
        else if (t == typeof(string)) Lines.Add((string?)value ?? "");
        else if (typeof(CfgObject).IsAssignableFrom(t)) Record(t, value, writeName: t.IsAbstract);
        else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>)) Map(t.GetGenericArguments(), (IDictionary?)value);
        else if (t.IsGenericType) Sequence(t.GetGenericArguments()[0], (IEnumerable?)value);
        else throw new NotSupportedException($"no line form for {t}");
    }

    private void Sequence(Type element, IEnumerable? items)
    {
        List<object?> list = items?.Cast<object?>().ToList() ?? [];
        Lines.Add(Numbers.Format(list.Count));
        foreach (object? item in list)
            Value(element, item);
    }

    private void Map(Type[] kv, IDictionary? map)
    {
        // With plain keys and values, two entries give five lines: 2, key, value, key, value.
        Lines.Add(Numbers.Format(map?.Count ?? 0));
        if (map is null)
            return;
        foreach (DictionaryEntry entry in map)
        {
            Value(kv[0], entry.Key);
            Value(kv[1], entry.Value);
        }
    }

    private static object? Given(object? values, string field) =>
        values?.GetType().GetProperty(field)?.GetValue(values);

    /// <summary>
    /// Ordinal order by full name keeps the choice independent of culture and reflection order; a
    /// new subclass that sorts earlier becomes the default. With no concrete subclass, First
    /// throws.
    /// </summary>
    private static Type FirstConcrete(Type abstractType) =>
        typeof(CfgObject).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && abstractType.IsAssignableFrom(t))
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .First();

    private static FieldInfo[] Fields(Type type)
    {
        // The walk climbs from the class to its bases and the stack reverses it, so base fields
        // come first.
        var chain = new Stack<Type>();
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
            chain.Push(t);
        // GetFields guarantees no order, hence the sort by token; DeclaredOnly keeps inherited
        // fields from appearing twice.
        return chain.SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken)).ToArray();
    }

    /// <summary>A list followed by its index map "list_key": the file holds the list once.</summary>
    private static bool IsIndexPair(FieldInfo[] fields, int i) =>
        i + 1 < fields.Length
        && fields[i].FieldType.IsGenericType && fields[i].FieldType.GetGenericTypeDefinition() == typeof(List<>)
        && fields[i + 1].FieldType.IsGenericType && fields[i + 1].FieldType.GetGenericTypeDefinition() == typeof(Dictionary<,>)
        && fields[i + 1].FieldType.GetGenericArguments()[1] == fields[i].FieldType.GetGenericArguments()[0]
        && fields[i + 1].Name.StartsWith(fields[i].Name + "_", StringComparison.Ordinal);
}
