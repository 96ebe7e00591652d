using System.IO.Compression;
using Engine;
using Game;
using Game.Platform;

namespace GameModule.Update;

/// <summary>
/// The installed md5 table is the one record of which downloads the install holds: a start that finds it missing,
/// empty, garbled (a line that is no row) or no plain file would play the packaged copy of every download it forgot,
/// older data than the version record says. Before the launcher reads it, such a table is rebuilt from what is
/// installed: the rows that still read, the packaged data's own table, and the storage's copy of each packaged file
/// (one that differs from the packaged file is a download). That is the whole of an install at the packaged data's
/// version; a version record newer than that names downloads only the patch server's table knows, so the record is
/// marked (<see cref="VersionRecord.RecheckKey"/>) and the launcher checks the install against that table before the
/// game plays, however many starts that takes.
/// </summary>
public static class TableRebuild
{
    /// <summary>Rebuilds the installed table when it cannot be trusted as it stands; nothing when it can.</summary>
    /// <param name="archive">The packaged data archive the install was unpacked from.</param>
    /// <exception cref="IOException">The rebuilt table or the marked record cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The storage is not this user's to write.</exception>
    public static void IfLost(string archive)
    {
        var app = ApplicationManager.Instance;
        var tablePath = Path.Combine(app.persistentDataPath, PatchManager.Md5FileName);
        var (damage, rows) = Inspect(tablePath);
        if (damage == null || app.jsonVersion is not { } record) return;
        var (packaged, packagedVersion) = Packaged(archive);
        int recorded = VersionRecord.GetInt(record, "resversion");
        bool recheck = packagedVersion is not { } version || recorded > version;
        if (!recheck && packaged.Count == 0 && rows.Count == 0) return;

        // in the packaged table's order, then the rows only the old table had
        var kept = Md5Table.NewTable();
        foreach (var (path, row) in rows) kept[path] = row;
        var table = Md5Table.NewTable();
        int found = 0;
        foreach (var (path, row) in packaged)
        {
            if (kept.Remove(path, out var stillRead))
            {
                table[path] = stillRead;
                continue;
            }
            var copy = InstalledCopy(path, row.md5);
            if (copy != null) found++;
            table[path] = copy ?? new FileInfo { md5 = row.md5, size = row.size, update = 0 };
        }
        foreach (var (path, row) in kept) table[path] = row;
        // the mark first: a run ended between the two finds the table still lost and rebuilds it again
        if (recheck)
        {
            record[VersionRecord.RecheckKey] = true;
            VersionRecord.Save(Path.Combine(app.persistentDataPath, PatchManager.VersionFileName), record);
        }
        Md5Table.Save(tablePath, table);
        Debug.LogWarning("[Launcher] The installed table " + PatchManager.Md5FileName + " " + damage + ": rebuilt from the installed data (" + table.Count + " rows, " +
                         found + " of them downloads found in the storage); " + (recheck
                             ? "the install of data version " + recorded + " is checked against the patch server before the game plays"
                             : "it holds data version " + recorded + ", the packaged data's"));
    }

    /// <summary>Why the table cannot be trusted as it stands (null when it can), and the rows that still read.</summary>
    private static (string? Damage, List<KeyValuePair<string, FileInfo>> Rows) Inspect(string path)
    {
        var kind = StorageEntry.KindAt(path);
        if (kind == EntryKind.None) return ("is missing", []);
        // a link's target or a FIFO is no table of the storage's: its rows are not read
        if (kind != EntryKind.Regular) return ("is no plain file (" + kind + ")", []);
        var dropped = new List<(int Number, string Line, string? Why)>();
        List<KeyValuePair<string, FileInfo>> rows;
        try
        {
            rows = Md5Table.ReadLocal(path, (number, line, why) => dropped.Add((number, line, why)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ("cannot be read (" + e + ")", []);
        }
        // a row that names one of the client's own records was never a download's: the launcher drops it, told
        var garbled = dropped.Count(line => line.Why == null);
        if (garbled == 0) return rows.Count == 0 ? ("is empty", rows) : (null, rows);
        // the rebuilt table is written without them, so they are told here or never
        foreach (var (number, line, why) in dropped)
            Debug.LogWarning("[Launcher] " + path + " line " + number + " " + (why ?? "is not a row") + " and is dropped: " + Md5Table.Quoted(line));
        return ("has " + garbled + " line(s) that are no row", rows);
    }

    /// <summary>The packaged data's table and data version; an archive that does not say is of no known version.</summary>
    private static (List<KeyValuePair<string, FileInfo>> Table, int? Version) Packaged(string archive)
    {
        try
        {
            using var zip = new ZipArchive(PlainFile.OpenRead(archive), ZipArchiveMode.Read);
            var table = zip.GetEntry(PatchManager.Md5FileName) is { } rows ? Md5Table.ParseLocal(ReadText(rows)) : [];
            int? version = zip.GetEntry(PatchManager.VersionFileName) is { } record ? VersionRecord.GetInt(VersionRecord.Parse(ReadText(record)), "resversion") : null;
            return (table, version);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException)
        {
            Debug.LogWarning("[Launcher] The packaged data " + archive + " does not say what it holds, so the install is checked against the patch server: " + e);
            return ([], null);
        }
    }

    private static string ReadText(ZipArchiveEntry entry)
    {
        using var reader = new StreamReader(entry.Open(), AtomicFile.Utf8NoBom);
        return reader.ReadToEnd();
    }

    /// <summary>The row of the storage's copy of a packaged file when it is a download (it differs from the packaged file), else null.</summary>
    private static FileInfo? InstalledCopy(string path, string packagedMd5)
    {
        string file;
        try
        {
            file = ApplicationManager.Instance.GetContainedPath(path).Path;
        }
        catch (InvalidDataPathException)
        {
            return null;
        }
        // only a plain file is read for its digest: a FIFO there would never answer; one past what a row can say is none of the install's
        if (!StorageEntry.IsRegularFile(file) || new System.IO.FileInfo(file).Length is var length && length > int.MaxValue) return null;
        var md5 = MD5Util.ComputeFileHash(file);
        return md5 == packagedMd5 ? null : new FileInfo { md5 = md5, size = (int)length, update = 1 };
    }
}
