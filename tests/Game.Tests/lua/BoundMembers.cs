using System.Reflection;
using Engine.Lua;
using Game.lua;

namespace Game.Tests.lua;

/// <summary>The classes of the bind lists and their members as the wrapper generator binds them, found by reflection.</summary>
internal static class BoundMembers
{
    public const BindingFlags Declared = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    public static IEnumerable<Type> Types =>
        new[] { typeof(EngineBindList), typeof(BindCustom) }.SelectMany(l => l.GetCustomAttribute<LuaBindListAttribute>()!.Types);

    /// <summary>Not hidden, and no reflection type in the signature.</summary>
    public static bool IsBound(MemberInfo member) =>
        !member.GetCustomAttributes(false).Any(a => a.GetType().Name is "ObsoleteAttribute" or "LuaHideAttribute" or "ExperimentalAttribute" or "RequiresPreviewFeaturesAttribute") &&
        !(member is MethodBase method && ((method is MethodInfo info && IsReflection(info.ReturnType)) || method.GetParameters().Any(p => IsReflection(p.ParameterType))));

    public static bool IsReflection(Type type) =>
        (type.HasElementType ? type.GetElementType()! : type).Namespace?.StartsWith("System.Reflection", StringComparison.Ordinal) == true;

    /// <summary>
    /// The methods the generator binds: all of a name but where one of that name is generic, none named GetType, no
    /// override of the base object's three, no ToString that takes a format, and only those whose types cross.
    /// </summary>
    public static IEnumerable<MethodInfo> Methods(Type type)
    {
        var methods = type.GetMethods(Declared).Where(m => !m.IsSpecialName && !(m.IsStatic && m.IsAbstract) && IsBound(m)).ToList();
        var generic = methods.Where(m => m.IsGenericMethod).Select(m => m.Name).ToHashSet();
        return methods.Where(m => !generic.Contains(m.Name) && m.Name != "GetType" &&
                                  !(m.GetBaseDefinition() != m && m.Name is "ToString" or "Equals" or "GetHashCode") &&
                                  !(m.Name == "ToString" && m.GetParameters().Any(p => p.ParameterType == typeof(string))) &&
                                  (m.ReturnType == typeof(void) || Crosses(m.ReturnType)) && m.GetParameters().All(p => Crosses(p.ParameterType)));
    }

    /// <summary>The constructors the generator binds: of a class or struct the scripts may make, none of a string or a component.</summary>
    public static IEnumerable<ConstructorInfo> Constructors(Type type) =>
        type.IsAbstract || type == typeof(string) || typeof(Engine.Component).IsAssignableFrom(type)
            ? []
            : type.GetConstructors().Where(c => IsBound(c) && c.GetParameters().All(p => Crosses(p.ParameterType)));

    // what the generator can read or push: no pointer, span, open or nullable type
    private static bool Crosses(Type type)
    {
        if (type.IsByRef) type = type.GetElementType()!;
        return !(type.IsPointer || type.IsFunctionPointer || type.IsByRefLike || type.ContainsGenericParameters || Nullable.GetUnderlyingType(type) != null);
    }
}
