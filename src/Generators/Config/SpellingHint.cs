using System;
using System.Collections.Generic;

namespace Generators.Config;

/// <summary>The known name closest to a misspelt one, for the "did you mean" of a diagnostic.</summary>
internal static class SpellingHint
{
    /// <summary>
    /// " (did you mean 'x'?)" for the closest candidate, else "". A candidate counts when it is at most a third of
    /// <paramref name="significant"/> characters away (the name's length unless given: a full class name passes
    /// the length of its short name, as a namespace is seldom misspelt).
    /// </summary>
    public static string For(string name, IEnumerable<string> candidates, int significant = 0)
    {
        string? best = null;
        int bestDistance = Math.Max(1, (significant > 0 ? significant : name.Length) / 3) + 1;
        foreach (string candidate in candidates)
        {
            int distance = Distance(name, candidate);
            if (distance < bestDistance || (distance == bestDistance && best is not null && string.CompareOrdinal(candidate, best) < 0))
            {
                best = candidate;
                bestDistance = distance;
            }
        }
        return best is null || best == name ? "" : $" (did you mean '{best}'?)";
    }

    /// <summary>Edits (insert, delete, replace, swap of neighbours) between two names; a difference of letter case alone is one.</summary>
    private static int Distance(string a, string b)
    {
        if (string.Equals(a, b, StringComparison.OrdinalIgnoreCase))
            return a == b ? 0 : 1;
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++)
            d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++)
            d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                int best = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                    best = Math.Min(best, d[i - 2, j - 2] + 1);
                d[i, j] = best;
            }
        }
        return d[a.Length, b.Length];
    }
}
