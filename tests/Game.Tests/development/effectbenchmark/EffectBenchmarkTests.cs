/*
 * Drives AnalyzeEffects through simulated frames and checks both its in-memory results and the
 * text reports it writes. The constructor points the static data path below the fixture's folder
 * and creates the platform interface, which then resolves the report names; Dispose puts the path
 * back. Tests get a component from Bench, start it or call its helpers directly, and recognise the
 * end of a run by its closing log message.
 */
using System.Text;
using Engine;
using Game;
using Game.Tests.resource;

namespace Game.Tests.terrain.benchmark;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters because the
/// data path, platform interface and pool manager are static.
/// </summary>
[Collection("resource")]
public sealed class EffectBenchmarkTests : IDisposable
{
    /// <summary>
    /// The 11 column names are parted by single spaces, matching the 11 fields expected of a report
    /// row. The line end is a fixed \r\n, whatever the system's own is.
    /// </summary>
    private const string HeaderLine =
        "特效名称 加载时间 实例化时间 单帧最小时间 单帧最大时间 最耗时50帧平均时间 最耗时的一帧发生在 激活的渲染器 包含几个粒子系统 材质数目 最多粒子数\r\n";

    private readonly ResourceFixture _f = new();
    /// <summary>
    /// Read while the fields are initialised, before the constructor body replaces the path, so
    /// Dispose can restore it.
    /// </summary>
    private readonly string _oldDataPath = Application.DataPath;
    private readonly string _reports;

    public EffectBenchmarkTests()
    {
        // the desktop platform keeps its data two folders above the program's data folder
        Application.DataPath = Path.Combine(_f.Root, "app", "bin", "Data");
        Game.Platform.Interface.Create();
        ComponentRegistry.RegisterAssembly(typeof(ParticleSystem).Assembly);
        EffectSimulator.Attach(_f.Loop);
        // Needs the platform interface created above, since Resolved asks it for the path. Only
        // the folder is kept, for the test that fills it before any report is written.
        _reports = Path.GetDirectoryName(Resolved("config/AnalyzeEffects.txt"))!;
    }

    public void Dispose()
    {
        Application.DataPath = _oldDataPath;
        if (GameCommon.Res.PoolManager.Instance) Engine.Object.DestroyImmediate(GameCommon.Res.PoolManager.Instance.GameObject);
        _f.Dispose();
    }

    // the sample effects sit beside the sample game content
    private static string SampleEffects => Path.Combine(Path.GetDirectoryName(Game.Tests.e2e.SampleRun.ContentFolder)!, "effects");

    /// <summary>
    /// Runs one frame before returning, so the component has already been through the loop when a
    /// test starts it.
    /// </summary>
    private AnalyzeEffects Bench(float duration = 0.5f)
    {
        var bench = new GameObject("bench").AddComponent<AnalyzeEffects>();
        bench.Transform.Position = new System.Numerics.Vector3(1f, 2f, 3f);
        bench.mTestDuration = duration;
        _f.Frame(0.05f);
        return bench;
    }

    /// <summary>
    /// Looks through the whole log, so the message of an earlier run would end the wait at once.
    /// </summary>
    private void RunUntilReported(AnalyzeEffects bench) => _f.FramesUntil(() => _f.Log.Any(l => l.Message == "Outputing txt is Done!!!!!!!!!!!!!!"));

    /// <summary>Where the platform puts a report name (the desktop platform writes names in lower case).</summary>
    private static string Resolved(string relative) => Game.Platform.Interface.Instance!.GetPath(relative);

    /// <summary>
    /// ReadAllText drops a byte order mark, so a test for its absence has to read the raw bytes
    /// instead.
    /// </summary>
    private static string Report(string name = "AnalyzeEffects.txt") => File.ReadAllText(Resolved("config/" + name), Encoding.UTF8);

