using BenchmarkDotNet.Attributes;
using SkillEditor;
using SkillEditor.Tests.Support;
using xml.cfg.skill;

namespace Bench;

/// <summary>
/// Saving one edited number in a model action file of about 50 MB: the edit spliced into the file's own bytes (read,
/// decoded, the changed text replaced, encoded, put in through a copy that keeps the file's mode) against the whole
/// file written anew from the records in the writer's form, as saves wrote it before. Both build the records' text
/// first, as every save does. Each save writes the other of two speeds, so every one changes the file. The file is
/// in the writer's form (as the editor wrote it) or indented by hand, where the splice walks the file to the edit.
/// <see cref="SplicedBuiltWhole"/> is the splice as it was put in a file not in the writer's form before: the edited
/// file's bytes built whole in memory, compared with the file's, then written, where the save now copies the file's
/// bytes around the edit into the copy that takes its place.
/// </summary>
[MemoryDiagnoser]
[IterationCount(10)]
[WarmupCount(2)]
public class ActionFileSaveBenchmark
{
    private const long TargetBytes = 50L * 1024 * 1024;

    private string folder = "", file = "";
    private readonly ModelActions[] records = [new(), new()];
    private readonly string[] texts = ["", ""];
    private int next;
    private byte[] original = [];

    [Params("writer's form", "indented")]
    public string Layout { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "actionsave-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        file = Path.Combine(folder, "large.xml");
        int skills = 0;
        for (int i = 0; i < 2; i++)
            records[i] = new ModelActions { modelname = "large", basemodelname = "模型基类" };
        for (long size = 0; size < TargetBytes; skills++)
        {
            for (int i = 0; i < 2; i++)
            {
                SkillAction skill = LargeAction.Of(2000);
                skill.actionname = "large" + skills;
                records[i].skillactions[skill.actionname] = skill;
            }
            size += ActionFiles.Text(records[0].skillactions["large" + skills]).Length;
        }
        // the two records differ in the speed of one action in the middle of the file
        records[1].skillactions["large" + skills / 2].actionspeed = 2f;
        for (int i = 0; i < 2; i++)
            texts[i] = ActionFiles.Text(records[i]);
        original = System.Text.Encoding.UTF8.GetBytes(Layout == "indented" ? Indented(texts[0]) : texts[0]);
        File.WriteAllBytes(file, original);
        Console.WriteLine($"// action file: {original.Length / (1024 * 1024)} MB, {skills} skills, {Layout}");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, true);

    /// <summary>The writer's text with each line indented two blanks a level.</summary>
    private static string Indented(string text)
    {
        var indented = new System.Text.StringBuilder(text.Length * 2);
        int depth = 0;
        foreach (string line in text.Split('\n'))
        {
            if (line.StartsWith("</", StringComparison.Ordinal))
                depth--;
            indented.Append(' ', 2 * Math.Max(depth, 0)).Append(line).Append('\n');
            if (line.StartsWith('<') && !line.StartsWith("</", StringComparison.Ordinal) && !line.Contains("</", StringComparison.Ordinal) && !line.EndsWith("/>", StringComparison.Ordinal))
                depth++;
        }
        return indented.ToString(0, indented.Length - 1);
    }

    [IterationSetup]
    public void Reset()
    {
        File.WriteAllBytes(file, original);
        next = 1;
    }

    [Benchmark(Baseline = true)]
    public void WholeRewrite()
    {
        records[next].SaveAConfig(file);
        next = 1 - next;
    }

    [Benchmark]
    public void Spliced()
    {
        // the editor knows from the open whether the file is the writer's text of what it read
        SplicedFile.Write(file, texts[1 - next], ActionFiles.Text(records[next]), fileIsAsRead: Layout == "writer's form");
        next = 1 - next;
    }

    [Benchmark]
    public void SplicedBuiltWhole()
    {
        if (SplicedFile.Bytes(file, texts[1 - next], ActionFiles.Text(records[next])) is { } bytes)
            FileWrite.Replace(file, bytes);
        next = 1 - next;
    }
}
