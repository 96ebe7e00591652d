using System.Collections.Concurrent;

namespace Engine.Lua;

/// <summary>
/// The adapters that turn a script function into a callback of a given type, registered by the host for every
/// callback type its bound members take.
/// </summary>
public static class LuaDelegates
{
    private static readonly ConcurrentDictionary<Type, Func<ScriptFunction, Delegate>> Factories = new();

    public static void Register<T>(Func<ScriptFunction, T> adapter) where T : Delegate => Factories[typeof(T)] = adapter;

    public static bool IsRegistered(Type delegateType) => Factories.ContainsKey(delegateType);

    internal static T Create<T>(ScriptFunction function) where T : Delegate
    {
        if (!Factories.TryGetValue(typeof(T), out var factory))
            throw new LuaException($"No delegate adapter for {typeof(T).FullName}");
        return (T)factory(function);
    }
}
