using System.Collections;
using System.Reflection;
using cfg;

namespace Config.Tests.Samples;

/// <summary>Writes a read record back as lines by reflection, to compare with the lines it was read from.</summary>
internal static class LineEcho
{
    public static List<string> Of(CfgObject record)
    {
        var lines = new List<string>();
        Fields(record, lines);
        return lines;
    }

    private static void Fields(object record, List<string> lines)
    {
        FieldInfo[] fields = DeclaredFields.Of(record.GetType());
        for (int i = 0; i < fields.Length; i++)
        {
            if (DeclaredFields.IsIndexPair(fields, i))
            {
                // The list stays empty; its elements stand in the index map.
                var map = (IDictionary)fields[i + 1].GetValue(record)!;
                Assert.Empty((IList)fields[i].GetValue(record)!);
                lines.Add(Numbers.Format(map.Count));
                foreach (object element in map.Values)
                    Value(fields[i].FieldType.GetGenericArguments()[0], element, lines);
                i++;
                continue;
            }
            Value(fields[i].FieldType, fields[i].GetValue(record), lines);
        }
    }

    private static void Value(Type declared, object? value, List<string> lines)
    {
        ArgumentNullException.ThrowIfNull(value, declared.Name);
        if (SampleValues.IsScalar(declared))
        {
            lines.Add(SampleValues.Line(value));
            return;
        }
        if (typeof(CfgObject).IsAssignableFrom(declared))
        {
            if (declared.IsAbstract)
                lines.Add(value.GetType().FullName!);
            Fields(value, lines);
            return;
        }
        Type[] args = declared.GetGenericArguments();
        if (value is IDictionary map)
        {
            lines.Add(Numbers.Format(map.Count));
            foreach (DictionaryEntry pair in map)
            {
                Value(args[0], pair.Key, lines);
                Value(args[1], pair.Value, lines);
            }
            return;
        }
        var items = ((IEnumerable)value).Cast<object>().ToList();
        lines.Add(Numbers.Format(items.Count));
        foreach (object item in items)
            Value(args[0], item, lines);
    }
}
