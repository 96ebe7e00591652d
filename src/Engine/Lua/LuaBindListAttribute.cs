namespace Engine.Lua;

/// <summary>
/// Marks a static partial class as a bind list: the wrapper generator writes one wrapper class per listed type
/// and a <c>GetBindList()</c> that returns their registrations in the listed order. A type's parent, when it is
/// bound too, must come earlier in the list. The wrappers hand Lua the addresses of their C functions, so the
/// assembly must allow unsafe code.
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
/// Marks the static partial class that receives the callback adapters: the wrapper generator writes into it one
/// adapter per callback type that a member of any bind list of the assembly takes from the scripts, and a
/// <c>Register()</c> that makes them all known to <see cref="LuaDelegates"/>. The listed callback types get their
/// adapters too, for callers that hand script functions over outside the bound members. An adapter the class
/// declares itself, under the generated name and signature, is registered in place of the generated one.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class LuaDelegateAdaptersAttribute : Attribute
{
    public LuaDelegateAdaptersAttribute(params Type[] callbacks) => Callbacks = callbacks;

    public Type[] Callbacks { get; }
}
