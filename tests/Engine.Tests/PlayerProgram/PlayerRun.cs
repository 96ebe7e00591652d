using System.Diagnostics;

namespace Engine.Tests.PlayerProgram;

/// <summary>The desktop program, run as a user runs it: its own composition, in a process of its own.</summary>
internal sealed record PlayerRun(int ExitCode, string Output, string Errors)
{
    public string All => Output + Errors;

    public static PlayerRun Start(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Player.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // the test run's own settings must not leak into the program's choice of content and storage
        start.Environment.Remove("GAME_CONTENT");
        start.Environment.Remove("GAME_STORAGE");
        foreach (var (name, value) in environment)
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The Player did not end within two minutes.");
        }
        return new PlayerRun(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>The repository's sample content, found above the test's folder.</summary>
    public static string SampleContent
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "samples", "game");
                if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
            }
            throw new DirectoryNotFoundException("samples/game not found above " + AppContext.BaseDirectory);
        }
    }
}
