using System.Runtime.CompilerServices;
using System.Text;
using Engine;

namespace GameModule.Update;

/// <summary>
/// A text decoded from a download, charged to the memory ledger for exactly as long as its string lives: the account
/// rides on the string (a weak table keeps it beside it, and its finaliser gives it back), so the charge goes once
/// the collector takes the string, however long whoever it was handed to kept it.
/// </summary>
internal static class ChargedText
{
    private static readonly ConditionalWeakTable<string, LedgerAccount> Charges = new();

    /// <summary>The bytes decoded as UTF-8 (ill-formed bytes as U+FFFD), charged to <paramref name="ledger"/> under <paramref name="holder"/>.</summary>
    public static string Decode(ReadOnlySpan<byte> utf8, string holder, MemoryLedger ledger)
    {
        if (utf8.IsEmpty) return string.Empty;
        var account = ledger.Open(holder);
        // charged before it is made: the ledger never shows less than the memory holds
        account.Charge(sizeof(char) * (long)Encoding.UTF8.GetCharCount(utf8));
        var text = Encoding.UTF8.GetString(utf8);
        Charges.Add(text, account);
        return text;
    }
}
