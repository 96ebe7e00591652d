using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Player.Tests;

/// <summary>
/// What a Player run would otherwise share with the runs beside it, the test process and the user's own Player:
/// the temporary folder (the packaged data and its lock under "GameClient"), the user's data folder (the default
/// storage, with its lock and client log) and, for a window, the display. A run gets its own of each the test did
/// not name; the runs of one storage share their temporary folder, so that a test's later run finds what its earlier
/// one packed. All of them go when the test process ends, or, where it was ended without its exit handlers, when the
/// next one starts.
/// </summary>
internal sealed class RunFolders : IDisposable
{
    private const string Prefix = "player-runs-";

    // named by the test process, so that the folders of one the runner ended without its exit handlers (a run it
    // stopped, a host it killed) are known for a dead one's and removed by the next test process
    private static readonly Lazy<string> Root = new(() =>
    {
        RemoveLeftBehind();
        var root = Directory.CreateTempSubdirectory($"{Prefix}{Environment.ProcessId}-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Remove(root);
        return root;
    });

    private static void RemoveLeftBehind()
    {
        foreach (var folder in Directory.EnumerateDirectories(Path.GetTempPath(), Prefix + "*"))
        {
            var owner = Path.GetFileName(folder)[Prefix.Length..].Split('-')[0];
            if (int.TryParse(owner, out var id) && !Alive(id)) Remove(folder);
        }
    }

    private static bool Alive(int processId)
    {
        try
        {
            using var process = Process.GetProcessById(processId);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private readonly Process? _display;

    private RunFolders(Process? display) => _display = display;

    /// <param name="named">The environment the test gives the run, which keeps what it names.</param>
    /// <param name="environment">The run's environment, given the rest.</param>
    public static RunFolders Give(IReadOnlyDictionary<string, string?> named, IDictionary<string, string?> environment, IReadOnlyCollection<string> args)
    {
        var storage = named.GetValueOrDefault("GAME_STORAGE") is { Length: > 0 } given ? Path.GetFullPath(given) : null;
        var key = storage == null ? Guid.NewGuid().ToString("N") : Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(storage)))[..16];
        var home = Path.Combine(Root.Value, key);
        if (!named.ContainsKey("TMPDIR")) environment["TMPDIR"] = Directory.CreateDirectory(Path.Combine(home, "tmp")).FullName;
        if (!named.ContainsKey("XDG_DATA_HOME")) environment["XDG_DATA_HOME"] = Directory.CreateDirectory(Path.Combine(home, "data")).FullName;
        return new RunFolders(named.ContainsKey("DISPLAY") ? null : OwnDisplay(environment, args));
    }

    /// <summary>A window's run draws on an Xvfb of its own where one can start, so no other window covers or resets it.</summary>
    private static Process? OwnDisplay(IDictionary<string, string?> environment, IReadOnlyCollection<string> args)
    {
        if (!OperatingSystem.IsLinux() || args.Contains("--headless") || args.Contains("--help") || args.Contains("-h")) return null;
        if (TestDisplay.SkipReason != null) return null;
        var server = TestDisplay.StartServer(out var display);
        if (server != null) environment["DISPLAY"] = display;
        return server;
    }

    public void Dispose()
    {
        if (_display == null) return;
        _display.StandardInput.Close();
        if (!_display.WaitForExit(TimeSpan.FromSeconds(10))) _display.Kill(entireProcessTree: true);
        _display.Dispose();
    }

    private static void Remove(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a file still held by a run killed as hung; the temporary folder's own cleaning takes it later
        }
    }
}