    [Fact]
    public void The_sample_effects_are_measured_headless_and_reported_one_line_each()
    {
        // Each sample folder becomes a bundle at the path its index names under the packaged data.
        // No sample is expected for fx_missing, which shows how an effect that cannot be loaded is
        // reported.
        foreach (var folder in Directory.GetDirectories(Path.Combine(SampleEffects, "sfx")))
        {
            var index = "sfx/" + Path.GetFileName(folder) + ".bundle";
            var target = Path.Combine(_f.Packaged, index);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            ContentPackager.BuildBundle(index, folder).Write(target);
        }
        var bench = Bench();
        // The blank line between the names is dropped, leaving three effects.
        bench.startAnalyzesfx("fx_spark\n\nfx_ring\nfx_missing\n");
        // Each pass advances the game by 0.05 s and sleeps a millisecond of real time, giving
        // other threads a chance to work between frames.
        HangGuard.Until(() => _f.Log.Any(l => l.Message == "Outputing txt is Done!!!!!!!!!!!!!!"), () =>
        {
            _f.Frame(0.05f);
            Thread.Sleep(1);
        }, "the effects' report");

        Assert.Equal(["fx_spark", "fx_ring", "fx_missing"], bench.mReports.Select(r => r.path));
        Assert.Empty(bench.allfile);
        Assert.Empty(bench.mFxCopys);
        // every measured effect is given back once its copies are gone
        Assert.All(["sfx/fx_spark.bundle", "sfx/fx_ring.bundle"], index =>
            Assert.False(GameCommon.Res.AssetManager.assets.m_Assets.TryGetValue(index, out var held) && held.refCount > 0));
        var spark = bench.mReports[0];
        Assert.Equal((3, 2, 0), (spark.totalPsCount, spark.activeRendererCount, spark.matertialCount));
        Assert.True(spark.loadTime >= 0f);
        // frames of 0.05 s with the default 10 copies
        Assert.Equal(5f, spark.maxRenderTime, 3);
        Assert.InRange(spark.maxParticleCount, 1, 2 * 1000);
        var ring = bench.mReports[1];
        Assert.Equal((1, 1), (ring.totalPsCount, ring.activeRendererCount));
        Assert.Equal(0, bench.mReports[2].totalPsCount);
        Assert.Contains(_f.Log, l => l.Message == "We will test3 sfx");
        Assert.Contains(_f.Log, l => l.Message == "Now this is 2/3 sfx: fx_ring");

        var lines = Report().Split(Environment.NewLine);
        Assert.StartsWith(HeaderLine, Report());
        Assert.StartsWith("fx_spark ", lines[1]);
        Assert.Equal(11, lines[1].Split(' ').Length);
        Assert.StartsWith("fx_missing ", lines[3]);
        Assert.Equal("", lines[4]);
    }

    [Fact]
    public void An_empty_list_reports_only_the_header_and_a_second_report_takes_the_next_free_number()
    {
        var bench = Bench();
        bench.startAnalyzesfx("\n\r\n");
        RunUntilReported(bench);
        Assert.Equal(HeaderLine, Report());
        Assert.Empty(bench.mReports);

        // The first report took the plain name and this file takes number 1, so the next one must
        // go to number 2 and leave this text alone.
        File.WriteAllText(Resolved("config/AnalyzeEffects_1.txt"), "kept");
        bench.outputToTxt();
        Assert.Equal("kept", Report("AnalyzeEffects_1.txt"));
        Assert.Equal(HeaderLine, Report("AnalyzeEffects_2.txt"));
        // 0xEF would be the first byte of a UTF-8 byte order mark.
        var bytes = File.ReadAllBytes(Resolved("config/AnalyzeEffects_2.txt"));
        Assert.NotEqual(0xEF, bytes[0]);
    }

