using System.Text;
using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>
/// Loading a generated table set of about 100 MB through the registry, against reading the same files as lines and
/// parsing every line as an int (the least any reader of the format must do).
/// </summary>
[MemoryDiagnoser]
public class ConfigLoadBenchmark
{
    private const int Runes = 1_050_000;
    private const int Texts = 450_000;

    private string root = "";
    private string[] files = [];

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "cfgbench");
        string fixtures = Path.GetFullPath(Path.Combine(SourceDirectory(), "..", "..", "tests", "Config.Tests", "Fixtures", "data"));
        if (Directory.Exists(root))
            Directory.Delete(root, true);
        foreach (string file in Directory.GetFiles(fixtures, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(root, Path.GetRelativePath(fixtures, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        WriteRunes(Path.Combine(root, "rune", "rune.data"));
        WriteTexts(Path.Combine(root, "localization", "localization.data"));
        files = Directory.GetFiles(root, "*.data", SearchOption.AllDirectories);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, true);

    [Benchmark(Baseline = true)]
    public long ReadAllLinesAndParse()
    {
        long sum = 0;
        foreach (string file in files)
        {
            foreach (string line in File.ReadAllLines(file))
            {
                if (int.TryParse(line, out int v))
                    sum += v;
            }
        }
        return sum;
    }

    [Benchmark]
    public int CfgMgrLoad()
    {
        cfg.CfgMgr.DataDir.Dir = root;
        cfg.CfgMgr.Load();
        return cfg.CfgMgr.rune.Count + cfg.CfgMgr.localization.Count;
    }

    // The benchmark runs from a generated project elsewhere; the fixtures are found from this file's own place.
    private static string SourceDirectory([System.Runtime.CompilerServices.CallerFilePath] string here = "") => Path.GetDirectoryName(here)!;

    private static void WriteRunes(string path)
    {
        var text = new StringBuilder();
        text.Append(Runes).Append('\n');
        for (int i = 0; i < Runes; i++)
        {
            text.Append(i).Append('\n');
            if (i % 2 == 0)
                text.Append("cfg.rune.TimeReborn\n").Append(i % 600).Append('\n');
            else
                text.Append("cfg.rune.OneTime\n");
            if (i % 3 == 0)
                text.Append("cfg.rune.BuffRune\nrune name ").Append(i).Append("\nrune_model_").Append(i % 50).Append('\n').Append(4000 + i % 100).Append('\n');
            else
                text.Append("cfg.rune.RandomRune\n2\n").Append(i % 1000).Append("\n60\n").Append(i % 999).Append("\n40\n");
        }
        File.WriteAllText(path, text.ToString());
    }

    private static void WriteTexts(string path)
    {
        var text = new StringBuilder();
        text.Append(Texts).Append('\n');
        for (int i = 0; i < Texts; i++)
            text.Append("文本编号").Append(i).Append('\n').Append("The localised text of entry ").Append(i).Append(".g9~/second line\n");
        File.WriteAllText(path, text.ToString());
    }
}
