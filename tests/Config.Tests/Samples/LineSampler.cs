using System.Reflection;
using cfg;

namespace Config.Tests.Samples;

/// <summary>
/// Writes line-format sample records of any generated class, walking its fields by reflection. Collections take
/// <paramref name="countAt"/> elements at each depth (the sample shape unless given).
/// </summary>
internal sealed class LineSampler(SampleValues values, Func<int, int>? countAt = null)
{
    private readonly Func<int, int> countAt = countAt ?? SampleShape.CountAt;

    private readonly List<string> lines = [];

    public List<string> Lines => lines;

    /// <summary>A record declared as <paramref name="declared"/>: an abstract declaration takes a member and its type-name line.</summary>
    public Type WriteRecord(Type declared, int depth)
    {
        Type type = declared;
        if (declared.IsAbstract)
        {
            type = Families.Pick(declared, depth, values.Turn);
            lines.Add(type.FullName!);
        }
        WriteFields(type, depth);
        return type;
    }

    public void WriteFields(Type type, int depth)
    {
        FieldInfo[] fields = DeclaredFields.Of(type);
        for (int i = 0; i < fields.Length; i++)
        {
            WriteValue(fields[i].FieldType, depth);
            if (DeclaredFields.IsIndexPair(fields, i))
                i++;
        }
    }

    private void WriteValue(Type t, int depth)
    {
        if (SampleValues.IsScalar(t))
        {
            lines.Add(SampleValues.Line(values.Next(t)));
            return;
        }
        if (typeof(CfgObject).IsAssignableFrom(t))
        {
            WriteRecord(t, depth + 1);
            return;
        }
        Type[] args = t.GetGenericArguments();
        int count = countAt(depth);
        lines.Add(Numbers.Format(count));
        for (int i = 0; i < count; i++)
        {
            foreach (Type a in args)
                WriteValue(a, depth + 1);
        }
    }
}
