/*
 * Runs the Player as a separate process against a local patch server and judges it by its output,
 * its exit status and the files in its storage. The constructor offers data version 2, and each
 * test then spoils one answer, either the file list or the version record. An input script waits
 * for the alert and quits. The two tests that also cover recovery then put a good answer in place
 * and start the Player again with the same storage, so the second start meets whatever the refused
 * one left behind.
 */
using System.Security.Cryptography;
using System.Text;
using Game.Tests.launcher;

namespace Player.Tests;

/// <summary>
/// The Player against a patch server on 127.0.0.1 that offers a newer data version but answers its file list with
/// something that is no table, or answers its version record with something other than the record: the installed
/// record stays, the alert says what came back (only a server that sent nothing "cannot be reached"), and the next
/// start against a mended server completes the update.
/// </summary>
public sealed class PatchTablePlayerTests : IDisposable
{
    /// <summary>
    /// Has to match the path that PatchedSample.PatchRoot plus "md5.txt" gives, as the Player asks
    /// for its file list there.
    /// </summary>
    private const string Table = "/p/release/android/md5.txt";

    private readonly PatchedSample _sample = new("player-table-");

    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so every case begins with its
    /// own server, content and storage. This record is exactly 14 bytes long, the length the causes
    /// in Answers quote.
    /// </summary>
    public PatchTablePlayerTests() => Server.Put("/version.json", "{\"android\": 2}");

    public void Dispose() => _sample.Dispose();

    private DirectoryInfo Scratch => _sample.Scratch;

    private PatchServer Server => _sample.Server;

    private Dictionary<string, string?> Environment => _sample.Environment;

    private string Storage => _sample.Storage;

    private int RecordedVersion() => _sample.RecordedVersion();

    /// <summary>The mended server's update: one file and the table that names it; returns the file's bytes.</summary>
    private byte[] ServeATableWithNotes()
    {
        var added = Encoding.UTF8.GetBytes("patched notes");
        Server.Put("/p/release/android/notes.txt", added);
        // A row is path, lowercase MD5 hex, byte count and a last field of 0; here the count is
        // 13, the UTF-8 length of "patched notes".
        Server.Put(Table, $"notes.txt,{Convert.ToHexStringLower(MD5.HashData(added))},{added.Length},0\n");
        return added;
    }

    [Theory]
    [InlineData("<html>maintenance</html>", "has no rows: it starts with '<html>maintenance</html>'")]
    [InlineData("\n", "has no rows: it is blank")]
    public void A_file_list_that_is_no_table_leaves_the_record_and_the_next_start_completes_the_update(string body, string cause)
    {
        Server.Put(Table, body);
        var input = Path.Combine(Scratch.FullName, "alert.txt");
        File.WriteAllText(input, "wait shown Alert/Panel/Btn_Sure\n+5 quit\n");

        var refused = PlayerRun.Start(Environment, "--headless", "--frames", "20000", "--input", input);

        // The whole output is passed as the failure message, so a mismatch shows what the Player
        // did say.
        Assert.True(refused.All.Contains("md5.txt from " + Server.Url + Table + " " + cause, StringComparison.Ordinal), refused.All);
        Assert.Contains("The update server sent a damaged or incomplete file list.", refused.All);
        Assert.DoesNotContain("[login] login screen shown", refused.All);
        // The server offered 2, so a 1 here shows that the refused list did not move the record
        // forward.
        Assert.Equal(1, RecordedVersion());

        // Replaces the bad body at the same path; the version record from the constructor still
        // offers 2.
        var added = ServeATableWithNotes();

        var mended = PlayerRun.Start(Environment, PlayerRun.UntilLogin(Scratch.FullName));

        Assert.True(mended.ExitCode == 0, mended.All);
        Assert.Contains("[login] login screen shown", mended.All);
        Assert.Equal(2, RecordedVersion());
        Assert.Equal(added, File.ReadAllBytes(Path.Combine(Storage, "notes.txt")));
    }

    /// <summary>The most memory the Player may take for a table of a million rows, which it refuses by its rows.</summary>
    private const long MillionRowBoundBytes = 600L << 20;

