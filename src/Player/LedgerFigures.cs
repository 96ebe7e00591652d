using System.Globalization;
using Engine;

namespace Player;

/// <summary>The memory ledger in a line: its total, its bound, its largest holders and the charges waiting for room.</summary>
internal static class LedgerFigures
{
    public static string Line(MemoryLedger ledger, int holders = 3)
    {
        var largest = ledger.LargestHolders(holders);
        var named = largest.Count == 0 ? "nothing held" : string.Join(", ", largest.Select(h => $"{h.Holder} {Megabytes(h.Bytes)}"));
        var waiting = ledger.WaitingCount is > 0 and var count ? $"; {count} waiting for room" : "";
        return $"{Megabytes(ledger.HeldBytes)} of {Megabytes(ledger.BudgetBytes)}; {named}{waiting}";
    }

    public static string Megabytes(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024.0):0.0} MB");
}
