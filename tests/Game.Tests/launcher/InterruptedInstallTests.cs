using Engine;
using Game.Platform;
using GameModule.Update;

namespace Game.Tests.launcher;

/// <summary>
/// A run killed at each step of putting a verified download into place, in the update and in the language phase:
/// the tables on disk never name a file that was replaced (but for the one file between its move and its row), and
/// the next start finishes the install with each file right.
/// </summary>
[Collection(LauncherCollection.Name)]
public sealed class InterruptedInstallTests : IDisposable
{
    private const string Vietnamese = "vietnamese";
    private readonly LauncherFixture _f = new();

    public void Dispose()
    {
        PatchManager.installStepReached = null;
        _f.Dispose();
    }

    private sealed class Killed() : Exception("the run was killed here");

    private static ContentBuilder Packaged() => new ContentBuilder().Add("data/a.bundle", "A1").Add("data/b.bundle", "B1");

    private static ContentBuilder Newer() => new ContentBuilder().Add("data/a.bundle", "A2").Add("data/b.bundle", "B2");

    private static ContentBuilder Pack(string edition) => new ContentBuilder().Add("ui/t.txt", "van ban " + edition).Add("ui/u.txt", "chu " + edition);

    public static TheoryData<bool, InstallStep> Steps() => new()
    {
        { false, InstallStep.TablePreparing },
        { false, InstallStep.Verified },
        { false, InstallStep.Moved },
        { false, InstallStep.RowWritten },
        { false, InstallStep.TableSaving },
        { false, InstallStep.VersionSaving },
        { true, InstallStep.TablePreparing },
        { true, InstallStep.Verified },
        { true, InstallStep.Moved },
        { true, InstallStep.RowWritten },
        { true, InstallStep.TableSaving },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_kill_at_each_step_leaves_tables_that_name_their_files_and_the_next_start_finishes(bool language, InstallStep step)
    {
        string? folder = language ? Vietnamese : null;
        string table = language ? "md5_vietnamese.txt" : "md5.txt";
        const string killedFile = "ui/t.txt";
        string file = language ? killedFile : "data/a.bundle";
        PrepareSecondUpdate(language);
        bool killed = false;
        PatchManager.installStepReached = (at, inLanguage, path) =>
        {
            if (killed || at != step || inLanguage != folder) return;
            if (at is InstallStep.TablePreparing or InstallStep.Verified or InstallStep.Moved or InstallStep.RowWritten && path != file) return;
            killed = true;
            throw new Killed();
        };

        var patcher = _f.StartPatcher();
        _f.Pump(() => killed);
        EndTheProcess(patcher);

        var onDisk = Rows(table);
        foreach (var (path, md5) in onDisk)
        {
            var copy = _f.PersistentFile((folder == null ? "" : folder + "/") + path);
            if (path == file && step == InstallStep.Moved)
            {
                // the one window left: the file is new, its row still the old one, so the next start fetches it again
                Assert.NotEqual(md5, ContentBuilder.Md5(File.ReadAllBytes(copy)));
                continue;
            }
            Assert.Equal(md5, ContentBuilder.Md5(File.ReadAllBytes(copy)));
        }

        var next = StartAgain();

        Assert.True(next.downloaddone);
        Assert.False(_f.Dialog.IsAlertShown);
        var newer = language ? Pack("2") : Newer();
        foreach (var (path, content) in newer.Files)
        {
            var copy = _f.PersistentFile((folder == null ? "" : folder + "/") + path);
            Assert.Equal(content.Bytes, File.ReadAllBytes(copy));
            Assert.Equal(ContentBuilder.Md5(content.Bytes), Rows(table)[path]);
        }
        int fetched = language ? _f.Fetches("/a/p/release/android/vietnamese/" + killedFile) : _f.Fetches("/a/p/release/android/data/a.bundle");
        bool rowWasOld = step is InstallStep.TablePreparing or InstallStep.Verified or InstallStep.Moved;
        Assert.Equal(rowWasOld ? 2 : 1, fetched - (language ? 1 : 0));
        Assert.Equal(language ? 5 : 6, next.GetResVersion());
        Assert.Empty(Directory.GetFiles(_f.Persistent, "*" + DownloadTask.TempSuffix, SearchOption.AllDirectories));
    }

    /// <summary>
    /// The storage holds a complete install (with the first language pack for the language phase) and the server
    /// offers the next data version or the next language pack.
    /// </summary>
    private void PrepareSecondUpdate(bool language)
    {
        if (language)
        {
            PlayerPrefs.SetString("Language", "vi");
            _f.Install(Packaged(), resVersion: 5);
            _f.PublishVersion(5);
            foreach (var b in new[] { "/a", "/b", "/c" }) Pack("1").Publish(_f.Server, b, "md5_vietnamese.txt", Vietnamese);
            EndTheProcess(_f.RunPatcherToDone());
            Assert.Equal("van ban 1", File.ReadAllText(_f.PersistentFile("vietnamese/ui/t.txt")));
            foreach (var b in new[] { "/a", "/b", "/c" }) Pack("2").Publish(_f.Server, b, "md5_vietnamese.txt", Vietnamese);
            return;
        }
        _f.Install(Packaged(), resVersion: 5);
        _f.PublishVersion(6);
        foreach (var b in new[] { "/a", "/b", "/c" }) Newer().Publish(_f.Server, b);
    }

    /// <summary>What a killed process leaves: the files on disk; no patcher, no worker and nothing in memory.</summary>
    private void EndTheProcess(PatchManager patcher)
    {
        PatchManager.installStepReached = null;
        DownloadMgr.Instance.ClearDownloadTask();
        DownloadMgr.Instance.StopDownload();
        _f.Pump(() => DownloadMgr.Instance.IsDownloadOver());
        _f.DestroyPatcher(patcher);
        ApplicationManager.Instance.jsonVersion = null;
        ApplicationManager.Instance.jsonNewVersion = null;
    }

    private PatchManager StartAgain()
    {
        _f.Unzip();
        return _f.RunPatcherToDone();
    }

    /// <summary>The table as a reader takes it: the last row of a path wins.</summary>
    private Dictionary<string, string> Rows(string table)
    {
        var rows = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = _f.PersistentFile(table);
        if (!File.Exists(path)) return rows;
        foreach (var (key, row) in Md5Table.ReadLocal(path)) rows[key] = row.md5;
        return rows;
    }
}