    [Fact]
    public void With_every_name_taken_the_oldest_report_gives_way()
    {
        Directory.CreateDirectory(_reports);
        var start = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var names = new[] { "AnalyzeEffects.txt" }.Concat(Enumerable.Range(1, 100).Select(n => $"AnalyzeEffects_{n}.txt")).ToList();
        // Index 0 is the unnumbered name and index n is number n, 101 names in all. The others are
        // 1 to 101 hours newer than number 37, so the choice must follow the write time, not the
        // position.
        for (var i = 0; i < names.Count; i++)
        {
            var path = Resolved("config/" + names[i]);
            File.WriteAllText(path, "old");
            // the 37th numbered report is the oldest
            File.SetLastWriteTimeUtc(path, i == 37 ? start : start.AddHours(i + 1));
        }
        Bench().outputToTxt();
        Assert.Equal(HeaderLine, Report("AnalyzeEffects_37.txt"));
        Assert.Equal("old", Report());
    }

    /// <summary>
    /// With 10 copies the factor is 100, so 0.05 s gives 5 and 0.02 s gives 2. With 3 copies it is
    /// 333, not 333.33: 0.05 s gives 16.65, where an unrounded factor would give 16.667 and fail at
    /// three decimals.
    /// </summary>
    [Theory]
    [InlineData(10, new[] { 0.05f, 0.02f }, 5f, 2f)]
    [InlineData(3, new[] { 0.05f }, 333f * 0.05f, 333f * 0.05f)]
    public void Frame_times_are_scaled_by_the_whole_part_of_a_thousand_over_the_copies(int copies, float[] frames, float max, float min)
    {
        // The report goes in with raw seconds, and Summarise replaces them in place. The average
        // comes from the millisecond list instead: (50 + 20) / 2 / 10 = 3.5 in the first case.
        var report = new EffectPerformanceReport { maxRenderTime = frames.Max(), minRenderTime = frames.Min() };
        var milliseconds = frames.Select(f => f * 1000f).ToList();
        AnalyzeEffects.Summarise(report, milliseconds, copies, 50);
        Assert.Equal(max, report.maxRenderTime, 3);
        Assert.Equal(min, report.minRenderTime, 3);
        // fewer frames than the top count: the average is over all of them
        Assert.Equal(milliseconds.Average() / copies, report.topNFrameAvgRenderTime, 3);
    }

    /// <summary>
    /// New names are appended, and \r\n leaves neither an empty name nor a stray \r. With zero
    /// copies the start call itself throws, before any frame runs.
    /// </summary>
    [Fact]
    public void Names_are_split_without_empty_entries_after_what_the_list_held_and_no_copies_is_refused()
    {
        var bench = Bench();
        bench.allfile.Add("first");
        bench.splitString("a\n\n\nb\r\nc");
        Assert.Equal(["first", "a", "b", "c"], bench.allfile);

        bench.mCopyCount = 0;
        Assert.Throws<ArgumentOutOfRangeException>(() => bench.startAnalyzesfx("a"));
    }

    [Fact]
    public void A_folder_adds_the_names_of_its_bundles_and_a_missing_one_is_reported()
    {
        var folder = Directory.CreateTempSubdirectory("effects").FullName;
        try
        {
            // Only the two real bundle files may be taken: the text file, the .bak file and the
            // folder named like a bundle are passed over. fx_b is created first, yet fx_a is
            // expected first.
            foreach (var name in new[] { "fx_b.bundle", "fx_a.bundle", "notes.txt", "fx_c.bundle.bak" }) File.WriteAllText(Path.Combine(folder, name), "");
            Directory.CreateDirectory(Path.Combine(folder, "inner.bundle"));
            var bench = Bench();
            bench.allfile.Add("first");
            using var log = new Game.Tests.Util.LogCapture();
            bench.findDirectory(folder);
            Assert.Equal(["first", "fx_a", "fx_b"], bench.allfile);
            // The count of 3 includes the name already in the list. The missing folder afterwards
            // logs an error, throws nothing and leaves the list unchanged.
            Assert.Contains(log.Entries, e => e.Message == "We will test 3sfx!!!!!!!!!!!!!!");
            bench.findDirectory(Path.Combine(folder, "missing"));
            Assert.Equal(3, bench.allfile.Count);
            Assert.Contains(log.Errors, e => e.Contains("missing"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
