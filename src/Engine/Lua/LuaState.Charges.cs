using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace Engine.Lua;

/// <summary>
/// Memory the host makes or holds on a script's behalf outside the scripts' heap (an array, a buffer's storage, a
/// texture's pixels) counts against that heap while a script holds it. It is charged in one place, where it enters
/// the scripts' world: as the handle of an object that holds it is made (<see cref="ObjectCache.Push"/>), refused
/// there by name when the limit leaves no room for it, and given back when the last handle that reaches it is
/// collected. A size a script passes in is judged before the bytes are made (<see cref="JudgeForScript"/>), and
/// memory the scripts hold that grows or shrinks moves its charge (<see cref="Holding"/>).
/// </summary>
public sealed unsafe partial class LuaState
{
    // a release this large has the runtime's collector asked for, so that what the scripts let go of goes back soon
    private const long AskedCollectionBytes = 1024 * 1024;

    // the states made on this thread, the only ones whose scripts can be running on it
    [ThreadStatic] private static List<LuaState>? t_states;

    private readonly Dictionary<object, Charge> _charges = new(ReferenceEqualityComparer.Instance);

    // what a push refused, named by the failure it leads to
    private string? _refused;

    private struct Charge
    {
        public long Bytes;
        // the scripts' handles that reach it
        public int Handles;
    }

    /// <summary>
    /// Judges <paramref name="bytes"/> the host is about to make for the script running on this thread: past what
    /// the heap's limit leaves once what the scripts let go of is collected, it is refused with the heap's message
    /// naming <paramref name="what"/>, before anything is made. True when a script asked for them; for the host's own
    /// code (no script runs on this thread) nothing is judged and it is false.
    /// </summary>
    /// <exception cref="LuaException">The limit leaves no room for the bytes.</exception>
    public static bool JudgeForScript(long bytes, string what)
    {
        var state = RunningOnThisThread();
        if (state == null) return false;
        if (!state.HasRoomOutside(bytes)) throw new LuaException(state.NoRoomMessage(what, bytes));
        return true;
    }

    /// <summary><see cref="JudgeForScript(long, string)"/> named by the bytes, the name made only for a refusal.</summary>
    /// <exception cref="LuaException">The limit leaves no room for the bytes.</exception>
    public static bool JudgeForScript(long bytes, Func<long, string> what)
    {
        var state = RunningOnThisThread();
        if (state == null) return false;
        if (!state.HasRoomOutside(bytes)) throw new LuaException(state.NoRoomMessage(what(bytes), bytes));
        return true;
    }

    /// <summary>
    /// The memory <paramref name="holder"/> holds is to be <paramref name="bytes"/> (<paramref name="what"/> names it by
    /// them, for a refusal alone): where scripts of this thread hold it, its charge follows. A growth inside a script's call is judged as <see cref="JudgeForScript"/> judges
    /// before the charge moves, so call this before the bytes are made; a shrink gives its bytes back. False when no
    /// script of this thread holds it.
    /// </summary>
    /// <exception cref="LuaException">A script's call grows it past what the limit leaves.</exception>
    public static bool Holding(IHoldsMemory holder, long bytes, Func<long, string> what)
    {
        var states = t_states;
        if (states == null) return false;
        bool held = false;
        foreach (var state in states) held |= state.MoveCharge(holder, bytes, what);
        return held;
    }

    /// <summary>
    /// <see cref="Holding"/> for memory a script holds, else <see cref="JudgeForScript"/> for memory made in a
    /// script's call (a picture decoded for it into a texture it does not hold yet).
    /// </summary>
    /// <exception cref="LuaException">The limit leaves no room for the bytes.</exception>
    public static void Making(IHoldsMemory holder, long bytes, Func<long, string> what)
    {
        if (!Holding(holder, bytes, what)) JudgeForScript(bytes, what);
    }

    /// <summary>
    /// A script writes <paramref name="written"/> at <paramref name="index"/> of an array it holds: the copy a text is
    /// read into is the array's memory from then on (a table may name one large text many times), so the array's
    /// charge moves by the texts' difference, a growth judged before the write.
    /// </summary>
    /// <exception cref="LuaException">The limit leaves no room for the text.</exception>
    internal void Writing(System.Collections.IList array, int index, object? written)
    {
        if (!_charges.TryGetValue(array, out var charge) || array.GetType().GetElementType() is not { IsValueType: false }) return;
        long grown = TextBytes(written) - TextBytes(array[index]);
        // never below the array's own slots: a text the host put in an object array was not counted as it entered
        if (grown != 0) MoveCharge(array, Math.Max(charge.Bytes + grown, (long)array.Count * IntPtr.Size), TextIn(array, TextBytes(written) / 2));
    }

    private static Func<long, string> TextIn(object array, long chars) => _ => $"a text of {chars} characters in {Describe(array)}";

    internal static long TextBytes(object? value) => value is string text ? 2L * text.Length : 0;

    private bool MoveCharge(object holder, long bytes, Func<long, string> what)
    {
        if (!_charges.TryGetValue(holder, out var charge)) return false;
        long grown = bytes - charge.Bytes;
        // the host's own growth between calls is counted as it is: it was not the script's to refuse
        if (grown > 0 && _depth > 0 && !HasRoomOutside(grown)) throw new LuaException(NoRoomMessage(what(bytes), grown));
        // the collection may have taken the scripts' last handle to it meanwhile
        ref var now = ref CollectionsMarshal.GetValueRefOrNullRef(_charges, holder);
        if (Unsafe.IsNullRef(ref now)) return false;
        Count(bytes - now.Bytes);
        now.Bytes = bytes;
        return true;
    }

