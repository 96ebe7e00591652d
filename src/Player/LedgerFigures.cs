using System.Globalization;
using Engine;

namespace Player;

/// <summary>The memory ledger in a line: its total, its bound and its largest holders.</summary>
internal static class LedgerFigures
{
    public static string Line(MemoryLedger ledger, int holders = 3)
    {
        var largest = ledger.LargestHolders(holders);
        var named = largest.Count == 0 ? "nothing held" : string.Join(", ", largest.Select(h => $"{h.Holder} {Megabytes(h.Bytes)}"));
        return $"{Megabytes(ledger.HeldBytes)} of {Megabytes(ledger.BudgetBytes)}; {named}";
    }

    public static string Megabytes(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024.0):0.0} MB");
}
