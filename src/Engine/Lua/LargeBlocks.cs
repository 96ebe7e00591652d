using System.Runtime.InteropServices;

namespace Engine.Lua;

/// <summary>
/// The system's side of the scripts' large blocks, kept off the frame. A block's pages become memory as they are
/// first written, each a fault the writer pays for: a block made and touched on a worker ahead of a large string's
/// push leaves the push the copy alone. Giving a large block's pages back costs in proportion to its size too, so
/// the scripts' heap, and the texts prepared for it, free such blocks on a worker.
/// </summary>
internal static unsafe class LargeBlocks
{
    /// <summary>What a string's block holds besides its bytes, at most: the library's header and the final zero.</summary>
    public const nuint StringSlack = 64;

    private const int PageBytes = 4096;

    /// <summary>A block for a string of <paramref name="length"/> bytes, every page of it written once.</summary>
    public static void* MakeTouched(long length, out nuint size)
    {
        size = (nuint)length + StringSlack;
        #pragma warning disable RS0030 // a string's block, counted in the scripts' heap it is made for
        var block = (byte*)NativeMemory.Alloc(size);
        #pragma warning restore RS0030
        for (nuint at = 0; at < size; at += PageBytes) block[at] = 0;
        return block;
    }

    /// <summary>Frees the block on a worker, then gives back what the account held for it.</summary>
    public static void FreeAside(void* block, LedgerAccount? account = null) =>
        ThreadPool.UnsafeQueueUserWorkItem(static freed =>
        {
            NativeMemory.Free((void*)freed.Block);
            freed.Account?.Dispose();
        }, (Block: (nint)block, Account: account), preferLocal: false);
}

/// <summary>
/// A block made ahead, off the frame, for the string of a large text's push (see <see cref="LargeBlocks"/>), charged
/// to the memory ledger while it is the text's. The push that makes the string in it hands it to the scripts' heap.
/// </summary>
internal sealed unsafe class StringBlock : IDisposable
{
    private readonly LedgerAccount _account;
    private void* _block;
    private readonly nuint _size;

    public StringBlock(long length, MemoryLedger ledger)
    {
        _account = ledger.Open("a string made ahead for the scripts", LedgerKind.Own);
        _block = LargeBlocks.MakeTouched(length, out _size);
        _account.Charge((long)_size);
    }

    ~StringBlock()
    {
        NativeMemory.Free(_block);
        _account.Dispose();
    }

    /// <summary>Pushes bytes known to be UTF-8 as a string made in the block, when it is still the text's.</summary>
    public void Push(IntPtr l, byte* utf8, long length)
    {
        if (_block == null)
        {
            LuaStrings.PushWellFormed(l, utf8, length);
            return;
        }
        LuaState.OfferBlock(l, _block, _size);
        LuaStrings.PushWellFormed(l, utf8, length);
        if (!LuaState.WithdrawBlock(l)) return;
        _block = null;
        _account.Dispose();
        GC.SuppressFinalize(this);
    }

    public void Dispose()
    {
        if (_block != null) LargeBlocks.FreeAside(_block, _account);
        else _account.Dispose();
        _block = null;
        GC.SuppressFinalize(this);
    }
}