    [Fact]
    public void A_table_of_a_million_rows_is_refused_by_its_rows_within_the_memory_bound()
    {
        var table = new StringBuilder();
        // Seven digits keep each row at 58 characters and each name distinct, which makes
        // 58,000,000 characters in all.
        for (int i = 0; i < 1_000_000; i++) table.Append("data/f").Append(i.ToString("D7")).Append(".bundle,0123456789abcdef0123456789abcdef,1,0\n");
        Assert.InRange(table.Length, 50 << 20, 64 << 20);
        Server.Put(Table, table.ToString());
        var input = Path.Combine(Scratch.FullName, "alert.txt");
        File.WriteAllText(input, "wait shown Alert/Panel/Btn_Sure\n+5 quit\n");
        // Stays 0 if the stop line is never seen, and the range check from 1 below then fails
        // instead of passing on no measurement.
        long peak = 0;

        var run = PlayerRun.Start(Environment, (line, process) =>
        {
            // Measured from the output callback because the process's entry under /proc is gone
            // once it has exited.
            if (line.Contains("Start-up stopped", StringComparison.Ordinal)) peak = PeakResidentBytes(process.Id);
        }, "--headless", "--frames", "20000", "--input", input);

        var stopped = Assert.Single(run.All.Split('\n'), line => line.Contains("Start-up stopped", StringComparison.Ordinal));
        Assert.Contains("showing \"The update server sent a damaged or incomplete file list.\"", stopped);
        Assert.Contains("md5.txt from " + Server.Url + Table + " has more than 250,000 rows: line 250001 is one too many", stopped);
        Assert.InRange(peak, 1, MillionRowBoundBytes);
        Assert.Equal(1, RecordedVersion());
    }

    /// <summary>
    /// Reads the kernel's high-water mark of resident memory, so this works on Linux only. The
    /// value is in kB: "VmHWM: 2048 kB" gives 2048 * 1024 = 2,097,152 bytes.
    /// </summary>
    private static long PeakResidentBytes(int processId)
    {
        var line = File.ReadLines($"/proc/{processId}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
    }

    /// <summary>
    /// Each row holds the fault, the exact text of the alert and the start of the logged cause.
    /// Causes are matched as prefixes, which is why the redirect one can end inside its
    /// parenthesis. HalfThenSilent sends 7 of the record's 14 bytes, Stall none of them.
    /// </summary>
    public static TheoryData<Fault, string, string> Answers => new()
    {
        { Fault.ServerError, "The update server answered with status 500 instead of the update.", "the server answered with status 500 (HTTP/1.1 500 X)" },
        { Fault.NotModified, "The update server answered with status 304 instead of the update.", "the server answered with status 304, not the whole file (200) that was asked for" },
        { Fault.PartialContent, "The update server answered with status 206 instead of the update.", "the server answered with status 206, not the whole file (200) that was asked for" },
        { Fault.RedirectLoop, "The update server answered with status 302 instead of the update.", "the server answered with status 302, a redirect that led nowhere (a redirect loop" },
        {
            Fault.HalfThenSilent, "The server stopped sending before its answer was complete.",
            "the answer was incomplete: the server answered and sent 7 bytes of the 14 it announced, then stopped sending; the answer was not complete within 10 s"
        },
        {
            Fault.Stall, "The server stopped sending before its answer was complete.",
            "the answer was incomplete: the server answered and sent 0 bytes of the 14 it announced, then stopped sending; the answer was not complete within 10 s"
        },
        { Fault.Silent, "The update server cannot be reached.", "An error occurred while sending the request." },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_server_that_answered_is_told_by_what_came_back_and_the_next_start_against_the_mended_server_updates(Fault fault, string shown, string cause)
    {
        Server.SetFault("/version.json", fault);
        var input = Path.Combine(Scratch.FullName, "alert.txt");
        // Waits for this row's own text, not just any alert, before it quits.
        File.WriteAllText(input, $"wait text {shown}\n+5 quit\n");

        var run = PlayerRun.Start(Environment, "--headless", "--frames", "20000", "--input", input);

        Assert.Equal(PlayerOptions.StartupStoppedExit, run.ExitCode);
        var stopped = Assert.Single(run.All.Split('\n'), line => line.Contains("Start-up stopped", StringComparison.Ordinal));
        var told = "[Error] [Launcher] Start-up stopped, showing \"" + shown + "\": the version record of the last patch server cannot be used: version.json from " +
            Server.Url + "/version.json could not be fetched: " + cause;
        Assert.True(stopped.Contains(told, StringComparison.Ordinal), stopped);
        // Silent is left out because its expected alert itself says "cannot be reached".
        if (fault != Fault.Silent) Assert.DoesNotContain("cannot be reached", run.All);
        Assert.DoesNotContain("no answer within", run.All);

        // Only the fault is lifted: no new version record is put, so the second start relies on
        // the constructor's.
        Server.ClearFaults();
        var added = ServeATableWithNotes();
        var mended = PlayerRun.Start(Environment, PlayerRun.UntilLogin(Scratch.FullName));

        Assert.True(mended.ExitCode == 0, mended.All);
        Assert.Equal(added, File.ReadAllBytes(Path.Combine(Storage, "notes.txt")));
    }
}
