using cfg;

namespace Config.Tests.Samples;

/// <summary>
/// Scalar sample values, each different from the last, so that keys never repeat and a field read into the
/// wrong place shows. Floats stay small halves that survive the seven-digit text form.
/// </summary>
internal sealed class SampleValues
{
    private int next;

    public int Turn => next;

    public object Next(Type t)
    {
        int n = ++next;
        if (t == typeof(int))
            return n;
        if (t == typeof(long))
            return 10_000_000_000L + n;
        if (t == typeof(float))
            return n % 1000 + 0.5f;
        if (t == typeof(bool))
            return n % 2 == 0;
        if (t == typeof(string))
            return "s" + n;
        throw new NotSupportedException("no sample of " + t);
    }

    public static bool IsScalar(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(bool) || t == typeof(string);

    /// <summary>A scalar as its line; the same text the reader's number parser takes back.</summary>
    public static string Line(object value) => value switch
    {
        int i => Numbers.Format(i),
        long l => Numbers.Format(l),
        float f => Numbers.Format(f),
        bool b => b ? "true" : "false",
        string s => s,
        _ => throw new NotSupportedException("not a scalar: " + value.GetType()),
    };
}
