using System.Diagnostics;
using System.Text;
using SampleServer;

namespace Player.Tests;

/// <summary>
/// Ten hot updates, each after a login into the world: what a world or a game loaded (bundle files among it) is
/// closed with it, so the Player's open files stay where the first visit left them.
/// </summary>
public sealed class HotUpdateHandleTests : IDisposable
{
    private const int Updates = 10;

    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-hot-update-");

    public void Dispose() => _scratch.Delete(recursive: true);

    private static int OpenFiles(Process process) => Directory.GetFileSystemEntries($"/proc/{process.Id}/fd").Length;

    [Fact]
    public void Ten_hot_updates_leave_the_open_files_where_the_first_visit_left_them()
    {
        var script = new StringBuilder();
        for (int i = 0; i <= Updates; i++)
        {
            script.AppendLine("wait shown LoginPanel/Button_Login").AppendLine("+2 click 510 240").AppendLine("wait log [hud] HUD shown");
            script.AppendLine(i < Updates ? "+30 key U" : "+30 quit");
            if (i < Updates) script.AppendLine("wait log [login] hot update: restarting");
        }
        var path = Path.Combine(_scratch.FullName, "updates.txt");
        File.WriteAllText(path, script.ToString());
        using var realm = new RealmServer();
        var counts = new List<int>();

        var run = PlayerRun.Start(
            new Dictionary<string, string?>
            {
                ["GAME_CONTENT"] = PlayerRun.SampleContent, ["GAME_STORAGE"] = Path.Combine(_scratch.FullName, "storage"),
                ["GAME_SERVER"] = $"127.0.0.1:{realm.Port}",
            },
            (line, process) =>
            {
                // the world and its HUD up: the same moment of every visit
                if (line.EndsWith("[hud] HUD shown", StringComparison.Ordinal))
                    lock (counts) counts.Add(OpenFiles(process));
            },
            "--headless", "--frames", "40000", "--input", path);

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(Updates + 1, counts.Count);
        // the second visit has what any visit keeps open; the last has no more, give or take a socket in its close
        Assert.True(counts[^1] <= counts[1] + 4, $"open files at each visit: {string.Join(", ", counts)}");
    }
}
