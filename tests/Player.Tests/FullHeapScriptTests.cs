namespace Player.Tests;

/// <summary>
/// A script that fills its heap and then calls bound members, played through the real program with the scripts' native
/// helpers and without them: the members' results the heap has no room for fail as the script's error named "not
/// enough memory", frame after frame, the game goes on and the run ends as asked.
/// </summary>
public sealed class FullHeapScriptTests : IDisposable, IClassFixture<FullHeapScriptTests.WithoutNativeHelpers>
{
    private const string Failure = "not enough memory (the scripts' heap limit is 16 MB)";
    private const string Limit = "the scripts' heap limit is 16 MB)";
    // the heap filled with blocks of a megabyte until the allocator refuses one, what it let go of collected
    private const string Fill = "local t = {} pcall(function() while true do t[#t + 1] = ('x'):rep(1 << 20) end end) collectgarbage() ";

    private readonly WithoutNativeHelpers _withoutNativeHelpers;
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-full-heap-");

    public FullHeapScriptTests(WithoutNativeHelpers withoutNativeHelpers)
    {
        _withoutNativeHelpers = withoutNativeHelpers;
        PlayerRun.CopySampleContent(Content);
        File.WriteAllText(Path.Combine(Content, "data", "config", "setting.json"),
            """{ "maxAssetLoadCount": 20, "maxBundleLoadCount": 20, "preloadFiles": [], "scriptTimeLimit": 5, "scriptHeapLimitMB": 16 }""");
    }

    public void Dispose() => _scratch.Delete(recursive: true);

    private string Content => Path.Combine(_scratch.FullName, "game");

    // what the members the heap has no room for fail with besides the heap's own failure: the escape's text judged
    // before it is made, and the stream whose handle is refused as it enters
    private const string Escaped = "not enough memory for an escaped text of 100000 characters (200000 bytes; the scripts' heap limit is 16 MB)";
    private const string Stream = "not enough memory for an OctetsStream (128 bytes; the scripts' heap limit is 16 MB)";

    public static TheoryData<bool, string, bool, string[]> Calls
    {
        get
        {
            var calls = new TheoryData<bool, string, bool, string[]>();
            foreach (bool native in new[] { true, false })
            {
                // the case as reported: the argument may not fit either, which the library refuses where it stands
                calls.Add(native, Fill + "UIRichText.EscapeServerText(('a'):rep(2 << 20), 1e8)", false, [Failure]);
                // results of 100 KB each until one does not fit: the member's result is the one refused
                calls.Add(native, "local s = ('a'):rep(100000) " + Fill + "for i = 1, 100 do t[#t + 1] = UIRichText.EscapeServerText(s, 1e8) end", true, [Escaped]);
                // objects until the heap is full: the member's userdata or the script's table, whichever is past it first
                calls.Add(native, Fill + "for i = 1, 1e7 do t[#t + 1] = Aio.OctetsStream() end", false, [Failure, Stream]);
            }
            return calls;
        }
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_bound_call_on_a_full_heap_fails_named_frame_after_frame_and_the_game_goes_on(bool native, string statement, bool atTheMember, string[] failures)
    {
        int line = PlayerRun.IntoMainUpdate(Content, statement);
        var input = Path.Combine(_scratch.FullName, "input.txt");
        // the update fails every frame: forty more of them after the first; each failure ends in the heap's limit
        File.WriteAllText(input, $"wait log [login] login screen shown\nwait text {Limit}\n+40 quit\n");
        string[] args = ["--headless", "--frames", "6000", "--input", input];
        var environment = new Dictionary<string, string?>
        {
            ["GAME_CONTENT"] = Content, ["GAME_STORAGE"] = Path.Combine(_scratch.FullName, "storage"),
        };

        var run = native
            ? PlayerRun.Start(environment, args)
            : PlayerRun.StartWrapped(_withoutNativeHelpers.Wrapper, environment, null, args);

        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains($"wait for the text '{Limit}' met", run.All);
        var logged = "[Error] Client Update Exception: Engine.Lua.LuaScriptException: " + (atTheMember ? $"main:{line}: " : "");
        Assert.Contains(run.All.Split('\n'), l => l.Contains(logged, StringComparison.Ordinal) && failures.Any(f => l.Contains(f, StringComparison.Ordinal)));
        Assert.DoesNotContain("Fatal", run.All);
    }

    /// <summary>The program as built where no C compiler made the scripts' native helpers: a copy of its folder without them.</summary>
    public sealed class WithoutNativeHelpers : IDisposable
    {
        private static readonly string[] Helpers = ["libscript_watch.so", "libmember_index.so"];
        private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("player-without-helpers-");

        public WithoutNativeHelpers()
        {
            foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(AppContext.BaseDirectory, file);
                if (Helpers.Contains(relative)) continue;
                var target = Path.Combine(_folder.FullName, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }

        /// <summary>Runs "dotnet Player.dll ARGS" as "dotnet COPY/Player.dll ARGS".</summary>
        public string[] Wrapper => ["sh", "-c", "shift 2; exec dotnet \"$0/Player.dll\" \"$@\"", _folder.FullName];

        public void Dispose() => _folder.Delete(recursive: true);
    }
}
