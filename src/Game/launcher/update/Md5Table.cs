using System.Globalization;
using System.Text;
using Engine;
using Game.Platform;

namespace GameModule.Update;

/// <summary>
/// The md5-table text format: one line per file, "path,md5,size,flag". A remote table is all or nothing: a
/// line that is not a row (an error page served with status 200), a body without rows, a line with an unsafe path
/// or a number that does not parse, or two paths that differ only in case (they name one file once lower-cased),
/// or one file listed with two digests, or a path of the client's own bookkeeping files, make the table unusable: an empty table would read as "nothing
/// changed" and stamp the new version over stale files. A local table skips and reports such lines, so that a
/// torn last line costs one file, not the table.
/// </summary>
public static class Md5Table
{
    /// <summary>
    /// The most rows a remote table may have: several times the files of any install of the game, and few enough
    /// that the rows, held with the local table and the download list, stay within a few hundred megabytes.
    /// </summary>
    public const int MaxRows = 250_000;

    public static OrderedDictionary<string, FileInfo> NewTable() => new(StringComparer.Ordinal);

    /// <summary>Parses a remote table (4th field = include) into <paramref name="into"/>, replacing rows of the same path.</summary>
    public static void ParseRemote(string text, OrderedDictionary<string, FileInfo> into)
    {
        var rows = NewTable();
        var folded = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var lines = new Dictionary<string, (int Number, string Md5)>(StringComparer.Ordinal);
        var body = text.Trim();
        if (body.Length == 0) throw new FormatException(text.Length == 0 ? "is empty" : "has no rows: it is blank");
        CheckRowCount(body);
        int number = 0;
        foreach (var line in SplitLines(body))
        {
            number++;
            var fields = line.Split(',');
            if (fields.Length != 4)
            {
                // blank lines between rows are harmless; any other line means the body is not a table
                if (line.Trim().Length == 0) continue;
                throw new FormatException((rows.Count == 0 ? "has no rows: it starts with " : $"has a line that is not a row: line {number} is ") + Quoted(line));
            }
            if (!DataPathRules.IsSafe(fields[0])) throw new FormatException($"Line {number} names an unsafe path: {fields[0]}");
            if (StorageWriter.NamesRecord(fields[0])) throw new FormatException(RecordNamed($"Line {number}", fields[0]));
            CheckCase(folded, fields[0], number);
            if (!TryNumbers(fields, out int size, out int flag)) throw new FormatException($"Line {number} holds a number that does not parse: {line}");
            CheckOneDigest(lines, fields[0], fields[1], number);
            rows[fields[0]] = new FileInfo { md5 = fields[1], size = size, include = flag };
        }
        var existing = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var key in into.Keys) existing[key] = key;
        foreach (var path in rows.Keys)
        {
            if (existing.TryGetValue(path, out var other) && other != path)
                throw new FormatException($"The paths {other} and {path} name one file.");
        }
        CheckDownloadTemporaries(rows, into);
        foreach (var (path, row) in rows) into[path] = row;
    }

    /// <summary>Reads a local table (4th field = update); lines it cannot take go to <paramref name="onBadLine"/> with their number (from 1) and, for a row it refuses, why (null for a line that is no row).</summary>
    public static List<KeyValuePair<string, FileInfo>> ReadLocal(string path, Action<int, string, string?>? onBadLine = null) =>
        ParseLocal(Engine.PlainFile.ReadAllText(path, Encoding.UTF8), onBadLine);

    /// <summary>The rows of a local table's text, as <see cref="ReadLocal"/> reads them from its file.</summary>
    public static List<KeyValuePair<string, FileInfo>> ParseLocal(string text, Action<int, string, string?>? onBadLine = null)
    {
        var rows = new List<KeyValuePair<string, FileInfo>>();
        var folded = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var number = 0;
        foreach (var line in SplitLines(text))
        {
            number++;
            var fields = line.Split(',');
            if (fields.Length != 4 || !DataPathRules.IsSafe(fields[0]) || !TryNumbers(fields, out int size, out int flag)
                || (folded.TryGetValue(fields[0], out var first) && first != fields[0]))
            {
                if (line.Length > 0) onBadLine?.Invoke(number, line, null);
                continue;
            }
            // a row an older client wrote, or one edited in: acting on it would remove or replace a record
            if (StorageWriter.NamesRecord(fields[0]))
            {
                onBadLine?.Invoke(number, line, RecordNamed(ServerText.ForLog(fields[0], 120)));
                continue;
            }
            folded[fields[0]] = fields[0];
            rows.Add(new(fields[0], new FileInfo { md5 = fields[1], size = size, update = flag }));
        }
        return rows;
    }

    public static string FormatRow(string path, string md5, int size, int flag) =>
        string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3}", path, md5, size, flag);

    /// <summary>Rewrites a local table whole, atomically.</summary>
    public static void Save(string path, IEnumerable<KeyValuePair<string, FileInfo>> rows)
    {
        var text = new StringBuilder();
        foreach (var (key, row) in rows) text.Append(FormatRow(key, row.md5, row.size, row.update)).Append(Environment.NewLine);
        lock (Appending)
        {
            Release(Path.GetFullPath(path));
            AtomicFile.WriteAllText(path, text.ToString());
        }
    }

    /// <summary>
    /// Makes the table's copy for this run's rows now, if it is not made yet: done before a file is replaced, a run
    /// ended while the copy is made leaves the old file beside its old row.
    /// </summary>
    public static void PrepareAppend(string path)
    {
        lock (Appending) AppendTarget(Path.GetFullPath(path));
    }

    /// <summary>Appends one line; a line that an interruption left unfinished is closed first, so the two never merge.</summary>
    public static void Append(string path, string key, string md5, int size, int update)
    {
        lock (Appending)
        {
            var file = AppendTarget(Path.GetFullPath(path));
            var prefix = string.Empty;
            if (file.Length > 0)
            {
                file.Seek(-1, SeekOrigin.End);
                int last = file.ReadByte();
                if (last != '\n' && last != '\r') prefix = Environment.NewLine;
            }
            file.Seek(0, SeekOrigin.End);
            file.Write(AtomicFile.Utf8NoBom.GetBytes(prefix + FormatRow(key, md5, size, update) + Environment.NewLine));
            file.Flush(flushToDisk: true);
        }
    }

    // the tables this process made anew and appends to, by full path
    private static readonly Dictionary<string, FileStream> Appending = new(StringComparer.Ordinal);

    /// <summary>
    /// The file a row is appended to: the first row of a run copies the table into a new file that takes the table's
    /// place, so no row goes through a link or into a file another name shares; the rows after it go to that file
    /// while it is still the one at the table's place, so an update of many files copies each table once.
    /// </summary>
    private static FileStream AppendTarget(string path)
    {
        if (Appending.TryGetValue(path, out var held))
        {
            if (StorageEntry.IsStillAt(held, path)) return held;
            Release(path);
        }
        var temp = path + AtomicFile.TempSuffix;
        WriteRoot.Beside(temp).ConfirmOwn(temp).CreateFolderAbove();
        AtomicFile.ClearOwnPlace(temp);
        var fresh = AtomicFile.CreateFresh(temp);
        try
        {
            // a link's target is not the table's to read: its rows are lost, and their files fetched again
            if (StorageEntry.IsRegularFile(path))
            {
                using var old = Engine.PlainFile.OpenRead(path, FileShare.ReadWrite | FileShare.Delete);
                old.CopyTo(fresh);
            }
            fresh.Flush(flushToDisk: true);
            AtomicFile.MoveIntoPlace(temp, path);
        }
        catch
        {
            fresh.Dispose();
            var left = WriteRoot.Beside(temp).ConfirmOwn(temp);
            if (left.Kind == EntryKind.Regular) left.DeleteFile();
            throw;
        }
        Appending[path] = fresh;
        return fresh;
    }

    private static void Release(string path)
    {
        if (Appending.Remove(path, out var held)) held.Dispose();
    }

    /// <summary>How a table's row that names one of the client's own records is told.</summary>
    internal static string RecordNamed(string where, string path) => where + " " + RecordNamed(ServerText.ForLog(path, 120));

    private static string RecordNamed(string shownPath) => "names one of the client's own files: " + shownPath;


    /// <summary>The start of a line for a log: quoted, cut, control characters shown as escapes.</summary>
    internal static string Quoted(string line) => "'" + ServerText.ForLog(line, 40) + "'";

    /// <summary>Counts the lines that are not blank before any is read as a row, so that a table over the bound holds no row in memory.</summary>
    private static void CheckRowCount(string body)
    {
        int rows = 0, number = 0, start = 0;
        while (start <= body.Length)
        {
            int end = body.IndexOfAny(LineEnds, start);
            if (end < 0) end = body.Length;
            number++;
            if (!body.AsSpan(start, end - start).IsWhiteSpace() && ++rows > MaxRows)
                throw new FormatException("has more than " + MaxRows.ToString("N0", CultureInfo.InvariantCulture) + $" rows: line {number} is one too many; no install of the game has that many files");
            start = end + (end + 1 < body.Length && body[end] == '\r' && body[end + 1] == '\n' ? 2 : 1);
        }
    }

    /// <summary>The lines one at a time (ended by CR LF, LF or CR), so that a table refused early never has all its lines made.</summary>
    private static IEnumerable<string> SplitLines(string text)
    {
        int start = 0;
        while (true)
        {
            int end = text.IndexOfAny(LineEnds, start);
            if (end < 0)
            {
                yield return text[start..];
                yield break;
            }
            yield return text[start..end];
            start = end + (text[end] == '\r' && end + 1 < text.Length && text[end + 1] == '\n' ? 2 : 1);
        }
    }

    private static readonly char[] LineEnds = ['\r', '\n'];

    private static bool TryNumbers(string[] fields, out int size, out int flag)
    {
        flag = 0;
        return int.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out size)
            && int.TryParse(fields[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out flag);
    }

    /// <summary>A file listed twice with two digests has no one content to check its download against.</summary>
    private static void CheckOneDigest(Dictionary<string, (int Number, string Md5)> lines, string path, string md5, int number)
    {
        if (lines.TryGetValue(path, out var first) && !first.Md5.Equals(md5, StringComparison.OrdinalIgnoreCase))
            throw new FormatException($"Lines {first.Number} and {number} give {path} two digests: {first.Md5} and {md5}");
        lines.TryAdd(path, (number, md5));
    }

    // what a download writes beside its file before it takes the file's place
    private static readonly string[] DownloadTemporaries = [DownloadTask.TempSuffix, DownloaderHandler.TempSuffix, DownloaderHandler.TempSuffix + DownloaderHandler.ValidatorSuffix];

    /// <summary>
    /// A file's download is written beside it under a temporary name: a table that also lists a file of that name, or
    /// a file under a folder of that name, would have the one download overwrite, and then take away, the other.
    /// </summary>
    private static void CheckDownloadTemporaries(OrderedDictionary<string, FileInfo> rows, OrderedDictionary<string, FileInfo> into)
    {
        var all = new HashSet<string>(rows.Keys.Concat(into.Keys), StringComparer.OrdinalIgnoreCase);
        // each folder a row lies in, with the first row under it
        var folders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var path in all)
        {
            for (int slash = path.IndexOf('/'); slash > 0; slash = path.IndexOf('/', slash + 1)) folders.TryAdd(path[..slash], path);
        }
        foreach (var path in all)
        {
            foreach (var suffix in DownloadTemporaries)
            {
                if (all.TryGetValue(path + suffix, out var temporary) || folders.TryGetValue(path + suffix, out temporary))
                    throw new FormatException($"The paths {path} and {temporary} name one file and the temporary file its download is written to.");
            }
        }
    }

    private static void CheckCase(Dictionary<string, string> folded, string path, int number)
    {
        if (folded.TryGetValue(path, out var first) && first != path)
            throw new FormatException($"Line {number}: the paths {first} and {path} name one file.");
        folded[path] = path;
    }
}
