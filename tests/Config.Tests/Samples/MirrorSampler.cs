/*
 * Builds a filled XmlMarshaller from its type alone: Make creates the record, and Value and Fill
 * supply its fields, calling Make again for nested records. Depth grows by one at a nested record
 * or collection element, and recursion through collections stops at depth 4, where SampleShape
 * gives a count of 0. Make ends with FixEnumerations, so a nested record can already be written
 * when its owner is tried.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using xml.cfg;

namespace Config.Tests.Samples;

/// <summary>
/// Builds XML mirror samples of any generated class by reflection. A scalar enumeration field only shows itself
/// when its write refuses a value; it then takes the second name of its list (the first is NULL).
/// </summary>
internal sealed partial class MirrorSampler(SampleValues values)
{
    [GeneratedRegex(@"^(?<list>\w+)\.(?<field>\w+)=.* isn't valid enum value$")]
    private static partial Regex RefusedEnum();

    public XmlMarshaller Make(Type declared, int depth)
    {
        Type type = declared.IsAbstract ? Families.Pick(declared, depth, values.Turn) : declared;
        var record = (XmlMarshaller)Activator.CreateInstance(type)!;
        foreach (FieldInfo f in DeclaredFields.Of(type))
        {
            // An init-only field holds a collection the record made itself, so it is filled in
            // place.
            if (f.IsInitOnly)
                Fill(f.GetValue(record)!, f.FieldType, depth);
            else
                f.SetValue(record, Value(f.FieldType, depth));
        }
        FixEnumerations(record);
        return record;
    }

    private object Value(Type t, int depth)
    {
        if (SampleValues.IsScalar(t))
            return values.Next(t);
        if (typeof(XmlMarshaller).IsAssignableFrom(t))
            return Make(t, depth + 1);
        throw new NotSupportedException($"mirror field of type {t}");
    }

    private void Fill(object collection, Type t, int depth)
    {
        Type[] args = t.GetGenericArguments();
        MethodInfo add = t.GetMethod("Add", args)!;
        for (int i = 0; i < SampleShape.CountAt(depth); i++)
            add.Invoke(collection, args.Select(a => Value(a, depth + 1)).ToArray());
    }

    private static void FixEnumerations(XmlMarshaller record)
    {
        for (int tries = 0; ; tries++)
        {
            try
            {
                // The text is dropped; only a refusal matters. "PKState.pkstate=s5 isn't valid
                // enum value" leads to the names in Enums.PKState and the field pkstate. After
                // 1000 repairs the refusal passes to the caller.
                record.Write(new StringWriter());
                return;
            }
            catch (InvalidDataException e) when (tries < 1000 && RefusedEnum().Match(e.Message) is { Success: true } m)
            {
                var names = (IReadOnlyList<string>)typeof(Enums).GetField(m.Groups["list"].Value)!.GetValue(null)!;
                FieldInfo field = DeclaredFields.Of(record.GetType()).Single(f => f.Name == m.Groups["field"].Value);
                // A list with a single name gives index 0.
                field.SetValue(record, names[Math.Min(1, names.Count - 1)]);
            }
        }
    }
}
