/*
 * Orders two dotted version strings by parsing both fully into integers, then comparing them part
 * by part from the left, so 1.10 ranks above 1.9.
 */
using System.Globalization;

namespace GameModule.Update;

public enum CompareResult
{
    Greater = 0,
    Less = 1,
    Equal = 2,
    /// <summary>
    /// Either string was null or had a part that does not parse as an int, so no order is given.
    /// </summary>
    Error = 3,
}

public static class PatchHelper
{
    /// <summary>How the dotted version <paramref name="ver1"/> stands to <paramref name="ver2"/>; never throws.</summary>
    public static CompareResult CompareVersion(string? ver1, string? ver2)
    {
        if (!TryParse(ver1, out var left) || !TryParse(ver2, out var right)) return CompareResult.Error;
        int common = Math.Min(left.Length, right.Length);
        for (int i = 0; i < common; i++)
        {
            if (left[i] > right[i]) return CompareResult.Greater;
            if (left[i] < right[i]) return CompareResult.Less;
        }
        // The shared parts are equal here, so the longer version wins even when its extra parts
        // are zero: 1.2.0 is Greater than 1.2.
        if (left.Length > right.Length) return CompareResult.Greater;
        return left.Length < right.Length ? CompareResult.Less : CompareResult.Equal;
    }

    private static bool TryParse(string? version, out int[] numbers)
    {
        numbers = [];
        if (version == null) return false;
        var pieces = version.Split('.');
        var parsed = new int[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            // An empty part, as in 1..2, a space or an int overflow rejects the whole version; a
            // leading sign is accepted.
            if (!int.TryParse(pieces[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out parsed[i])) return false;
        }
        numbers = parsed;
        return true;
    }
}
