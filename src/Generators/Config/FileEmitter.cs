/*
 * Builds the text of one generated source from up to two namespace blocks, leaving the members to
 * EnumEmitter and RecordEmitter. The first block holds the enumerations and then the records, the
 * second the mirrors of those records. A block without content is left out, so an empty schema
 * file gives only the text that CodeText.Generated starts with.
 */
namespace Generators.Config;

/// <summary>The source of one schema file: its records, its mirrors and its enumerations (their name lists go with the registries).</summary>
internal static class FileEmitter
{
    public static string Emit(SchemaFile file)
    {
        CodeText code = CodeText.Generated();
        if (file.Records.Count + file.Enums.Count > 0)
        {
            code.Open($"namespace {file.Namespace}");
            bool first = true;
            foreach (EnumModel e in file.Enums)
            {
                Separate(code, ref first);
                EnumEmitter.EmitClass(code, e);
            }
            foreach (RecordModel r in file.Records)
            {
                Separate(code, ref first);
                RecordEmitter.EmitLineRecord(code, r);
            }
            code.Close();
        }
        if (file.Records.Count > 0)
        {
            code.Line();
            code.Open($"namespace {Names.Mirror(file.Namespace)}");
            // Starts afresh, as each block opens without a blank line.
            bool first = true;
            foreach (RecordModel r in file.Records)
            {
                Separate(code, ref first);
                RecordEmitter.EmitMirror(code, r);
            }
            code.Close();
        }
        return code.ToString();
    }

    private static void Separate(CodeText code, ref bool first)
    {
        if (!first)
            code.Line();
        first = false;
    }
}
