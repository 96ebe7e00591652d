using System.Globalization;
using System.Text;

namespace SkillEditor;

/// <summary>
/// The canonical decomposition (NFD) of a text, by the Unicode data of the BMP kept here: the editor runs without the
/// system's globalisation data, so the runtime's own normalisation leaves such texts as they are. Two texts are
/// canonically equivalent (the same name composed or decomposed) exactly when their decompositions are equal.
/// </summary>
internal static partial class CanonicalForm
{
    private const int HangulBase = 0xAC00, HangulCount = 11172, LeadBase = 0x1100, VowelBase = 0x1161, TrailBase = 0x11A7, VowelCount = 21, TrailCount = 28;

    private static readonly Lazy<Dictionary<char, string>> s_decompositions = new(() =>
        Decompositions.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(entry => entry.Split(','))
            .ToDictionary(p => Char(p[0]), p => new string(p[1].Split('+').Select(Char).ToArray())));

    private static readonly Lazy<Dictionary<char, int>> s_classes = new(() =>
    {
        var classes = new Dictionary<char, int>();
        foreach (string entry in CombiningClasses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] range = entry.Split(':');
            string[] ends = range[0].Split('-');
            for (int c = Char(ends[0]); c <= Char(ends[1]); c++)
                classes[(char)c] = int.Parse(range[1], CultureInfo.InvariantCulture);
        }
        return classes;
    });

    public static string Decomposed(string text)
    {
        if (text.All(char.IsAscii))
            return text;
        var decomposed = new StringBuilder(text.Length * 2);
        foreach (char c in text)
        {
            if (c - HangulBase is >= 0 and < HangulCount and int s)
            {
                decomposed.Append((char)(LeadBase + s / (VowelCount * TrailCount))).Append((char)(VowelBase + s % (VowelCount * TrailCount) / TrailCount));
                if (s % TrailCount != 0)
                    decomposed.Append((char)(TrailBase + s % TrailCount));
            }
            else if (s_decompositions.Value.TryGetValue(c, out string? parts))
                decomposed.Append(parts);
            else
                decomposed.Append(c);
        }
        ReorderMarks(decomposed);
        return decomposed.ToString();
    }

    /// <summary>Puts each run of combining marks in the order of their classes, keeping the order of marks of one class.</summary>
    private static void ReorderMarks(StringBuilder text)
    {
        for (int i = 1; i < text.Length; i++)
        {
            int mark = Class(text[i]);
            if (mark == 0)
                continue;
            for (int j = i; j > 0 && Class(text[j - 1]) > mark; j--)
                (text[j - 1], text[j]) = (text[j], text[j - 1]);
        }
    }

    private static int Class(char c) => s_classes.Value.GetValueOrDefault(c);

    private static char Char(string hex) => (char)int.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
}
