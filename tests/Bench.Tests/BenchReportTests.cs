/*
 * Runs the Python script .ci/bench_report.py on made-up benchmark logs and checks its exit code
 * and what it prints. A case starts from one clean log and either appends a line to it or replaces
 * part of it. Report writes that log to a temporary file, starts python3 on it and returns the
 * exit code with both output streams joined. The tests need python3 on the path and a Game.slnx in
 * some directory above the test binaries.
 */
using System.Diagnostics;

namespace Bench.Tests;

/// <summary>CI's reading of the benchmarks' dry run (.ci/bench_report.py): a run that did not measure cleanly fails.</summary>
public sealed class BenchReportTests : IDisposable
{
    /// <summary>
    /// Two lines here only resemble faults and must pass: a stack frame that names ThrowException
    /// and an ExceptionFrequency of 0. The found and executed counts agree at 2, which the second
    /// theory upsets.
    /// </summary>
    private const string Clean = """
        // Found 2 benchmark(s) in total
        // ***** BenchmarkRunner: Start   *****
        WorkloadActual   1: 1 op, 123.00 ns, 123.0000 ns/op
           at Game.Net.Link.ThrowException() in /src/Link.cs:line 12
        ExceptionFrequency of the run: 0
        Global total time: 00:00:10 (10.2 sec), executed benchmarks: 2
        """;

    /// <summary>
    /// xUnit makes a new instance for each case, so the Guid gives each case its own log, even when
    /// cases run side by side.
    /// </summary>
    private readonly string _log = Path.Combine(Path.GetTempPath(), "bench-report-" + Guid.NewGuid() + ".log");

    /// <summary>
    /// File.Delete accepts a file that does not exist, so a case that fails before writing its log
    /// still ends quietly.
    /// </summary>
    public void Dispose() => File.Delete(_log);

    [Theory]
    [InlineData("", 0, "2 benchmarks ran without an exception or error line")]
    [InlineData("System.Net.Sockets.SocketException (104): Connection reset by peer", 1, "fault line: System.Net.Sockets.SocketException (104): Connection reset by peer")]
    [InlineData("Unhandled exception. System.InvalidOperationException: the road did not reach the map", 1, "fault line: Unhandled exception. System.InvalidOperationException: the road")]
    [InlineData("21:00:01.250 [Error] [Boot] Start-up stopped: the scene \"main\" cannot be loaded", 1, "fault line: 21:00:01.250 [Error] [Boot] Start-up stopped")]
    [InlineData("// Generate Exception: Unable to find Bench", 1, "fault line: // Generate Exception: Unable to find Bench")]
    [InlineData("System.IO.IOException", 1, "fault line: System.IO.IOException")]
    // a line printed on purpose is listed with its reason, and only that line
    [InlineData("21:04:05.791 [Error] hyperlinkData no match currentVertCount", 0, "deliberate: 21:04:05.791 [Error] hyperlinkData no match currentVertCount (ChatLineBenchmark.HostileLine")]
    [InlineData("21:04:05.791 [Error] hyperlinkData no match currentVertCount in the login screen", 1, "fault line: 21:04:05.791 [Error] hyperlinkData no match")]
    public void An_exception_or_error_line_fails_the_report_unless_listed_as_deliberate(string added, int exitCode, string said)
    {
        // With an empty addition only a blank line is appended, so the first case shows that the
        // base log passes.
        var (code, output) = Report(Clean + "\n" + added + "\n");
        Assert.Equal(exitCode, code);
        Assert.Contains(said, output);
    }

    [Theory]
    [InlineData("Global total time: 00:00:10 (10.2 sec), executed benchmarks: 2", "Global total time: 00:00:10 (10.2 sec), executed benchmarks: 1", "found 2 benchmarks, executed 1")]
    [InlineData("// Found 2 benchmark(s) in total", "// no benchmarks", "the run found no benchmarks")]
    [InlineData("WorkloadActual", "Benchmarks with issues:\n  LuaBenchmarks.CallBound: Dry\nWorkloadActual", "with issues: LuaBenchmarks.CallBound: Dry")]
    public void A_run_that_did_not_measure_everything_fails_the_report(string replaced, string by, string said)
    {
        // If the replaced text no longer occurred in Clean, the log would stay clean and the exit
        // code check would fail.
        var (code, output) = Report(Clean.Replace(replaced, by, StringComparison.Ordinal));
        Assert.Equal(1, code);
        Assert.Contains(said, output);
    }

    private (int Code, string Output) Report(string log)
    {
        File.WriteAllText(_log, log);
        var start = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(RepositoryRoot(), ".ci", "bench_report.py"));
        start.ArgumentList.Add(_log);
        using var process = Process.Start(start)!;
        // Standard output is drained in the background while standard error is read here. Reading
        // them one after the other could hang: the child would block on the full pipe while the
        // test waited on the other.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output.Result + errors);
    }

    private static string RepositoryRoot()
    {
        // Parent is null at the root of the drive, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("No Game.slnx above " + AppContext.BaseDirectory);
    }
}
