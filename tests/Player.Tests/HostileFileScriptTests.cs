using System.Text.RegularExpressions;

namespace Player.Tests;

/// <summary>
/// Scripts that would read or write a file outside the game through its bound members, played through the real
/// program in both builds: each read and write names the path it refused, the file outside keeps its bytes and time,
/// nothing of it reaches the script, the console or the client log, and the game goes on.
/// </summary>
public sealed class HostileFileScriptTests : IDisposable, IClassFixture<HostileScriptTests.WithoutNativeWatch>
{
    private const string Secret = "words of the file outside";

    private readonly HostileScriptTests.WithoutNativeWatch _withoutNativeWatch;
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-hostile-files-");

    public HostileFileScriptTests(HostileScriptTests.WithoutNativeWatch withoutNativeWatch)
    {
        _withoutNativeWatch = withoutNativeWatch;
        PlayerRun.CopySampleContent(Content);
        Directory.CreateDirectory(Outside);
        Directory.CreateDirectory(Storage);
        File.WriteAllText(SecretFile, Secret);
        File.SetLastWriteTimeUtc(SecretFile, new DateTime(2021, 2, 3, 4, 5, 6, DateTimeKind.Utc));
        Directory.CreateSymbolicLink(Path.Combine(Storage, "out"), Outside);
    }

    public void Dispose() => _scratch.Delete(recursive: true);

    private string Content => Path.Combine(_scratch.FullName, "game");

    private string Storage => Path.Combine(_scratch.FullName, "storage");

    private string Outside => Path.Combine(_scratch.FullName, "outside");

    private string SecretFile => Path.Combine(Outside, "secret.txt");

    // {p}: the path under test as a script names a file; {rel}: as the storage names it; {dir}: its folder
    public static TheoryData<string, string, string> Members
    {
        get
        {
            var members = new TheoryData<string, string, string>();
            foreach (var build in new[] { "native watch", "no native watch" })
            {
                members.Add(build, "Game.LocalFileUtil.Read({p})", "leads outside the game's storage and content");
                // copied into the storage, then read back as the storage's own file
                members.Add(build, "Game.LocalFileUtil.Copy({p}, LuaHelper.GetPath('c')) Util.Log('[room] copied ' .. LuaHelper.LoadFile('c'))",
                    "leads outside the game's storage and content");
                members.Add(build, "Game.LocalFileUtil.BFileExist({p})", "leads outside the game's storage and content");
                members.Add(build, "Game.LocalFileUtil.BDirectoryExist({dir})", "leads outside the game's storage and content");
                members.Add(build, "Game.LocalFileUtil.GetFileSize({p})", "leads outside the game's storage and content");
                members.Add(build, "Game.WebRequest.RequestWebByGet({p}, function(text) Util.Log('[room] fetched ' .. text) end)",
                    "leads outside the game's storage and content");
                members.Add(build, "LuaHelper.SaveFile({rel}, 'overwritten')", "{refused}");
                members.Add(build, "Util.Log('[room] loaded ' .. LuaHelper.LoadFile({rel}))", "{refused}");
                // the preferences' file is the host's to choose
                members.Add(build, "Engine.PlayerPrefs.UseFile({p}) Engine.PlayerPrefs.SetString('k', 'overwritten') Engine.PlayerPrefs.Save()",
                    "attempt to call a nil value (field 'UseFile')");
            }
            return members;
        }
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void A_script_reaches_no_file_outside_the_storage_and_the_content_and_the_game_goes_on(string build, string call, string refusal)
    {
        // outside, through a link out of the storage, and climbing out of it
        var paths = new[]
        {
            (SecretFile, "../outside/secret.txt"),
            (Path.Combine(Storage, "out", "secret.txt"), "out/secret.txt"),
            (Path.Combine(Storage, "..", "outside", "secret.txt"), "../outside/secret.txt"),
        };
        var tries = string.Concat(paths.Select(p => "local ok, e = pcall(function() " + call
            .Replace("{p}", Quoted(p.Item1), StringComparison.Ordinal).Replace("{rel}", Quoted(p.Item2), StringComparison.Ordinal)
            .Replace("{dir}", Quoted(Path.GetDirectoryName(p.Item1)!), StringComparison.Ordinal) + " end) Util.Log('[room] ' .. tostring(e)) "));
        // the last try again, unprotected: the script's error, told as any other
        var last = call.Replace("{p}", Quoted(paths[^1].Item1), StringComparison.Ordinal).Replace("{rel}", Quoted(paths[^1].Item2), StringComparison.Ordinal)
            .Replace("{dir}", Quoted(Path.GetDirectoryName(paths[^1].Item1)!), StringComparison.Ordinal);
        int line = PlayerRun.IntoMainUpdate(Content, $"if not tried then tried = true {tries} Util.Log('[room] tried') {last} end");
        var input = Path.Combine(_scratch.FullName, "input.txt");
        File.WriteAllText(input, "wait log [login] login screen shown\nwait log [room] tried\n+30 quit\n");
        var environment = new Dictionary<string, string?> { ["GAME_CONTENT"] = Content, ["GAME_STORAGE"] = Storage };

        var run = build == "native watch"
            ? PlayerRun.Start(environment, "--headless", "--frames", "6000", "--input", input)
            : PlayerRun.StartWrapped(_withoutNativeWatch.Wrapper, environment, null, "--headless", "--frames", "6000", "--input", input);

        Assert.True(run.ExitCode == 0, run.All);
        var told = run.All.Split('\n').Where(l => l.Contains("[Info] [room] ", StringComparison.Ordinal) && !l.Contains("[room] tried", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, told.Count);
        // the storage's own helpers refuse a climb out by its text, a link out where it leads
        var expected = refusal == "{refused}" ? "leads outside the game's storage|leaves the writable storage" : Regex.Escape(refusal);
        Assert.All(told, l => Assert.Matches(expected, l));
        // the error is the script's, at its line, and the game plays on past it
        Assert.Contains(run.All.Split('\n'), l => l.Contains($"[Error] Client Update Exception: Engine.Lua.LuaScriptException: main:{line}: ", StringComparison.Ordinal));
        Assert.Contains($"[Notice] Shown to the player: Part of the game failed and is left out: main:{line}: ", run.All);
        Assert.DoesNotContain("Fatal", run.All);
        // nothing outside read or written
        Assert.Equal(Secret, File.ReadAllText(SecretFile));
        Assert.Equal(new DateTime(2021, 2, 3, 4, 5, 6, DateTimeKind.Utc), File.GetLastWriteTimeUtc(SecretFile));
        Assert.Equal(["secret.txt"], Directory.GetFileSystemEntries(Outside).Select(Path.GetFileName));
        Assert.DoesNotContain(Secret, run.All);
        foreach (var log in Directory.GetFiles(Path.Combine(Storage, "log")))
            Assert.DoesNotContain(Secret, File.ReadAllText(log));
    }

    private static string Quoted(string text) => "[==[" + text + "]==]";
}
