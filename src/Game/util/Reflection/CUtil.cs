using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;

/// <summary>Member copies, deep copies and by-name access through the program's class descriptions.</summary>
public static class CUtil
{
    private const BindingFlags PublicMembers = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
    private const BindingFlags AnyMembers = PublicMembers | BindingFlags.NonPublic;

    public static int Copy(object? destination, object? source)
    {
        if (destination == null || source == null) return 0;
        return Copy(destination, source, source.GetType(), null);
    }

    public static int Copy(object? destination, object? source, Type type) => Copy(destination, source, type, null);

    /// <summary>
    /// Shallow copy of the public fields and properties that <paramref name="type"/> declares and the
    /// destination's class has with the same name and exactly the same type; generic-typed members
    /// (lists, maps) are never copied. A member that fails to copy is skipped.
    /// </summary>
    public static int Copy(object? destination, object? source, Type type, IList<string>? excludeName)
    {
        if (destination == null || source == null) return 0;
        var destinationType = destination.GetType();
        int copied = 0;
        foreach (var field in type.GetFields(PublicMembers))
        {
            if (IsSkipped(field.Name, field.FieldType, excludeName)) continue;
            var target = destinationType.GetField(field.Name, PublicMembers);
            if (target == null || target.FieldType != field.FieldType) continue;
            try
            {
                target.SetValue(destination, field.GetValue(source));
                copied++;
            }
            catch (Exception)
            {
                // A constant or read-only member cannot take the value; the rest still copies.
            }
        }
        foreach (var property in type.GetProperties(PublicMembers))
        {
            if (property.GetIndexParameters().Length > 0) continue;
            if (IsSkipped(property.Name, property.PropertyType, excludeName)) continue;
            var target = destinationType.GetProperty(property.Name, PublicMembers);
            if (target == null || target.PropertyType != property.PropertyType) continue;
            if (!target.CanWrite || !property.CanRead || target.GetIndexParameters().Length > 0) continue;
            try
            {
                target.SetValue(destination, property.GetValue(source));
                copied++;
            }
            catch (Exception)
            {
                // A refusing setter or failing getter skips only this member.
            }
        }
        return copied;
    }

    private static bool IsSkipped(string name, Type memberType, IList<string>? excludeName) =>
        (excludeName != null && excludeName.Contains(name)) || memberType.IsGenericType;

    /// <summary>A new object of the source's run-time class filled by the member copy; null for null.</summary>
    public static T? Copy<T>(T? source) where T : class
    {
        if (source == null) return null;
        var copy = (T)Activator.CreateInstance(source.GetType())!;
        Copy(copy, source, source.GetType());
        return copy;
    }

    public static List<T?> Copy<T>(List<T?>? list) where T : class
    {
        var copies = new List<T?>();
        if (list == null) return copies;
        foreach (var item in list) copies.Add(Copy(item));
        return copies;
    }

    /// <summary>
    /// Copy of the public instance fields, recursively; a value type comes back unchanged. Objects met
    /// again along the way (cycles, shared parts) map to the same copy, so a cyclic graph terminates.
    /// </summary>
    public static object? DeepCopy(object? obj) => DeepCopy(obj, new Dictionary<object, object>(ReferenceEqualityComparer.Instance));

