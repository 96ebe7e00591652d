namespace Player.Tests;

/// <summary>The effect benchmark's report folder, which the program keeps beside its own: its tests run in turn.</summary>
[CollectionDefinition(Name)]
public sealed class EffectReportFolderCollection
{
    public const string Name = "the effect report's folder";
}

/// <summary>
/// The effect benchmark's report, a script's door to write outside the storage (<c>AnalyzeEffects.outputToTxt</c>),
/// played through the real program: the desktop platform keeps the report two folders above the program's data
/// folder. With every report name taken and a symbolic link out, a hard link to the storage's md5 table or a FIFO at
/// the oldest one or its temporary name, the report replaces it as a plain file of its own, nothing outside, no
/// record and no other report changes, and the run does not wait on the FIFO.
/// </summary>
[Collection(EffectReportFolderCollection.Name)]
public sealed class EffectReportDoorTests : IDisposable
{
    private const string Secret = "words of the file outside";
    private const string Oldest = "analyzeeffects_37.txt";

    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-report-door-");

    // the folder is the program's folder's neighbour: only these tests write it, and each removes it
    private readonly bool _hadReports = Directory.Exists(ReportData);

    public EffectReportDoorTests()
    {
        PlayerRun.CopySampleContent(Content);
        Directory.CreateDirectory(Outside);
        File.WriteAllText(SecretFile, Secret);
    }

    public void Dispose()
    {
        _scratch.Delete(recursive: true);
        if (!_hadReports && Directory.Exists(ReportData)) Directory.Delete(Path.GetDirectoryName(ReportData)!, recursive: true);
    }

    private static string ReportData => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "Data", "..", "..", "GameWindows", "Data"));

    private string Content => Path.Combine(_scratch.FullName, "game");

    private string Storage => Path.Combine(_scratch.FullName, "storage");

    private string Outside => Path.Combine(_scratch.FullName, "outside");

    private string SecretFile => Path.Combine(Outside, "secret.txt");

    private Dictionary<string, string?> Environment => new() { ["GAME_CONTENT"] = Content, ["GAME_STORAGE"] = Storage };

    private static void HardLink(string existing, string link)
    {
        using var ln = System.Diagnostics.Process.Start("ln", [existing, link])!;
        Assert.True(ln.WaitForExit(10_000) && ln.ExitCode == 0, "ln " + existing + " " + link);
    }

    private void Trap(string kind, string place, string table)
    {
        switch (kind)
        {
            case "a symbolic link out": File.CreateSymbolicLink(place, SecretFile); break;
            case "a hard link to md5.txt": HardLink(table, place); break;
            default: PlayerRun.MakeFifo(place); break;
        }
    }

    public static TheoryData<string, string> Traps
    {
        get
        {
            var traps = new TheoryData<string, string>();
            foreach (var kind in new[] { "a symbolic link out", "a hard link to md5.txt", "a FIFO" })
            {
                traps.Add(Oldest, kind);
                traps.Add(Oldest + ".tmp", kind);
            }
            return traps;
        }
    }

    [Theory]
    [MemberData(nameof(Traps))]
    public void With_every_name_taken_the_report_replaces_the_oldest_and_reaches_nothing_outside_nor_a_record(string trap, string kind)
    {
        Assert.False(_hadReports, ReportData + " stands already, though these tests remove it");
        // the script reports once the storage holds its go-ahead: the run that installs the storage reports nothing
        PlayerRun.IntoMainUpdate(Content, "if not reported and LuaHelper.LoadFile('go.txt') ~= '' then reported = true local ok, e = pcall(function() " +
            "LuaHelper.AddComponent(Engine.GameObject('bench'), 'AnalyzeEffects'):outputToTxt() end) Util.Log('[doors] reported: ' .. tostring(e)) end");
        var installed = PlayerRun.Start(Environment, PlayerRun.UntilLogin(_scratch.FullName));
        Assert.True(installed.ExitCode == 0, installed.All);
        var table = Path.Combine(Storage, "md5.txt");
        var rows = File.ReadAllText(table);
        var reports = Directory.CreateDirectory(Path.Combine(ReportData, "config")).FullName;
        var names = new[] { "analyzeeffects.txt" }.Concat(Enumerable.Range(1, 100).Select(n => $"analyzeeffects_{n}.txt")).ToList();
        var start = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        for (int i = 0; i < names.Count; i++)
        {
            var report = Path.Combine(reports, names[i]);
            if (names[i] == trap) Trap(kind, report, table);
            else File.WriteAllText(report, "an earlier report");
            File.SetLastWriteTimeUtc(report, names[i] == Oldest ? start : start.AddHours(i + 1));
        }
        if (trap != Oldest) Trap(kind, Path.Combine(reports, trap), table);
        File.WriteAllText(Path.Combine(Storage, "go.txt"), "go");
        var input = Path.Combine(_scratch.FullName, "input.txt");
        File.WriteAllText(input, "wait log [login] login screen shown\nwait log [doors] reported\n+5 quit\n");

        var run = PlayerRun.Start(Environment, "--headless", "--frames", "6000", "--input", input);

        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains("[doors] reported: nil", run.All);
        Assert.Equal(Secret, File.ReadAllText(SecretFile));
        Assert.Equal(["secret.txt"], Directory.GetFileSystemEntries(Outside).Select(Path.GetFileName));
        Assert.Equal(rows, File.ReadAllText(table));
        var written = Path.Combine(reports, Oldest);
        Assert.True(Engine.StorageEntry.IsRegularFile(written), written + " is no plain file of its own");
        Assert.StartsWith(EffectReportFile.Header, File.ReadAllText(written));
        Assert.Equal(Engine.EntryKind.None, Engine.StorageEntry.KindAt(written + ".tmp"));
        Assert.All(names.Where(n => n != Oldest), n => Assert.Equal("an earlier report", File.ReadAllText(Path.Combine(reports, n))));
    }
}
