using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// The saved state of a type: its public instance fields and those marked <see cref="SerializeFieldAttribute"/>,
/// not read-only, not <see cref="NonSerializedAttribute"/>, base types included (the engine's own bases excluded).
/// Looked up once per type.
/// </summary>
internal static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> OrderedCache = new();

    public static FieldInfo[] For(Type type) => Cache.GetOrAdd(type, Collect);

    /// <summary>The saved fields in declared order, base types' fields first: the order positional encodings use.</summary>
    public static FieldInfo[] InDeclaredOrder(Type type) => OrderedCache.GetOrAdd(type, static t =>
        For(t).OrderBy(f => Depth(f.DeclaringType!)).ThenBy(f => f.MetadataToken).ToArray());

    private static int Depth(Type type)
    {
        var depth = 0;
        for (var t = type.BaseType; t != null; t = t.BaseType) depth++;
        return depth;
    }

    /// <summary>The field of the type's saved state with that name, or null.</summary>
    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var field in For(type))
        {
            if (field.Name == name) return field;
        }
        return null;
    }

    /// <summary>
    /// A member a file may set by name: a saved field, else a public instance property with a public setter
    /// declared below the engine's base classes (engine components expose their state that way).
    /// </summary>
    public static SettableMember? FindSettable(Type type, string name)
    {
        var field = Find(type, name);
        if (field != null) return new SettableMember(field.FieldType, field.SetValue);
        var property = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        if (property?.SetMethod is not { IsPublic: true } || property.GetIndexParameters().Length != 0 ||
            IsEngineBase(property.DeclaringType!))
            return null;
        return new SettableMember(property.PropertyType, property.SetValue);
    }

    /// <summary>
    /// A part a file fills in rather than replaces: a public get-only instance property holding an object of
    /// the engine's (a particle system's modules), whose own settable members the file then sets.
    /// </summary>
    public static PropertyInfo? FindFillable(Type type, string name)
    {
        var property = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        if (property is not { CanRead: true } || property.SetMethod is { IsPublic: true } || property.GetIndexParameters().Length != 0 ||
            IsEngineBase(property.DeclaringType!))
            return null;
        var held = property.PropertyType;
        return held.IsClass && held != typeof(string) && !typeof(Object).IsAssignableFrom(held) && held.Assembly == typeof(Object).Assembly
            ? property
            : null;
    }

    private static FieldInfo[] Collect(Type type)
    {
        var fields = new List<FieldInfo>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && !IsEngineBase(t); t = t.BaseType)
        {
            foreach (var field in t.GetFields(flags))
            {
                if (field.IsInitOnly || field.IsDefined(typeof(NonSerializedAttribute)) || field.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                if (!field.IsPublic && !field.IsDefined(typeof(SerializeFieldAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(field.FieldType)) continue;
                fields.Add(field);
            }
        }
        return fields.ToArray();
    }

    private static bool IsEngineBase(Type type) =>
        type == typeof(object) || type == typeof(Object) || type == typeof(Component) || type == typeof(Behaviour) ||
        type == typeof(DataAsset);
}

/// <summary>A field or property that a scene file sets.</summary>
internal sealed record SettableMember(Type Type, Action<object, object?> Set);
