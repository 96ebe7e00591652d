/*
 * Runs a Node.js process that answers S3 requests for a test, and lets tests skip themselves where
 * it cannot run. The static properties look up the node program and the tool folder once per
 * process, Unavailable turns whatever is missing into a reason, and NeedsS3rverFactAttribute
 * copies that reason into Skip. The constructor starts start.js with a fresh data folder and the
 * bucket names, and sets Endpoint only after the child reports READY. Dispose ends the process
 * first and deletes its folder afterwards.
 */
using System.Diagnostics;

namespace Game.Tests.Platform;

/// <summary>
/// The local S3-compatible server of tools/s3rver, started on 127.0.0.1 for a test and stopped with it.
/// <see cref="Unavailable"/> says why it cannot run here (no Node.js, or the package not installed).
/// </summary>
public sealed class S3rverServer : IDisposable
{
    public const string AccessKey = "S3RVER";
    public const string SecretKey = "S3RVER";

    private readonly Process _process;
    private readonly string _data;

    public S3rverServer(params string[] buckets)
    {
        // Checked before anything is created, so NodePath and ToolFolder are known to be set in
        // the lines below.
        if (Unavailable != null) throw new InvalidOperationException(Unavailable);
        _data = Path.Combine(Path.GetTempPath(), "s3rver-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        var info = new ProcessStartInfo(NodePath!)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(ToolFolder!, "start.js"));
        info.ArgumentList.Add(_data);
        foreach (var bucket in buckets) info.ArgumentList.Add(bucket);
        _process = Process.Start(info)!;
        var ready = _process.StandardOutput.ReadLineAsync();
        if (!ready.Wait(HangGuard.Limit) || ready.Result?.StartsWith("READY ") != true)
        {
            Dispose();
            throw new InvalidOperationException("s3rver did not start: " + _process.StandardError.ReadToEnd());
        }
        Endpoint = "http://127.0.0.1:" + ready.Result["READY ".Length..].Trim();
    }

    public string Endpoint { get; } = string.Empty;

    public static string? ToolFolder { get; } = FindToolFolder();

    public static string? NodePath { get; } = FindOnPath("node");

    public static string? Unavailable =>
        NodePath == null ? "Node.js is not installed (apt-get install nodejs npm, then npm ci --prefix tools/s3rver)"
        : ToolFolder == null || !Directory.Exists(Path.Combine(ToolFolder, "node_modules", "s3rver"))
            ? "s3rver is not installed: run npm ci --prefix tools/s3rver"
            : null;

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                // Closing its input asks the child to end by itself; it is killed only if it is
                // still running after 5 seconds.
                _process.StandardInput.Close();
                if (!_process.WaitForExit(5000)) _process.Kill();
            }
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
        try
        {
            // Done after the process has ended, since a running server may still hold files here.
            // An IOException only leaves a temporary folder behind and does not fail the test.
            Directory.Delete(_data, true);
        }
        catch (IOException)
        {
        }
    }

    private static string? FindToolFolder()
    {
        // Climbs from the test binaries towards the root, so the depth of the build output folder
        // does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tools", "s3rver");
            if (File.Exists(Path.Combine(candidate, "start.js"))) return candidate;
        }
        return null;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            // An empty PATH entry would combine into a bare file name and match a program in the
            // current directory.
            if (folder.Length == 0) continue;
            var candidate = Path.Combine(folder, OperatingSystem.IsWindows() ? name + ".exe" : name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A test that needs the local S3-compatible server; skipped with the reason when it cannot run.</summary>
public sealed class NeedsS3rverFactAttribute : FactAttribute
{
    public NeedsS3rverFactAttribute()
    {
        if (S3rverServer.Unavailable is { } reason) Skip = reason;
    }
}
