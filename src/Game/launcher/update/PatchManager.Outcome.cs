using System.Text;
using Engine;
using Game;

namespace GameModule.Update;

/// <summary>
/// What a pass put in place and why the files left failed: the line written when the player goes on with the
/// installed data says what that data is and what went wrong.
/// </summary>
public sealed partial class PatchManager
{
    private const int NamesShown = 10;

    private readonly List<string> _placed = new();
    private readonly List<string> _placedLanguage = new();
    private readonly OrderedDictionary<string, FileFailure> _failures = new(StringComparer.Ordinal);

    /// <summary>Why a file of the pass failed; <c>NotPlaced</c> when it was fetched and verified but could not be written into the storage.</summary>
    private sealed record FileFailure(string Reason, string? Cause = null, bool NotPlaced = false);

    // what the servers said of the files over every base of the pass: one kind of answer is told as that answer
    private readonly HashSet<string> _failureKinds = new(StringComparer.Ordinal);

    // the files of the pass put in place, taken off the download list once the pass is over: one at a time would
    // cost a walk of the whole list for each file
    private readonly HashSet<string> _fetched = new(StringComparer.Ordinal);

    private void DropFetched()
    {
        if (_fetched.Count == 0) return;
        _updateList.RemoveAll(_fetched.Contains);
        _fetched.Clear();
    }

    private void Failed(string path, string reason, string? cause = null)
    {
        _failures[path] = new FileFailure(reason, cause);
        _failureKinds.Add(cause == null ? "other"
            : DownloadMgr.AnsweredStatus(cause) is { } status ? "status " + status
            : DownloadMgr.IsStall(cause) ? "stall"
            : cause.StartsWith(DownloadMgr.IncompleteBodyCause, StringComparison.Ordinal) ? "incomplete" : "other");
    }

    private void NotPlaced(string path, string reason) => _failures[path] = new FileFailure(reason, NotPlaced: true);

    /// <summary>
    /// The alert after the last base: a file that could not be put in place is told as such (and Retry offered, as
    /// for a full storage); else, as for the tables, a status, a stall or a broken body the files' servers gave.
    /// </summary>
    private (string Key, string Failure, object? FormatArg, bool RetryToo) FilesFailedAlert()
    {
        var notPlaced = _failures.Where(f => f.Value.NotPlaced).ToList();
        if (notPlaced.Count > 0)
            return (NotInstalledText, Files(notPlaced.Count) + " could not be put in place in the storage (" + notPlaced[0].Value.Reason +
                (notPlaced.Count > 1 ? ", and " + (notPlaced.Count - 1) + " more" : string.Empty) + ")", null, true);
        var failure = NotDownloaded();
        if (_failureKinds.Count != 1) return ("UpdateResourceFailed", failure, null, false);
        var kind = _failureKinds.First();
        if (kind.StartsWith("status ", StringComparison.Ordinal)) return (ServerAnsweredText, failure, long.Parse(kind[7..], System.Globalization.CultureInfo.InvariantCulture), false);
        return kind switch
        {
            "stall" => (ServerStalledText, failure, null, false),
            "incomplete" => (DataDamagedText, failure, null, false),
            _ => ("UpdateResourceFailed", failure, null, false),
        };
    }

    /// <summary>A download that does not match its row: its address and both digests, in the client log and on the console.</summary>
    private void CheckFailed(string clientLine, string path, string url, string expected, string received)
    {
        ClientLog.Add(clientLine + path + " url = " + url + " expected = " + expected + " received = " + received);
        Failed(path, "a file failed its check (" + WarnMismatch(path, url, expected, received) + ")");
    }

    private static string WarnMismatch(string path, string url, string expected, string received)
    {
        var detail = path + " from " + url + " has md5 " + received + " where its table gives " + expected;
        Debug.LogWarning("[Patch] A file failed its check: " + detail);
        return detail;
    }

    private string FailureCause()
    {
        if (_failures.Count == 0) return "the downloads did not complete";
        var first = _failures.GetAt(0).Value.Reason;
        return _failures.Count == 1 ? first : first + ", and " + (_failures.Count - 1) + " more files failed";
    }

    /// <summary>The data version on disk, the files of the offered version verified beside it, and those left as they were.</summary>
    private string InstalledSummary(int offered) => InstalledSummary(offered, GetResVersion());

    private string InstalledSummary(int offered, int installed)
    {
        var text = new StringBuilder("version ").Append(installed);
        if (_placed.Count > 0)
        {
            text.Append(", with ").Append(Files(_placed.Count));
            if (offered > installed) text.Append(" of version ").Append(offered);
            text.Append(" verified (").Append(Names(_placed)).Append(')');
        }
        if (_placedLanguage.Count > 0)
            text.Append(", with ").Append(Files(_placedLanguage.Count)).Append(" of the ").Append(_currentLanguage).Append(" pack verified (").Append(Names(_placedLanguage)).Append(')');
        var which = _updateState == EUpdateState.EUpdateState_DownloadLanguage ? " of the " + _currentLanguage + " pack" : string.Empty;
        // a file the install has no row for was never there: it is missing, not kept as it was
        var kept = _updateList.Where(_dicLocalMd5.ContainsKey).ToList();
        var missing = _updateList.Where(path => !_dicLocalMd5.ContainsKey(path)).ToList();
        if (kept.Count > 0) text.Append("; ").Append(Files(kept.Count)).Append(which).Append(" left as installed (").Append(Names(kept)).Append(')');
        if (missing.Count > 0) text.Append("; ").Append(Files(missing.Count)).Append(which).Append(" not installed (").Append(Names(missing)).Append(')');
        return text.ToString();
    }

    private OrderedDictionary<string, FileInfo> InstalledLanguageTable()
    {
        var table = Md5Table.NewTable();
        foreach (var (path, row) in ReadLocalTable(App.GetPersistentPath(LanguageTableName))) table[path] = row;
        return table;
    }

    private static string Files(int count) => count == 1 ? "1 file" : count + " files";

    private static string Names(IReadOnlyList<string> paths)
    {
        // the workers finish in any order: the names are sorted so that the line of one outcome is always the same
        var sorted = paths.Order(StringComparer.Ordinal).ToList();
        return sorted.Count <= NamesShown ? string.Join(", ", sorted) : string.Join(", ", sorted.Take(NamesShown)) + " and " + (sorted.Count - NamesShown) + " more";
    }
}
