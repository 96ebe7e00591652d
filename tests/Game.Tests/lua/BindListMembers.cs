using System.Reflection;
using Engine.Lua;
using Game.lua;

namespace Game.Tests.lua;

/// <summary>The types of the client's bind lists and which of their members the wrappers bind, read as the generator reads them.</summary>
internal static class BindListMembers
{
    public const BindingFlags Declared = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    public static IEnumerable<Type> Types =>
        new[] { typeof(EngineBindList), typeof(BindCustom) }.SelectMany(l => l.GetCustomAttribute<LuaBindListAttribute>()!.Types);

    // as the wrapper generator binds: not hidden, and no reflection type in the signature
    public static bool IsBound(MemberInfo member) =>
        !member.GetCustomAttributes(false).Any(a => a.GetType().Name is "ObsoleteAttribute" or "LuaHideAttribute" or "ExperimentalAttribute") &&
        !(member is MethodInfo method && (IsReflection(method.ReturnType) || method.GetParameters().Any(p => IsReflection(p.ParameterType))));

    private static bool IsReflection(Type type) =>
        (type.HasElementType ? type.GetElementType()! : type).Namespace?.StartsWith("System.Reflection", StringComparison.Ordinal) == true;
}
