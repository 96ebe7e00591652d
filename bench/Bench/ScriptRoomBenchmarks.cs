using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Lua;
using KeraLua;

namespace Bench;

/// <summary>
/// What the scripts' room costs on three calls, each against the same work without the room, in one run. A member
/// whose result the room charges (a buffer of 64 bytes made, judged, charged as its handle enters and given back as
/// the handle is collected) against the same bytes made and handed over in a holder the room does not charge, both
/// called as a bound member is, a thousand to a loop, under the game's default cap of 512 MB; the runtime's
/// setmetatable({}, mt) against the library's own in a state of the library alone (and the runtime's as it was, its
/// checks in Lua and the call through a pcall, in that state too), a thousand to a loop; and, beside
/// 64 MB of live tables in both states, a 5 MB text handed to a script as a <see cref="ScriptText"/> (and, as it was
/// before, decoded into a string first) against the bare library pushing the same bytes into its own state and
/// calling the same function. Each small buffer is garbage once made, so each side's handles go at the collector's
/// pace and neither side's memory outgrows the run.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe partial class ScriptRoomBenchmarks
{
    private const int CallsPerLoop = 1000;
    private const int TextBytes = 5 * 1024 * 1024;

    private const string Scripts = """
        function take(text) seen = #text end
        local mt = {}
        function metatables() local set = setmetatable for i = 1, 1000 do set({}, mt) end end
        -- the runtime's setmetatable as it was before its common call was the host's, in the library alone: its checks,
        -- then every call without a finaliser through a pcall
        local pcall, library, type, rawget, getmeta = pcall, setmetatable, type, rawget, debug.getmetatable
        local function protected(t) local current = getmeta(t) return current ~= nil and rawget(current, "__metatable") ~= nil end
        local function before(...)
          local t, mt = ...
          if type(t) ~= "table" or type(mt) ~= "table" or rawget(mt, "__gc") == nil or protected(t) then
            local ok, e = pcall(library, ...) if ok then return e end error(e, 2)
          end
          return library(t, mt)
        end
        function asitwas() local set = before for i = 1, 1000 do set({}, mt) end end
        """;

    private const string Live = """
        live = {}
        while collectgarbage('count') < 64 * 1024 do live[#live + 1] = { x = #live, y = 'cell' } end
        """;

    private const string Members = """
        function charged() local make = charged_buffer for i = 1, 1000 do make(64) end end
        function uncharged() local make = uncharged_buffer for i = 1, 1000 do make(64) end end
        """;

    private LuaState _state = null!;
    private ScriptFunction _take = null!, _metatables = null!, _charged = null!, _uncharged = null!;
    private KeraLua.Lua _raw = null!;
    private int _rawTake, _rawMetatables, _rawAsItWas;
    private byte[] _text = null!;

    [GlobalSetup(Targets = [nameof(BufferWithoutTheRoom), nameof(BufferCharged), nameof(SetMetatableInTheLibrary), nameof(SetMetatableInTheRoom), nameof(SetMetatableAsTheRuntimeWas)])]
    public void Setup() => Setup(live: false);

    [GlobalSetup(Targets = [nameof(TextInTheLibrary), nameof(TextAsBytes), nameof(TextDecodedFirst)])]
    public void SetupBesideLiveTables() => Setup(live: true);

    private void Setup(bool live)
    {
        var scripts = live ? Live + "\n" + Scripts : Scripts;
        _state = new LuaState { HeapLimit = 512L * 1024 * 1024 };
        _state.DoString(scripts);
        MemberIndex.PushMember(_state, _state.Handle, &ChargedBuffer);
        SetGlobal(_state.Handle, "charged_buffer");
        MemberIndex.PushMember(_state, _state.Handle, &UnchargedBuffer);
        SetGlobal(_state.Handle, "uncharged_buffer");
        _state.DoString(Members);
        _take = _state.GetFunction("take")!;
        _metatables = _state.GetFunction("metatables")!;
        _charged = _state.GetFunction("charged")!;
        _uncharged = _state.GetFunction("uncharged")!;
        _raw = new KeraLua.Lua();
        if (_raw.DoString(scripts)) throw new InvalidOperationException("The bare library's scripts failed: " + _raw.ToString(-1));
        _rawTake = RawFunction("take");
        _rawMetatables = RawFunction("metatables");
        _rawAsItWas = RawFunction("asitwas");
        _text = new byte[TextBytes];
        Array.Fill(_text, (byte)'a');
    }

    private int RawFunction(string name)
    {
        _raw.GetGlobal(name);
        return _raw.Ref(LuaRegistry.Index);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var function in new[] { _take, _metatables, _charged, _uncharged }) function.Dispose();
        _state.Dispose();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("ChargedMember")]
    public void BufferWithoutTheRoom() => _uncharged.Call();

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("ChargedMember")]
    public void BufferCharged() => _charged.Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("SetMetatable")]
    public void SetMetatableInTheLibrary() => CallRaw(_rawMetatables, 0);

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("SetMetatable")]
    public void SetMetatableInTheRoom() => _metatables.Call();

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("SetMetatable")]
    public void SetMetatableAsTheRuntimeWas() => CallRaw(_rawAsItWas, 0);

    [Benchmark(Baseline = true), BenchmarkCategory("HandedText")]
    public void TextInTheLibrary()
    {
        _raw.RawGetInteger(LuaRegistry.Index, _rawTake);
        _raw.PushBuffer(_text);
        if (_raw.PCall(1, 0, 0) != LuaStatus.OK) throw new InvalidOperationException("The bare library's take failed: " + _raw.ToString(-1));
    }

    [Benchmark, BenchmarkCategory("HandedText")]
    public void TextAsBytes() => _take.Call(new ScriptText(_text));

    [Benchmark, BenchmarkCategory("HandedText")]
    public void TextDecodedFirst() => _take.Call(Encoding.UTF8.GetString(_text));

    private void CallRaw(int reference, int arguments)
    {
        _raw.RawGetInteger(LuaRegistry.Index, reference);
        if (_raw.PCall(arguments, 0, 0) != LuaStatus.OK) throw new InvalidOperationException("The bare library's loop failed: " + _raw.ToString(-1));
    }

    // (bytes) -> a buffer the room judges and charges
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ChargedBuffer(IntPtr l)
    {
        long bytes = LuaFastCalls.ToIntegerX(l, 1, null);
        LuaState.JudgeForScript(bytes, "a buffer");
        LuaState.Of(l).PushAny(KeraLua.Lua.FromIntPtr(l), new byte[bytes]);
        return 1;
    }

    // (bytes) -> the same bytes in a holder the room does not charge
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int UnchargedBuffer(IntPtr l)
    {
        long bytes = LuaFastCalls.ToIntegerX(l, 1, null);
        LuaState.Of(l).PushAny(KeraLua.Lua.FromIntPtr(l), new Uncharged(new byte[bytes]));
        return 1;
    }

    private sealed class Uncharged(byte[] bytes)
    {
        public byte[] Bytes => bytes;
    }

    [LibraryImport("lua54", EntryPoint = "lua_setglobal", StringMarshalling = StringMarshalling.Utf8), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void SetGlobal(IntPtr l, string name);
}