    private static object? DeepCopy(object? obj, Dictionary<object, object> copies)
    {
        if (obj == null) return null;
        var type = obj.GetType();
        if (type.IsValueType || obj is string) return obj;
        if (copies.TryGetValue(obj, out var known)) return known;
        if (type.GetConstructor(Type.EmptyTypes) == null && obj is ICloneable cloneable) return cloneable.Clone();
        var copy = Activator.CreateInstance(type)!;
        copies.Add(obj, copy);
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var value = field.GetValue(obj);
            object? copied = value switch
            {
                null => null,
                ICloneable self => self.Clone(),
                _ => DeepCopy(value, copies),
            };
            field.SetValue(copy, copied);
        }
        return copy;
    }

    public static FieldInfo? GetFieldInfo(object? obj, string fieldName) => obj?.GetType().GetField(fieldName, AnyMembers);

    public static object? GetFieldValue(object? obj, string fieldName) => GetFieldInfo(obj, fieldName)?.GetValue(obj);

    public static object? GetStaticFieldValue(Type type, string fieldName)
    {
        var field = type.GetField(fieldName, PublicMembers);
        return field is { IsStatic: true } ? field.GetValue(null) : null;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static object? GetStaticFieldValue(string className, string fieldName)
    {
        var type = FindType(className, Assembly.GetCallingAssembly());
        return type == null ? null : GetStaticFieldValue(type, fieldName);
    }

    public static object? GetStaticFieldValue<T>(string fieldName) => GetStaticFieldValue(typeof(T), fieldName);

    public static void CallMethod(object? instance, string methodName, params object?[]? parameters)
    {
        if (instance == null) return;
        var type = instance.GetType();
        var method = FindMethod(type, methodName, parameters);
        if (method == null)
        {
            Debug.LogError(string.Format("type:{0} 不包含方法{1} ", type, methodName));
            return;
        }
        Invoke(method, method.IsStatic ? null : instance, parameters);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void CallStaticMethod(string className, string methodName, params object?[]? parameters)
    {
        var type = FindType(className, Assembly.GetCallingAssembly());
        if (type == null)
        {
            Debug.LogError("未知的类型：" + className);
            return;
        }
        var method = FindMethod(type, methodName, parameters, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic);
        if (method == null)
        {
            Debug.LogError(string.Format("type:{0} 不包含方法{1} ", type, methodName));
            return;
        }
        Invoke(method, null, parameters);
    }

    public static List<Type> FindAllDerivedTypes<T>() => FindAllDerivedTypes<T>(typeof(T).Assembly);

    /// <summary>Every class of the library usable as a T, in the library's order, T itself excluded.</summary>
    public static List<Type> FindAllDerivedTypes<T>(Assembly assembly)
    {
        var found = new List<Type>();
        foreach (var type in assembly.GetTypes())
        {
            if (type != typeof(T) && type.IsClass && typeof(T).IsAssignableFrom(type)) found.Add(type);
        }
        return found;
    }

    /// <summary>The first T annotation declared on the type itself (base classes are not considered).</summary>
    public static T? GetAttribute<T>(Type type) where T : Attribute
    {
        var attributes = type.GetCustomAttributes(typeof(T), false);
        return attributes.Length == 0 ? null : (T)attributes[0];
    }

    public static T? CreateInstance<T>(Type type) where T : class => Activator.CreateInstance(type) as T;

    /// <summary>
    /// Arrays of equal length where every text of the first occurs somewhere in the second (exact comparison);
    /// repeats are not counted, so (a, a) against (a, b) holds.
    /// </summary>
    public static bool CompareStringArray(string?[] array1, string?[] array2)
    {
        ArgumentNullException.ThrowIfNull(array1);
        ArgumentNullException.ThrowIfNull(array2);
        if (array1.Length != array2.Length) return false;
        var present = new HashSet<string?>(array2, StringComparer.Ordinal);
        foreach (var text in array1)
        {
            if (!present.Contains(text)) return false;
        }
        return true;
    }

    /// <summary>The utility library first, then the core library and the calling library.</summary>
    private static Type? FindType(string className, Assembly caller) =>
        typeof(CUtil).Assembly.GetType(className) ?? Type.GetType(className) ?? caller.GetType(className);

    private static MethodInfo? FindMethod(Type type, string name, object?[]? parameters, BindingFlags flags = AnyMembers)
    {
        int count = parameters?.Length ?? 0;
        MethodInfo? byName = null;
        foreach (var method in type.GetMethods(flags))
        {
            if (method.Name != name) continue;
            if (method.GetParameters().Length == count) return method;
            byName ??= method;
        }
        return byName;
    }

    private static void Invoke(MethodInfo method, object? target, object?[]? parameters)
    {
        try
        {
            method.Invoke(target, parameters);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }
}
