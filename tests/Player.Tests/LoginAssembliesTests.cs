namespace Player.Tests;

/// <summary>
/// What the Player has loaded when its login screen shows: the texts it checks on the way (launcher texts, the
/// dependency map) are read without the data tables' assembly, which only the game's tables need.
/// </summary>
public sealed class LoginAssembliesTests : IDisposable
{
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-assemblies-");

    public void Dispose() => _scratch.Delete(recursive: true);

    [Fact]
    public void The_login_screen_is_reached_without_loading_the_data_tables()
    {
        string[]? mapped = null;
        var run = PlayerRun.Start(new Dictionary<string, string?>
        {
            ["GAME_CONTENT"] = PlayerRun.SampleContent,
            ["GAME_STORAGE"] = Path.Combine(_scratch.FullName, "storage"),
        }, (line, process) =>
        {
            if (mapped == null && line.Contains("[login] login screen shown", StringComparison.Ordinal))
                mapped = File.ReadAllLines($"/proc/{process.Id}/maps").Select(l => Path.GetFileName(l.Split(' ', StringSplitOptions.RemoveEmptyEntries).Last())).Distinct().ToArray();
        }, PlayerRun.UntilLogin(_scratch.FullName));

        Assert.Equal(0, run.ExitCode);
        Assert.NotNull(mapped);
        // the engine and the game are mapped as files, so an assembly loaded would show beside them
        Assert.Contains("Engine.dll", mapped);
        Assert.Contains("Game.dll", mapped);
        Assert.DoesNotContain("Config.dll", mapped);
    }
}
