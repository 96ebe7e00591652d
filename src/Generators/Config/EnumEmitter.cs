/*
 * Writes an enumeration in three forms: a class of int constants, a list of XML names and a
 * comma-separated text of the values. Names and values both put NULL or -1 before the members in
 * their declared order, so the same index in either means the same member.
 */
using System.Linq;

namespace Generators.Config;

/// <summary>Emits enumeration classes (int constants, NULL = -1 first) and their XML name lists.</summary>
internal static class EnumEmitter
{
    public static void EmitClass(CodeText code, EnumModel e)
    {
        code.Line(RecordEmitter.GeneratedCode);
        code.Open($"public sealed partial class {e.Name}");
        code.Line("public const int NULL = -1;");
        foreach (EnumMember m in e.Members)
            code.Line($"public const int {CodeText.Id(m.Name)} = {m.Value};");
        code.Line();
        code.Open($"private {e.Name}()");
        code.Close();
        code.Close();
    }

    public static void EmitNameList(CodeText code, EnumModel e)
    {
        string names = string.Join(", ", new[] { "NULL" }.Concat(e.Members.Select(m => m.XmlName)).Select(CodeText.Quote));
        code.Line($"public static readonly global::System.Collections.Generic.IReadOnlyList<string> {e.Name} = global::System.Array.AsReadOnly(new string[] {{ {names} }});");
    }

    /// <summary>
    /// Members with the values 1 and 5 give "-1, 1, 5".
    /// </summary>
    public static string Values(EnumModel e) =>
        string.Join(", ", new[] { -1 }.Concat(e.Members.Select(m => m.Value)));
}
