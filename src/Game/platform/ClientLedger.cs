using Engine;

namespace Game.Platform;

/// <summary>
/// The memory ledger the client's own downloads are charged to (the scripts' web requests, the launcher's texts,
/// pictures and log upload, the packaged archive's fetch), and whose clock times their waits for room, leases, stall
/// rules and time-outs, so one clock decides every rule of them. The program's composition gives the one it uses as
/// it starts the game's content; until then it is the process's.
/// </summary>
public static class ClientLedger
{
    public static MemoryLedger Current { get; set; } = MemoryLedger.Shared;

    /// <summary>The clock of <see cref="Current"/>.</summary>
    public static TimeProvider Time => Current.Time;
}
