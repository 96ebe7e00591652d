using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;

namespace Player;

/// <summary>The memory ledger in a line: its total, its bound, its largest holders and the charges waiting for room.</summary>
internal static class LedgerFigures
{
    /// <summary>How many of the largest holders a line names.</summary>
    public const int Holders = 3;

    public static string Line(MemoryLedger ledger) => Line(ledger, new (string Holder, long Bytes)[Holders]);

    /// <summary>
    /// The line, the largest holders read into <paramref name="largest"/>: a view drawn every frame makes the line's
    /// text and nothing more, however many holders the ledger has.
    /// </summary>
    public static string Line(MemoryLedger ledger, (string Holder, long Bytes)[] largest)
    {
        var count = ledger.LargestHolders(largest);
        var line = new DefaultInterpolatedStringHandler(0, 0, CultureInfo.InvariantCulture);
        Megabytes(ref line, ledger.HeldBytes);
        line.AppendLiteral(" of ");
        Megabytes(ref line, ledger.BudgetBytes);
        line.AppendLiteral("; ");
        if (count == 0) line.AppendLiteral("nothing held");
        for (var i = 0; i < count; i++)
        {
            if (i > 0) line.AppendLiteral(", ");
            line.AppendFormatted(largest[i].Holder);
            line.AppendLiteral(" ");
            Megabytes(ref line, largest[i].Bytes);
        }
        if (ledger.WaitingCount is > 0 and var waiting)
        {
            line.AppendLiteral("; ");
            line.AppendFormatted(waiting);
            line.AppendLiteral(" waiting for room");
        }
        return line.ToStringAndClear();
    }

    private static void Megabytes(ref DefaultInterpolatedStringHandler line, long bytes)
    {
        line.AppendFormatted(bytes / (1024.0 * 1024.0), "0.0");
        line.AppendLiteral(" MB");
    }
}
