using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace xml.cfg.skill;

/// <summary>
/// The member copy the editor's records are cloned with: a fresh instance of the source's class whose public fields
/// and read-write properties take the source's values. Sub-records and collections are copied too, never shared, so
/// that editing a pasted copy cannot change the action it was copied from. Members whose copy fails are skipped.
/// </summary>
internal static class MemberCopy
{
    private sealed record Members(FieldInfo[] Fields, PropertyInfo[] Properties);

    private static readonly ConcurrentDictionary<Type, Members> s_members = new();

    public static T Of<T>(T source) where T : XmlMarshaller
    {
        var copy = (T)Activator.CreateInstance(source.GetType())!;
        Members members = s_members.GetOrAdd(source.GetType(), Find);
        foreach (FieldInfo field in members.Fields)
            Try(() => CopyField(field, source, copy));
        foreach (PropertyInfo property in members.Properties)
            Try(() => property.SetValue(copy, property.GetValue(source)));
        return copy;
    }

    private static void CopyField(FieldInfo field, object source, object copy)
    {
        object? value = field.GetValue(source);
        if (field.IsInitOnly)
        {
            // Collections are created by the constructor and owned by the record: fill the copy's own.
            if (value is not null && field.GetValue(copy) is { } target)
                Fill(target, value);
            return;
        }
        field.SetValue(copy, CopyValue(value));
    }

    private static void Fill(object target, object source)
    {
        switch (target)
        {
            case IDictionary map:
                map.Clear();
                foreach (DictionaryEntry entry in (IDictionary)source)
                    map.Add(entry.Key, CopyValue(entry.Value));
                break;
            case IList list:
                list.Clear();
                foreach (object? item in (IList)source)
                    list.Add(CopyValue(item));
                break;
        }
    }

    private static object? CopyValue(object? value) => value switch
    {
        ActionBase record => record.Clone(),
        XmlMarshaller record => Of(record),
        _ => value,
    };

    private static Members Find(Type type)
    {
        FieldInfo[] fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.IsLiteral)
            .ToArray();
        PropertyInfo[] properties = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => !p.PropertyType.IsGenericType && p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0)
            .ToArray();
        return new Members(fields, properties);
    }

    private static void Try(System.Action copy)
    {
        try
        {
            copy();
        }
        catch (Exception e) when (e is TargetInvocationException or ArgumentException or MemberAccessException or InvalidCastException)
        {
            // A member that refuses the value keeps the constructor's default.
        }
    }
}
