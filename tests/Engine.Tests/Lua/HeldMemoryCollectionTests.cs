/*
 * Hands textures charged at 4 MiB each to Lua globals, then watches the ledger's held bytes fall
 * as the scripts let go of them. While Lua holds a handle the texture stays alive, so each check
 * runs the Lua collector first and CollectedDownTo drives the .NET one after it.
 */
using System.Runtime.CompilerServices;
using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>A fetched picture the scripts drop goes back to the memory ledger once both collectors have been through.</summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class HeldMemoryCollectionTests
{
    private const int Side = 1024;

    [Fact]
    public void A_charged_texture_the_scripts_drop_gives_its_room_back_once_both_collectors_ran_and_one_they_keep_does_not()
    {
        const long Picture = 4L * Side * Side;
        var ledger = new MemoryLedger(64L << 20, smallRoomBytes: 1L << 20);
        using var lua = new BoundState();
        lua.Run("function take(t) taken = t end function keep(t) kept = t end");
        using var take = lua.State.GetFunction("take")!;
        using var keep = lua.State.GetFunction("keep")!;
        Hand(take, ledger);
        Hand(keep, ledger);
        Assert.Equal(2 * Picture, ledger.HeldBytes);

        // the next picture handed over replaces the first: once the frame's scripts ran, the collector takes the first
        Hand(take, ledger);
        lua.State.StepCollectorForHandles();
        Assert.True(CollectedDownTo(ledger, 2 * Picture), $"{ledger.HeldBytes} bytes held");

        lua.Run("taken = nil collectgarbage()");
        Assert.True(CollectedDownTo(ledger, Picture), $"{ledger.HeldBytes} bytes held");
        Assert.Equal(true, lua.Run("return kept ~= nil"));
    }

    private static bool CollectedDownTo(MemoryLedger ledger, long bytes)
    {
        // Finalizers run on a thread of their own, so each round waits for them before it reads
        // the ledger again. The closing equality also fails when too much came back, as when the
        // kept picture is lost.
        for (var round = 0; round < 20 && ledger.HeldBytes > bytes; round++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return ledger.HeldBytes == bytes;
    }

    /// <summary>
    /// Inlined, the texture and its charge could live on in the test's own frame, and the .NET
    /// collector would not take them.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Hand(ScriptFunction to, MemoryLedger ledger)
    {
        var texture = new Texture2D(Side, Side);
        var charge = ledger.Open("a fetched picture");
        charge.TakeNow(4L * Side * Side, "A picture");
        texture.HoldCharge(charge);
        to.Call(texture);
    }
}
