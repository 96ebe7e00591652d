/*
 * Checks that each delegate type a script could hand to a bound class has a registered adapter, so
 * that a missing one fails here and not in a running script. The test takes the classes from the
 * two bind lists, CallbackTypes reflects over their members for delegate types, and Reflects drops
 * members that touch reflection. LuaDelegation.Register has to run before the registry is asked.
 */
using System.Reflection;
using Engine.Lua;
using Game.lua;

namespace Game.Tests.lua;

public class DelegateCoverageTests
{
    /// <summary>
    /// DeclaredOnly leaves inherited members out, so a base class's callbacks are checked only if
    /// the base is itself in a list.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static IEnumerable<Type> CallbackTypes(Type bound)
    {
        foreach (var member in bound.GetMembers(Declared))
        {
            // the wrappers leave these out, so no script can hand them a function
            if (member.IsDefined(typeof(LuaHideAttribute)) || member.IsDefined(typeof(ObsoleteAttribute)) || member.Name == "GetType" ||
                Reflects(member)) continue;
            // Property and event accessors are special-name methods and are skipped, since the
            // property or event itself gives the type. Constructors are special-name too, hence
            // the extra test that lets them in.
            var types = member switch
            {
                MethodBase m when !m.IsGenericMethodDefinition && !m.IsSpecialName || m is ConstructorInfo => ((MethodBase)member).GetParameters().Select(p => p.ParameterType),
                FieldInfo f => [f.FieldType],
                PropertyInfo p => [p.PropertyType],
                EventInfo e => [e.EventHandlerType!],
                _ => [],
            };
            foreach (var type in types)
            {
                // A ref or out parameter of type Action reflects as Action&, which is no delegate
                // type until unwrapped.
                var t = type.IsByRef ? type.GetElementType()! : type;
                if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate) && !t.ContainsGenericParameters) yield return t;
            }
        }
    }

    // a member that takes or gives a reflection type is not bound: reflection reaches any member by its name
    private static bool Reflects(MemberInfo member)
    {
        // The namespace is read from the element type, so MethodInfo[] counts like MethodInfo; a
        // type without a namespace gives null and does not count.
        static bool IsReflection(Type type) =>
            (type.HasElementType ? type.GetElementType()! : type).Namespace?.StartsWith("System.Reflection", StringComparison.Ordinal) == true;
        return member switch
        {
            MethodInfo m => IsReflection(m.ReturnType) || m.GetParameters().Any(p => IsReflection(p.ParameterType)),
            ConstructorInfo c => c.GetParameters().Any(p => IsReflection(p.ParameterType)),
            FieldInfo f => IsReflection(f.FieldType),
            PropertyInfo p => IsReflection(p.PropertyType),
            EventInfo e => IsReflection(e.EventHandlerType!),
            _ => false,
        };
    }

    [Fact]
    public void Every_callback_type_a_bound_member_takes_has_an_adapter()
    {
        LuaDelegation.Register();
        var listed = typeof(BindCustom).GetCustomAttribute<LuaBindListAttribute>()!.Types
            .Concat(typeof(EngineBindList).GetCustomAttribute<LuaBindListAttribute>()!.Types);
        var missing = listed.SelectMany(t => CallbackTypes(t).Select(d => (Bound: t, Callback: d)))
            .Where(x => !LuaDelegates.IsRegistered(x.Callback))
            .Select(x => $"{x.Callback} (on {x.Bound})")
            .Distinct().Order().ToList();
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }
}