    /// <summary>
    /// Charges the memory a handle about to be made for <paramref name="value"/> reaches, once however many handles
    /// reach it (<paramref name="charged"/>: what this handle added). False when the heap's limit leaves no room for
    /// it: the push is refused as a text too large is, nil in its place and the host's frame failing by name once it
    /// is gone.
    /// </summary>
    internal bool ChargeEntering(object value, out long charged)
    {
        charged = 0;
        var holder = HolderOf(value);
        if (holder == null) return true;
        if (!_charges.ContainsKey(holder))
        {
            long bytes = SizeOf(holder);
            if (bytes > 0 && !HasRoomOutside(bytes))
            {
                _refused = NoRoomMessage(Describe(value), bytes);
                _heap->Overdrawn = Refused;
                return false;
            }
        }
        ref var charge = ref CollectionsMarshal.GetValueRefOrAddDefault(_charges, holder, out bool held);
        if (!held)
        {
            charge.Bytes = SizeOf(holder);
            Count(charge.Bytes);
            // the collector sees a small handle: it is told what the handle holds
            OweCollector(charge.Bytes);
            charged = charge.Bytes;
        }
        charge.Handles++;
        return true;
    }

    /// <summary>
    /// The handle whose charge added <paramref name="charged"/> is made: a large one is collected as the call it is
    /// handed to ends, as a large block of the heap's own is (marked only now, so that no call the push itself makes,
    /// a class's table built, takes the mark while the handle is still on its stack).
    /// </summary>
    internal void Entered(long charged)
    {
        if (charged >= CollectedBlockBytes) MarkLargeBlock(_heap, charged);
    }

    /// <summary>A handle of <paramref name="value"/> is gone: once no handle reaches its memory, its charge leaves the heap.</summary>
    internal void ReleaseCharge(object value)
    {
        var holder = HolderOf(value);
        if (holder == null) return;
        ref var charge = ref CollectionsMarshal.GetValueRefOrNullRef(_charges, holder);
        if (Unsafe.IsNullRef(ref charge) || --charge.Handles > 0) return;
        long bytes = charge.Bytes;
        _charges.Remove(holder);
        _heap->Used -= bytes;
        // the scripts let go of a holder of much memory (a texture whose pixels the memory ledger counts until it is
        // collected): if nothing else holds it, it goes back once the runtime's collector finds it. A plain array is
        // the runtime's to pace.
        if (holder is IHoldsMemory && bytes >= AskedCollectionBytes) MemoryLedger.AskForCollection();
    }

    private void Count(long bytes)
    {
        _heap->Used += bytes;
        if (_heap->Used > _heap->Peak) _heap->Peak = _heap->Used;
    }

    // what the scripts let go of does not count against them
    private bool HasRoomOutside(long bytes)
    {
        if (bytes <= _heap->Limit - _heap->Used) return true;
        LuaGc(_collector, GcCollect, 0);
        return bytes <= _heap->Limit - _heap->Used;
    }

    private string NoRoomMessage(string what, long bytes) => string.Create(CultureInfo.InvariantCulture,
        $"not enough memory for {what} ({bytes} bytes; the scripts' heap limit is {_heap->Limit / (1024.0 * 1024.0):0.#} MB)");

    // the object whose memory a handle of the value reaches: the value's own, or the one it uses
    private static object? HolderOf(object value) => value switch
    {
        IUsesHeldMemory user => user.HeldMemory,
        IHoldsMemory or Array => value,
        _ => null,
    };

    private static long SizeOf(object holder) => holder switch
    {
        IHoldsMemory held => held.HeldBytes,
        byte[] bytes => bytes.LongLength,
        // the texts an array of them was made with are the array's too
        string?[] texts => TextsSize(texts),
        Array array => array.LongLength * ElementSize(array.GetType().GetElementType()!),
        _ => 0,
    };

    private static long TextsSize(string?[] texts)
    {
        long size = (long)texts.Length * IntPtr.Size;
        foreach (var text in texts) size += text == null ? 0 : 2L * text.Length;
        return size;
    }

    private static long ElementSize(Type type) => type.IsValueType ? RuntimeHelpers.SizeOf(type.TypeHandle) : IntPtr.Size;

    private static string Describe(object value)
    {
        if (value is Array array) return string.Create(CultureInfo.InvariantCulture, $"an array of {array.LongLength} {array.GetType().GetElementType()!.Name}");
        var name = value.GetType().Name;
        return ("AEIOU".Contains(name[0]) ? "an " : "a ") + name;
    }

    // A thread of the state's own for a collection the host makes inside a bound call, whose caller's thread it does
    // not know: a collection runs finalisers on the thread it is made on, which must be one that runs nothing else.
    // Made with the state, held by the registry.
    private IntPtr _collector;

    private void MakeCollectorThread()
    {
        _collector = NewThread(Handle);
        _lua.Ref(LuaRegistry.Index);
        GiveHostHook(_collector);
    }

    private void JoinThisThread() => (t_states ??= []).Add(this);

    private void LeaveThisThread() => t_states?.Remove(this);

    // the state whose call runs on this thread: a bound member's caller
    private static LuaState? RunningOnThisThread()
    {
        var last = _lastFound;
        if (last != null && last._depth > 0 && last._threadId == Environment.CurrentManagedThreadId) return last;
        var states = t_states;
        if (states == null) return null;
        foreach (var state in states)
        {
            if (state._depth > 0 && !state.IsDisposed) return state;
        }
        return null;
    }
}
