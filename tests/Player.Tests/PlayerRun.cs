using System.Diagnostics;

namespace Player.Tests;

/// <summary>The desktop program, run as a user runs it: its own composition, in a process of its own.</summary>
internal sealed record PlayerRun(int ExitCode, string Output, string Errors)
{
    public string All => Output + Errors;

    // A program started by a parent that ignores SIGINT (a background job, nohup) ignores it too, and the runtime
    // keeps it so; the tests press Ctrl-C as a user at a terminal does, so the program starts with it at its default.
    private static readonly string[] InterruptibleStart = OperatingSystem.IsLinux() ? ["env", "--default-signal=INT"] : [];

    // how often a running Player is looked at for lines since the last look
    private static readonly TimeSpan Look = TimeSpan.FromSeconds(1);

    public static PlayerRun Start(IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        Start(environment, null, args);

    /// <param name="onLine">Told each line the program prints, with the running process, on the reader's thread.</param>
    public static PlayerRun Start(IReadOnlyDictionary<string, string?> environment, Action<string, Process>? onLine, params string[] args) =>
        Run(environment, onLine, args);

    /// <param name="wrapper">The program and its arguments that start "dotnet Player.dll ..." in their place (a mount namespace).</param>
    public static PlayerRun StartWrapped(IReadOnlyList<string> wrapper, IReadOnlyDictionary<string, string?> environment, Action<string, Process>? onLine,
        params string[] args) => Run(environment, onLine, args, wrapper);

    /// <param name="clock">What the run's silence is measured by.</param>
    public static PlayerRun StartWrapped(TimeProvider clock, IReadOnlyList<string> wrapper, IReadOnlyDictionary<string, string?> environment,
        Action<string, Process>? onLine, params string[] args) => Run(environment, onLine, args, wrapper, clock);

    /// <summary>
    /// Runs the program to its end, however long a busy machine makes it: its patience is its progress. Each line it
    /// prints (a log line, an input script's step) is a step; a run that prints nothing for the hang guard's limit is
    /// stopped as hung, and the failure holds what it wrote.
    /// </summary>
    private static PlayerRun Run(IReadOnlyDictionary<string, string?> environment, Action<string, Process>? onLine, string[] args,
        IReadOnlyList<string>? wrapper = null, TimeProvider? clock = null)
    {
        clock ??= TimeProvider.System;
        var program = InterruptibleStart.Concat(wrapper ?? []).Append("dotnet").ToArray();
        var start = new ProcessStartInfo(program[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        foreach (var arg in program.Skip(1)) start.ArgumentList.Add(arg);
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Player.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // the test run's own settings must not leak into the program's choice of content and storage
        start.Environment.Remove("GAME_CONTENT");
        start.Environment.Remove("GAME_STORAGE");
        using var own = RunFolders.Give(environment, start.Environment, args);
        foreach (var (name, value) in environment)
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        using var process = new Process { StartInfo = start };
        var output = new System.Text.StringBuilder();
        var errors = new System.Text.StringBuilder();
        long lastLine = clock.GetTimestamp();
        process.OutputDataReceived += (_, e) => Take(e.Data, output);
        process.ErrorDataReceived += (_, e) => Take(e.Data, errors);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        while (!process.WaitForExit(Look))
        {
            var silent = clock.GetElapsedTime(Interlocked.Read(ref lastLine));
            if (silent <= HangGuard.Limit) continue;
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            // what it printed says where it stood
            lock (output) lock (errors)
                throw new TimeoutException($"hang guard: the Player printed nothing for {silent.TotalMinutes:0.0} minutes and was stopped.\n{output}{errors}");
        }
        process.WaitForExit();
        lock (output) lock (errors) return new PlayerRun(process.ExitCode, output.ToString(), errors.ToString());

        void Take(string? line, System.Text.StringBuilder into)
        {
            if (line == null) return;
            Interlocked.Exchange(ref lastLine, clock.GetTimestamp());
            lock (into) into.Append(line).Append('\n');
            onLine?.Invoke(line, process);
        }
    }

    /// <summary>A FIFO at <paramref name="path"/>: opening it to read waits for a writer that never comes.</summary>
    public static void MakeFifo(string path)
    {
        using var make = Process.Start("mkfifo", [path]);
        Xunit.Assert.True(make.WaitForExit(10_000) && make.ExitCode == 0, "mkfifo " + path);
    }

    /// <summary>Presses Ctrl-C in the running program, as a user at its terminal does.</summary>
    public static void Interrupt(Process process)
    {
        try
        {
            using var kill = Process.Start("kill", ["-INT", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // it ended already: the test tells how
        }
    }

    /// <summary>A copy of the sample content to break or change; the repository's copy stays as it is.</summary>
    public static void CopySampleContent(string to)
    {
        foreach (var file in Directory.GetFiles(SampleContent, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(SampleContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Puts <paramref name="statement"/> in the per-frame update of a content copy's main module, after the login's;
    /// returns its line.
    /// </summary>
    public static int IntoMainUpdate(string content, string statement)
    {
        var script = Path.Combine(content, "bundles", "scripts", "lua", "main.lua");
        var lines = File.ReadAllLines(script).ToList();
        var update = lines.IndexOf("function M.update()");
        Xunit.Assert.Equal("    login.update()", lines[update + 1]);
        lines.Insert(update + 2, "    " + statement);
        File.WriteAllLines(script, lines);
        return update + 3;
    }

    /// <summary>Points a content copy's patch tree at the patch servers <paramref name="urls"/>, in both of its sections.</summary>
    public static void PatchFrom(string content, params string[] urls)
    {
        var bootstrap = Path.Combine(content, "patch", "bootstrap.json");
        var config = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(bootstrap))!.AsObject();
        foreach (var section in new[] { "formal", "review" })
            config[section]!["patch_url"] = new System.Text.Json.Nodes.JsonArray(urls.Select(u => (System.Text.Json.Nodes.JsonNode?)u).ToArray());
        File.WriteAllText(bootstrap, config.ToJsonString());
    }

    /// <summary>
    /// The arguments of a headless run that quits once the login screen is shown, however long a busy machine takes
    /// to get there; its script's wait is the guard against a start-up that never does.
    /// </summary>
    public static string[] UntilLogin(string folder, params string[] more)
    {
        var script = Path.Combine(folder, "until-login.txt");
        File.WriteAllText(script, "wait log [login] login screen shown\n+1 quit\n");
        return ["--headless", "--input", script, .. more];
    }

    /// <summary>The scripted input that plays the sample game's whole road.</summary>
    public static string SampleRoad => Path.Combine(Path.GetDirectoryName(SampleContent)!, "road.txt");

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
