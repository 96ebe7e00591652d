using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;
using Native = KeraLua.Lua;

namespace Engine.Lua;

/// <summary>
/// One Lua state with its object cache, class tables and handles. Every public operation runs on the thread that
/// created the state and leaves the stack as it found it; script errors come back as
/// <see cref="LuaScriptException"/> with the script's traceback.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    internal const int Registry = (int)LuaRegistry.Index;

    private static readonly ConcurrentDictionary<IntPtr, LuaState> States = new();
    private static LuaState? _lastFound;
    private static readonly LuaFunction SearcherFunction = Searcher;
    private static readonly LuaFunction QuitFunction = QuitForScript;

    private readonly Native _lua;
    private readonly int _threadId;
    private readonly int _runtimeRef;
    private readonly int _onErrorRef;
    // the traceback handler kept in the bottom slot of the main stack, for calls made from outside any script
    private readonly IntPtr _residentHandler;
    // the registry table, which every coroutine of this state shares and no other live state has
    private readonly IntPtr _registry;
    // the coroutine this state was last found from, told without a stack call; the allocator forgets it before
    // the thread is freed (see ForgetThread)
    private IntPtr _thread;

    public LuaState()
    {
        _heap = NewHeapAccount();
        _heap->Owner = GCHandle.ToIntPtr(GCHandle.Alloc(this));
        _lua = new Native(openLibs: true) { Encoding = Encoding.UTF8 };
        _threadId = Environment.CurrentManagedThreadId;
        Handle = _lua.Handle;
        States[Handle] = this;
        JoinThisThread();

        if (_lua.LoadString(LuaRuntime.Source, LuaRuntime.ChunkName) != LuaStatus.OK || _lua.PCall(0, 1, 0) != LuaStatus.OK)
            throw new LuaException("Binding runtime failed to load: " + _lua.ToString(-1, false));
        _lua.GetField(-1, "onerror");
        _onErrorRef = _lua.Ref(LuaRegistry.Index);
        _runtimeRef = _lua.Ref(LuaRegistry.Index);
        PushRuntimeFunction("failmark");
        _lua.PushLightUserData(MemberIndex.FailMark);
        CallRuntime(1, 0);

        Objects = new ObjectCache(this);
        Classes = new ClassRegistry(this);
        PushRuntimeFunction("searchers");
        PushHostFunction(SearcherFunction);
        CallRuntime(1, 0);
        PushRuntimeFunction("sandbox");
        PushHostFunction(QuitFunction);
        PushHostFunction(HostLoadFunction);
        PushHostFunction(PrintFunction);
        PushHostFunction(ScriptWarningFunction);
        CallRuntime(4, 0);

        LuaFastCalls.RawGetI(Handle, Registry, _onErrorRef);
        _residentHandler = LuaFastCalls.ToPointer(Handle, 1);
        _registry = LuaFastCalls.ToPointer(Handle, Registry);
        InstallLimits();
        InstallWarnings();
    }

    public IntPtr Handle { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>Source of modules for <c>require</c> and <see cref="DoFile"/>.</summary>
    public LuaLoader? Loader { get; set; }

    internal Native Native => _lua;

    internal ObjectCache Objects { get; }

    internal ClassRegistry Classes { get; }

    /// <summary>The state behind a native pointer handed to a C function (the main thread or a coroutine of it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState Of(IntPtr luaState)
    {
        // inlined into every bound member: the state is nearly always the last one found, from its main thread or
        // from the coroutine it was last found from
        var last = _lastFound;
        return last != null && (last.Handle == luaState || last._thread == luaState) ? last : Find(luaState);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaState Find(IntPtr luaState)
    {
        // another coroutine of the last state shares its registry (one stack call, where the lookup through the
        // coroutine's main thread takes two dictionary reads)
        var found = _lastFound;
        if (found == null || found._registry != LuaFastCalls.ToPointer(luaState, Registry))
        {
            if (States.TryGetValue(luaState, out found))
            {
                _lastFound = found;
                return found;
            }
            var main = Native.FromIntPtr(luaState)?.MainThread?.Handle ?? IntPtr.Zero;
            if (!States.TryGetValue(main, out found))
                throw new LuaException("No live Lua state for this native pointer");
            _lastFound = found;
        }
        found._thread = luaState;
        found._heap->Thread = (void*)luaState;
        return found;
    }

    internal static LuaState Of(Native lua) => Of(lua.Handle);

    /// <summary>Runs source text; returns its first result.</summary>
    public object? DoString(string source, string chunkName = "chunk")
    {
        CheckUsable();
        int top = _lua.GetTop();
        try
        {
            int handler = PushErrorHandler();
            Ensure(LoadText(_lua, Encoding.UTF8.GetBytes(source), "=" + chunkName), chunkName);
            Ensure(ProtectedCall(Handle, 0, 1, handler), chunkName);
            return ToAny(_lua, -1);
        }
        finally
        {
            _lua.SetTop(top);
        }
    }

    /// <summary>Runs the module that <see cref="Loader"/> finds for the name; returns its first result.</summary>
    public object? DoFile(string moduleName)
    {
        CheckUsable();
        var source = Loader?.Invoke(moduleName) ?? throw new LuaException($"module '{moduleName}' not found");
        int top = _lua.GetTop();
        try
        {
            int handler = PushErrorHandler();
            Ensure(LoadModuleText(_lua, source, "@" + moduleName), moduleName);
            Ensure(ProtectedCall(Handle, 0, 1, handler), moduleName);
            return ToAny(_lua, -1);
        }
        finally
        {
            _lua.SetTop(top);
        }
    }

    /// <summary>A new empty table; the caller owns the handle.</summary>
    public ScriptTable CreateTable()
    {
        CheckUsable();
        _lua.NewTable();
        return new ScriptTable(this, _lua.Ref(LuaRegistry.Index));
    }

    /// <summary>The function a dotted global name designates ("a.b.c"), or null when it is not a function.</summary>
    public ScriptFunction? GetFunction(string path)
    {
        CheckUsable();
        int top = _lua.GetTop();
        try
        {
            int handler = PushErrorHandler();
            PushRuntimeFunction("resolve");
            _lua.PushString(path);
            Ensure(ProtectedCall(Handle, 1, 1, handler), path);
            return _lua.Type(-1) == LuaType.Function ? FunctionAt(_lua, -1) : null;
        }
        finally
        {
            _lua.SetTop(top);
        }
    }

    /// <summary>Refuses use from another thread or after disposal, before anything reaches native code.</summary>
    public void CheckUsable()
    {
        if (IsDisposed) throw new LuaException("The Lua state has been disposed");
        if (Environment.CurrentManagedThreadId != _threadId)
            throw new LuaException("The Lua state can only be used from its main thread");
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        CheckUsable();
        IsDisposed = true;
        QuietLimits();
        try
        {
            _lua.Dispose();
        }
        finally
        {
            ScriptWatchdog.Closed(this);
        }
        ReleaseLimits();
        States.TryRemove(Handle, out _);
        LeaveThisThread();
        if (ReferenceEquals(_lastFound, this)) _lastFound = null;
        Objects.Clear();
        Functions.Clear();
    }

    /// <summary>Pushes the traceback handler for a protected call; returns its stack index.</summary>
    internal int PushErrorHandler(Native? lua = null)
    {
        var handle = lua?.Handle ?? Handle;
        LuaFastCalls.RawGetI(handle, Registry, _onErrorRef);
        return LuaFastCalls.GetTop(handle);
    }

    /// <summary>
    /// Calls the referenced function with no arguments, dropping its results; a script error is thrown with its
    /// traceback. From outside any script the handler already sits in the bottom slot of the current frame, so only
    /// the function is pushed and the call leaves the stack as it was; inside a script's call of a C function the
    /// handler is pushed for the call.
    /// </summary>
    internal void CallWithoutResults(int reference)
    {
        var handle = Handle;
        if (LuaFastCalls.ToPointer(handle, 1) != _residentHandler)
        {
            using var call = new ScriptCall(this, PushCall(reference));
            call.Run(0);
            return;
        }
        LuaFastCalls.RawGetI(handle, Registry, reference);
        int status = ProtectedCall(handle, 0, 0, 1);
        if (status == (int)LuaStatus.OK) return;
        var message = FailureText(status, _lua.ToString(-1, false));
        LuaFastCalls.SetTop(handle, -2);
        throw new LuaScriptException(message);
    }

    /// <summary>Pushes the traceback handler and the referenced function; returns the handler's stack index.</summary>
    internal int PushCall(int reference)
    {
        var handle = Handle;
        int handler = LuaFastCalls.GetTop(handle) + 1;
        LuaFastCalls.RawGetI(handle, Registry, _onErrorRef);
        LuaFastCalls.RawGetI(handle, Registry, reference);
        return handler;
    }

    internal void PushRuntimeFunction(string name)
    {
        _lua.RawGetInteger(Registry, _runtimeRef);
        _lua.GetField(-1, name);
        _lua.Remove(-2);
    }

    // The runtime table's fields read on every value push and function handle, named in UTF-8 once, since pushing
    // a string encodes it anew on each call.
    internal static readonly byte[] ObjectsField = "objects"u8.ToArray();
    internal static readonly byte[] FunctionRefsField = "fnrefs"u8.ToArray();

    /// <summary>Pushes a field of the runtime table (a table, never raising).</summary>
    internal void PushRuntimeField(Native lua, byte[] name)
    {
        lua.RawGetInteger(Registry, _runtimeRef);
        lua.PushBuffer(name);
        lua.RawGet(-2);
        lua.Remove(-2);
    }

    /// <summary>Calls the runtime function pushed below its arguments in protected mode.</summary>
    internal void CallRuntime(int nargs, int nresults)
    {
        int funcIndex = _lua.GetTop() - nargs;
        PushErrorHandler();
        _lua.Insert(funcIndex);
        // a call of the runtime's is part of a push (a list's metatable built as its first list is pushed): a large
        // block pushed before it keeps its mark for the call it is handed to, not this one
        byte largeBlock = _slot->CollectAfter;
        _slot->CollectAfter = 0;
        var status = ProtectedCall(Handle, nargs, nresults, funcIndex);
        _slot->CollectAfter |= largeBlock;
        if (status != (int)LuaStatus.OK)
        {
            var message = FailureText(status, _lua.ToString(-1, false));
            _lua.SetTop(funcIndex - 1);
            throw new LuaScriptException(message);
        }
        _lua.Remove(funcIndex);
    }

    /// <summary>
    /// A protected call from outside the scripts, inside the time limit; returns the Lua status. The scripts run
    /// out of the host's frame; a call whose arguments overdrew the heap is not made. Made from host code the
    /// library runs with the hooks off, it runs on a thread of its own (see LuaState.HooksOff).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int ProtectedCall(IntPtr thread, int arguments, int results, int handler)
    {
        // the call itself never throws: what fails in it comes back as its status
        Enter();
        ScriptRun.Enter();
        int status;
        if (TakeOverdraft(thread, _heap)) status = RefuseOverdrawnCall(thread, arguments);
        else if (_hooksOff != 0) status = CallOnThreadOfItsOwn(thread, arguments, results, handler);
        else
        {
            int wasHost = _heap->InHost;
            _heap->InHost = 0;
            status = LuaFastCalls.PCall(thread, arguments, results, handler, IntPtr.Zero, IntPtr.Zero);
            _heap->InHost = wasHost;
        }
        ScriptRun.Exit();
        Exit(status);
        return status;
    }

    /// <summary>
    /// Loads script text as a chunk: a compiled chunk is refused, since the library trusts its contents and a
    /// damaged one crashes the process.
    /// </summary>
    internal static LuaStatus LoadText(Native lua, byte[] source, string chunkName) => lua.LoadBuffer(source, chunkName, "t");

    /// <summary>
    /// Loads a module's text as <see cref="LoadText"/> does, past a UTF-8 byte-order mark at its start (editors write
    /// one), which the library's own file loads skip too; a module past <see cref="ChunkLimit"/> is refused, as the
    /// scripts' load refuses it.
    /// </summary>
    private static LuaStatus LoadModuleText(Native lua, byte[] source, string chunkName)
    {
        if (source.Length > ChunkLimit)
        {
            lua.PushString(TooLargeMessage(source.Length));
            return LuaStatus.ErrSyntax;
        }
        return LoadText(lua, source.AsSpan().StartsWith(Utf8Mark) ? source[Utf8Mark.Length..] : source, chunkName);
    }

    private static ReadOnlySpan<byte> Utf8Mark => [0xEF, 0xBB, 0xBF];

    private void Ensure(int status, string what) => Ensure((LuaStatus)status, what);

    private void Ensure(LuaStatus status, string what)
    {
        if (status == LuaStatus.OK) return;
        var message = FailureText((int)status, _lua.ToString(-1, false));
        throw new LuaScriptException($"[{what}] {message}");
    }

    // (status): the scripts' os.exit is the client's own quit, at the end of the frame
    private static int QuitForScript(IntPtr l)
    {
        Application.Quit((int)Math.Clamp(LuaFastCalls.ToIntegerX(l, 1, null), int.MinValue, int.MaxValue));
        return 0;
    }

    // package.searchers entry: (name) -> loader function and its name, or a "not found" text
    private static int Searcher(IntPtr l)
    {
        var lua = Native.FromIntPtr(l);
        try
        {
            var state = Of(l);
            var name = lua.ToString(1, false) ?? string.Empty;
            var source = state.Loader?.Invoke(name);
            lua.PushBoolean(true);
            if (source == null)
            {
                LuaStrings.Push(l, $"\n\tno module '{name}' in the script loader");
                return 2;
            }
            if (LoadModuleText(lua, source, "@" + name) != LuaStatus.OK)
            {
                var message = lua.ToString(-1, false);
                lua.SetTop(1);
                lua.PushBoolean(false);
                LuaStrings.Push(l, $"error loading module '{name}': {message}");
                return 2;
            }
            lua.PushString(name);
            return 3;
        }
        catch (Exception e)
        {
            return LuaContext.Fail(lua, e);
        }
    }
}
