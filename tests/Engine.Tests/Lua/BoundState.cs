using System.Text;
using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>A state with the test bindings registered and a loader over an in-memory module table.</summary>
internal sealed class BoundState : IDisposable
{
    static BoundState()
    {
        LuaDelegates.Register<Action<int>>(f => x => f.Call(x));
        LuaDelegates.Register<Action<string>>(f => s =>
        {
            if (!f.TryBeginCall(out var call)) return;
            using (call)
            {
                call.Push(s);
                call.TryRun(1);
            }
        });
        LuaDelegates.Register<Func<int, int>>(f => x => f.Invoke<int, int>(x));
    }

    /// <param name="hostDebug">Whether the tests' scripts get <c>hostdebug</c> (see <see cref="HostDebug.Offer"/>).</param>
    public BoundState(bool hostDebug = false)
    {
        State = new LuaState { Loader = name => Modules.TryGetValue(name, out var text) ? Encoding.UTF8.GetBytes(text) : null };
        foreach (var registration in TestBindings.GetBindList()) registration(State.Handle);
        if (hostDebug) HostDebug.Offer(State);
    }

    public LuaState State { get; }

    public Dictionary<string, string> Modules { get; } = new();

    /// <summary>The stack's height above the traceback handler the state keeps in its bottom slot.</summary>
    public int Top => State.Native.GetTop() - 1;

    public object? Run(string source) => State.DoString(source);

    /// <summary>
    /// The main thread's hook as it is between calls that keep to their limits: none where the watch sets it only
    /// when a stop is due, else the cheap count hook.
    /// </summary>
    public void AssertWatchIsIdle()
    {
        if (State.HookSetOnlyWhenDue)
        {
            Assert.Equal(KeraLua.LuaHookMask.Disabled, State.Native.HookMask);
            return;
        }
        Assert.Equal(KeraLua.LuaHookMask.Count, State.Native.HookMask);
        Assert.Equal(LuaState.CheckInterval, State.Native.HookCount);
    }

    /// <summary>Offers the scripts <c>hookmask()</c>: the hook mask of the thread that calls it, which no script sees.</summary>
    public void OfferHookMask() => State.Native.Register("hookmask", HookMaskFunction);

    private static readonly KeraLua.LuaFunction HookMaskFunction = l =>
    {
        var thread = KeraLua.Lua.FromIntPtr(l);
        thread.PushInteger((long)thread.HookMask);
        return 1;
    };

    /// <summary>The first result of the chunk "chunk" run by the library alone, as text.</summary>
    public static string? LibraryAlone(string source)
    {
        using var plain = new KeraLua.Lua();
        Assert.Equal(KeraLua.LuaStatus.OK, plain.LoadString(source, "=chunk"));
        Assert.Equal(KeraLua.LuaStatus.OK, plain.PCall(0, 1, 0));
        return plain.ToString(-1);
    }

    /// <summary>The compiled chunk of the source, as the library alone dumps it (the scripts have no string.dump).</summary>
    public static byte[] LibraryDump(string source)
    {
        using var plain = new KeraLua.Lua();
        Assert.Equal(KeraLua.LuaStatus.OK, plain.LoadString($"return string.dump(function() {source} end)"));
        Assert.Equal(KeraLua.LuaStatus.OK, plain.PCall(0, 1, 0));
        return plain.ToBuffer(-1);
    }

    public void Dispose() => State.Dispose();
}
