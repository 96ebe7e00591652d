using SkillEditorSample;

// Writes the skill editor's authoring sample: its action files, the config tables they need, the models, two
// effects and a sound:
//   SkillEditorSample [output folder] [repository root]
// The output defaults to samples/skilleditor and the root (where the effects are copied from) to the working folder.
string output = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine("samples", "skilleditor"));
string root = Path.GetFullPath(args.Length > 1 ? args[1] : ".");
try
{
    SampleTables.Write(Path.Combine(output, "EditorData", "config", "csv"), Path.Combine(root, "src", "Config", "records", "tables.list"));
    SampleActions.Write(Path.Combine(output, "csv"));
    SampleAssets.Write(output, Path.Combine(root, "samples", "effects", "sfx"));
    Console.WriteLine($"wrote the skill editor sample into {output}");
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
{
    Console.Error.WriteLine(e);
    return 1;
}
