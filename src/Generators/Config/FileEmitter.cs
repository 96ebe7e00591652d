namespace Generators.Config;

/// <summary>The source of one schema file: its records, its mirrors, its enumerations and their name lists.</summary>
internal static class FileEmitter
{
    public static string Emit(SchemaFile file)
    {
        CodeText code = CodeText.Generated();
        if (file.Records.Count + file.Enums.Count > 0)
        {
            code.Open($"namespace {file.Namespace}");
            foreach (EnumModel e in file.Enums)
            {
                EnumEmitter.EmitClass(code, e);
                code.Line();
            }
            foreach (RecordModel r in file.Records)
            {
                RecordEmitter.EmitLineRecord(code, r);
                code.Line();
            }
            code.Close();
        }
        if (file.Records.Count > 0)
        {
            code.Line();
            code.Open($"namespace {Names.Mirror(file.Namespace)}");
            foreach (RecordModel r in file.Records)
            {
                RecordEmitter.EmitMirror(code, r);
                code.Line();
            }
            code.Close();
        }
        if (file.Enums.Count > 0)
        {
            code.Line();
            code.Open("namespace xml.cfg");
            code.Open("partial class Enums");
            foreach (EnumModel e in file.Enums)
                EnumEmitter.EmitNameList(code, e);
            code.Close();
            code.Close();
        }
        return code.ToString();
    }
}
