using System.Text;

public static class ExtendedString
{
    public static bool IsNullOrEmpty(this string? s) => string.IsNullOrEmpty(s);

    /// <summary>The items' texts with <paramref name="s"/> between them; a null item contributes nothing.</summary>
    public static string Join<T>(this string s, IEnumerable<T> collection) => Join(s, collection, item => item?.ToString());

    public static string Join<T>(this string s, IEnumerable<T> collection, Func<T, string?> func)
    {
        using var items = collection.GetEnumerator();
        if (!items.MoveNext()) return string.Empty;
        var text = new StringBuilder();
        text.Append(func(items.Current));
        while (items.MoveNext()) text.Append(s).Append(func(items.Current));
        return text.ToString();
    }

    public static string JoinParams(this string s, params string?[] items) => Join(s, items);

    /// <summary>Every position of <paramref name="c"/>, ascending, found as the consumer advances.</summary>
    public static IEnumerable<int> IndexOfAll(this string? s, char c)
    {
        if (string.IsNullOrEmpty(s)) yield break;
        for (int i = s.IndexOf(c); i >= 0; i = s.IndexOf(c, i + 1)) yield return i;
    }

    /// <summary>
    /// A plain decimal number: digits, at most one '.' that is not last, and '-' only in front.
    /// No '+', exponent or spaces; a lone "-" passes.
    /// </summary>
    public static bool IsNumber(this string? s)
    {
        if (string.IsNullOrEmpty(s)) return false;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c >= '0' && c <= '9') continue;
            if (c == '.' && i < s.Length - 1 && s.IndexOf('.', i + 1) < 0) continue;
            if (c == '-' && i == 0) continue;
            return false;
        }
        return true;
    }
}
