using System.Collections.Concurrent;

namespace Player.Tests;

/// <summary>
/// Memory a script has the host make for it, sized by the script, played through the real program with the script
/// watch's C helper and without it, under a heap of 64 MB: a texture of 16384 x 16384 applied and read back, the UTF-16
/// of a 30 MB text kept sixteen times or dropped sixty times, a buffer resized to a gigabyte and touched, a sound clip
/// of two gigabytes, sixteen meshes kept with a million vertices each, a log format whose widths would make five
/// million characters, a preference of two million characters, and shader property names past the most the process
/// keeps. Each is
/// refused where its bytes would be made, with the heap's message naming them at the script's line; the game goes on
/// and the run ends as asked, and the Player's resident size stays within the scripts' cap above a run whose script
/// makes only its own text.
/// </summary>
public sealed class HostMemoryScriptTests : IDisposable, IClassFixture<HostMemoryScriptTests.OwnPeaks>
{
    private const int HeapMegabytes = 64;
    private const string Text = "local text = ('a'):rep(30 << 20)";

    private readonly OwnPeaks _own;
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-host-memory-");

    public HostMemoryScriptTests(OwnPeaks own)
    {
        _own = own;
        PlayerRun.CopySampleContent(Content);
    }

    public void Dispose() => _scratch.Delete(recursive: true);

    private string Content => Path.Combine(_scratch.FullName, "game");

    public static TheoryData<string, string, string> Shapes
    {
        get
        {
            var shapes = new TheoryData<string, string, string>();
            const string utf16 = "not enough memory for the UTF-16 of 31457280 bytes (62914560 bytes; the scripts' heap limit is 64 MB)";
            foreach (var build in OwnPeaks.Builds)
            {
                shapes.Add(build, "local t = Engine.Texture2D(16384, 16384) t:Apply() local raw = t:GetRawTextureData()",
                    "not enough memory for a texture of 16384 x 16384 (1073741824 bytes; the scripts' heap limit is 64 MB)");
                shapes.Add(build, Text + " local kept = {} for i = 1, 16 do kept[i] = LuaHelper.Utf8ToUtf16(text) end", utf16);
                shapes.Add(build, Text + " for i = 1, 60 do local dropped = LuaHelper.Utf8ToUtf16(text) end", utf16);
                shapes.Add(build, "local o = Aio.Octets():Resize(1 << 30) o:SetByte((1 << 30) - 1, 1)",
                    "not enough memory for a buffer of 1073741824 bytes (1073741696 bytes; the scripts' heap limit is 64 MB)");
                shapes.Add(build, "local clip = Engine.Audio.AudioClip.Create('c', 1 << 28, 2, 44100)",
                    "not enough memory for a clip of 268435456 x 2 samples (2147483648 bytes; the scripts' heap limit is 64 MB)");
                shapes.Add(build, "local v = LuaHelper.CreateArrayInstance(System.Type.GetTypeArray({ System.Numerics.Vector3(0, 0, 0) })[0], 1 << 20) " +
                    "local kept = {} for i = 1, 16 do local m = Engine.Mesh() m.Vertices = v kept[i] = m end",
                    "not enough memory for 1048576 vertices of a mesh (12582912 bytes; the scripts' heap limit is 64 MB)");
                shapes.Add(build, "Engine.Debug.LogFormat(('{0,999999}'):rep(5), { 1 })",
                    "The format makes 4999995 characters or more; a script's makes at most 4194304.");
                shapes.Add(build, "Engine.PlayerPrefs.SetString('big', ('x'):rep(1 << 21))",
                    "The preference \"big\" of 2097155 characters is refused: one holds at most 1048576.");
                shapes.Add(build, "for i = 1, Engine.Shader.MaxPropertyNames do if not pcall(Engine.Shader.PropertyToID, 'p' .. i) then break end end " +
                    "Engine.Shader.PropertyToID('one more')",
                    "The shader property name \"one more\" is refused: the names number at most 8192. (Parameter 'name')");
            }
            return shapes;
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Memory_a_script_sizes_is_refused_by_name_where_it_would_be_made_and_the_player_stays_within_the_cap(string build, string statement, string message)
    {
        var (run, line, peak) = _own.Play(build, Content, statement, message);

        var logged = $"[Error] Client Update Exception: Engine.Lua.LuaScriptException: main:{line}: {message}";
        Assert.True(run.ExitCode == 0, run.All);
        Assert.Single(run.All.Split('\n'), l => l.Contains(logged, StringComparison.Ordinal));
        Assert.DoesNotContain("Fatal", run.All);
        long own = _own.PeakOf(build);
        Assert.True(peak <= own + (HeapMegabytes << 20), $"the Player peaked at {peak >> 20} MB, {own >> 20} MB where the script makes only its own text");
    }

    /// <summary>
    /// The client's own peak in each build: the same run, whose script makes only its text and then fails as it
    /// chooses. Played once for every test of the class.
    /// </summary>
    public sealed class OwnPeaks : IDisposable
    {
        public static readonly string[] Builds = ["native watch", "no native watch"];

        private readonly HostileScriptTests.WithoutNativeWatch _withoutNativeWatch = new();
        private readonly ConcurrentDictionary<string, Lazy<long>> _peaks = new();
        private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-own-peak-");

        public long PeakOf(string build) => _peaks.GetOrAdd(build, b => new Lazy<long>(() =>
        {
            var content = Path.Combine(_scratch.FullName, b.Replace(' ', '-'));
            PlayerRun.CopySampleContent(content);
            var (run, _, peak) = Play(b, content, Text + " error('made its own text')", "made its own text");
            Assert.True(run.ExitCode == 0, run.All);
            return peak;
        })).Value;

        /// <summary>
        /// Plays the statement once in the main update under the class's heap, until the notice of its failure shows;
        /// gives the run, the statement's line and the most the Player had resident.
        /// </summary>
        internal (PlayerRun Run, int Line, long Peak) Play(string build, string content, string statement, string message)
        {
            File.WriteAllText(Path.Combine(content, "data", "config", "setting.json"), FormattableString.Invariant(
                $$"""{ "maxAssetLoadCount": 20, "maxBundleLoadCount": 20, "preloadFiles": [], "scriptTimeLimit": 5, "scriptHeapLimitMB": {{HeapMegabytes}} }"""));
            int line = PlayerRun.IntoMainUpdate(content, $"if not done then done = true {statement} end");
            var notice = $"Part of the game failed and is left out: main:{line}: {message}";
            var input = Path.Combine(content, "..", Path.GetFileName(content) + "-input.txt");
            File.WriteAllText(input, $"wait log [login] login screen shown\nwait text {notice}\n+5 quit\n");
            var environment = new Dictionary<string, string?> { ["GAME_CONTENT"] = content, ["GAME_STORAGE"] = content + "-storage" };
            long peak = 0;
            void OnLine(string _, System.Diagnostics.Process process) => peak = Math.Max(peak, HostileWebAnswerTests.PeakResidentBytes(process.Id));
            string[] args = ["--headless", "--frames", "6000", "--input", input];
            var run = build == "native watch"
                ? PlayerRun.Start(environment, OnLine, args)
                : PlayerRun.StartWrapped(_withoutNativeWatch.Wrapper, environment, OnLine, args);
            Assert.True(run.All.Contains($"wait for the text '{notice}' met", StringComparison.Ordinal), run.All);
            return (run, line, peak);
        }

        public void Dispose()
        {
            _withoutNativeWatch.Dispose();
            _scratch.Delete(recursive: true);
        }
    }
}
