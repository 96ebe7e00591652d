namespace Engine.Lua;

/// <summary>
/// Marks a static partial class as a bind list: the wrapper generator writes one wrapper class per listed type
/// and a <c>GetBindList()</c> that returns their registrations in the listed order. A type's parent, when it is
/// bound too, must come earlier in the list.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class LuaBindListAttribute : Attribute
{
    public LuaBindListAttribute(params Type[] types) => Types = types;

    public Type[] Types { get; }
}

/// <summary>Keeps a public member out of its class's wrapper.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event |
                AttributeTargets.Constructor, Inherited = false)]
public sealed class LuaHideAttribute : Attribute;

/// <summary>
/// A small hot method that fails only in its argument checks: the scripts call its C function directly, which
/// returns the results alone (no success mark, no wrapper closure) and raises a failure once it has returned.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class LuaDirectAttribute : Attribute;
