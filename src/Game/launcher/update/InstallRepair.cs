using Engine;
using Game;
using Game.Platform;

namespace GameModule.Update;

/// <summary>
/// Keeps the installed data in step with what the program ships and heals what failed to load. The digest of
/// the packaged archive that was last unpacked is kept in "packaged.md5"; installed files that failed to load
/// are listed in "damaged.txt". A changed digest or a listed file has the next start unpack the archive again:
/// the damaged files go, and so do downloads that the packaged data supersedes, so the patcher fetches them
/// again or the packaged copy serves. Downloads newer than the packaged data that still match their row stay.
/// </summary>
public static class InstallRepair
{
    public const string DigestFile = "packaged.md5";
    public const string DamagedFile = "damaged.txt";

    /// <summary>The packaged folder the storage was last unpacked from.</summary>
    public const string SourceFile = "packaged.from";

    private static readonly object Gate = new();

    private static string Storage => ApplicationManager.Instance.persistentDataPath;

    /// <summary>
    /// Remembers an installed file that failed to load, for the next start. Only downloaded copies in the
    /// writable storage count: a packaged file is not ours to mend.
    /// </summary>
    /// <param name="cause">Why it failed; the load that failed, or the stop it leads to, tells it.</param>
    public static void Remember(string relativePath, string cause)
    {
        if (GameCommon.Res.SingletonBehaviour<PatchManager>.InstanceObject == null || !PatchManager.Instance.HasUpdated(relativePath)) return;
        lock (Gate)
        {
            var damaged = Damaged();
            if (!damaged.Add(relativePath)) return;
            AtomicFile.WriteAllText(Path.Combine(Storage, DamagedFile), string.Join("\n", damaged.Order(StringComparer.Ordinal)) + "\n");
        }
        // the cause is told once, by the load that failed or by the stop it leads to
        Debug.Log($"[Launcher] The installed file {relativePath} failed to load; the next start fetches it again.");
    }

    /// <summary>The installed files listed as damaged.</summary>
    public static HashSet<string> Damaged()
    {
        var path = Path.Combine(Storage, DamagedFile);
        if (!StorageEntry.IsRegularFile(path)) return new HashSet<string>(StringComparer.Ordinal);
        return Engine.PlainFile.ReadAllLines(path).Select(l => l.Trim()).Where(l => l.Length > 0).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>
    /// The digest of the archive's content: each entry's name, size and CRC, so that packing the same files again
    /// (with new time stamps) gives the same digest. Only the archive's directory is read from a seekable stream, so
    /// a start that finds the install current does not read the archive through. An archive that cannot be read is
    /// hashed whole; its unpacking then says what is wrong with it.
    /// </summary>
    public static string PackagedDigest(Stream archive)
    {
        try
        {
            using var zip = new System.IO.Compression.ZipArchive(archive, System.IO.Compression.ZipArchiveMode.Read, leaveOpen: true);
            var text = new System.Text.StringBuilder();
            foreach (var entry in zip.Entries.OrderBy(e => e.FullName, StringComparer.Ordinal))
                text.Append(entry.FullName).Append(',').Append(entry.Length).Append(',').Append(entry.Crc32).Append('\n');
            return MD5Util.ComputeHash(AtomicFile.Utf8NoBom.GetBytes(text.ToString()));
        }
        catch (InvalidDataException)
        {
            archive.Position = 0;
            return MD5Util.ComputeHash(archive);
        }
    }

    /// <summary>Why the installed data must be unpacked again, or null when it matches the packaged archive.</summary>
    public static string? ReasonToUnpackAgain(string packagedDigest)
    {
        var damaged = Damaged();
        if (damaged.Count > 0) return "installed files failed to load: " + Listed(damaged);
        var recorded = Path.Combine(Storage, DigestFile);
        if (!StorageEntry.IsRegularFile(recorded)) return "no digest of the packaged data was recorded";
        return Engine.PlainFile.ReadAllText(recorded).Trim() == packagedDigest ? null : "the packaged data changed since it was unpacked";
    }

    /// <summary>The packaged folder the storage was last unpacked from, when it is another than <paramref name="packagedFolder"/>; else null.</summary>
    public static string? UnpackedFromOther(string packagedFolder)
    {
        var recorded = Path.Combine(Storage, SourceFile);
        if (!StorageEntry.IsRegularFile(recorded)) return null;
        var from = Engine.PlainFile.ReadAllText(recorded).Trim();
        return from.Length == 0 || from == packagedFolder ? null : from;
    }

    // the record is the storage's own file, yet one line of the log is no place for all of a damaged one
    private const int NamesTold = 5, NameShown = 120;

    private static string Listed(HashSet<string> damaged)
    {
        var names = damaged.Order(StringComparer.Ordinal).Take(NamesTold).Select(name => ServerText.ForLog(name, NameShown));
        return string.Join(", ", names) + (damaged.Count > NamesTold ? " and " + (damaged.Count - NamesTold) + " more in " + DamagedFile : string.Empty);
    }

    /// <summary>What the install held before the archive is unpacked over it: its table and its data version.</summary>
    private const int UnknownVersion = -1;

    public static (List<KeyValuePair<string, FileInfo>> Table, int ResVersion) Before()
    {
        var table = Path.Combine(Storage, PatchManager.Md5FileName);
        // a row naming one of the client's own records is no download to keep or remove: it is told and dropped
        var rows = StorageEntry.IsRegularFile(table)
            ? Md5Table.ReadLocal(table, (number, line, why) => Debug.LogWarning("[Launcher] " + table + " line " + number + " " + (why ?? "is not a row") + " and is dropped: " + Md5Table.Quoted(line)))
            : new List<KeyValuePair<string, FileInfo>>();
        int version;
        try
        {
            version = ApplicationManager.Instance.LoadVersion() is { } record ? VersionRecord.GetInt(record, "resversion") : UnknownVersion;
        }
        catch (FormatException)
        {
            version = UnknownVersion;
        }
        return (rows, version);
    }

    /// <summary>
    /// After the archive was unpacked again: keeps each earlier download that is newer than the packaged data,
    /// undamaged and still matching its row; removes the others, so neither a stale nor a broken copy is used. A row
    /// whose place the storage refuses (a link on its way onto a record, or out) is told and dropped, not acted on.
    /// Then records the archive's digest (a first unpacking only does that) and forgets the damaged list.
    /// </summary>
    public static void AfterUnpack((List<KeyValuePair<string, FileInfo>> Table, int ResVersion) before, string packagedDigest)
    {
        var damaged = Damaged();
        var tablePath = Path.Combine(Storage, PatchManager.Md5FileName);
        var table = Md5Table.NewTable();
        if (StorageEntry.IsRegularFile(tablePath)) foreach (var (path, row) in Md5Table.ReadLocal(tablePath)) table[path] = row;
        int packagedVersion = ApplicationManager.Instance.LoadVersion() is { } record ? VersionRecord.GetInt(record, "resversion") : UnknownVersion;
        var kept = new List<string>();
        foreach (var (path, row) in before.Table)
        {
            if (row.update <= 0) continue;
            WritePlace place;
            try
            {
                place = ApplicationManager.Instance.GetContainedPath(path);
            }
            catch (InvalidDataPathException e)
            {
                // its way leads onto one of the client's own records or out of the storage: nothing there is a
                // download of this storage to keep or remove, and the rebuilt table leaves the row out
                Debug.LogWarning("[Launcher] " + tablePath + " names " + ServerText.ForLog(path, 120) + ", which is no download in the storage, and the row is dropped: " + e);
                continue;
            }
            var file = place.Path;
            // only a plain file is read for its digest: a FIFO there would never answer
            bool keep = !damaged.Contains(path) && before.ResVersion > packagedVersion && StorageEntry.IsRegularFile(file)
                        && MD5Util.ComputeFileHash(file) == row.md5;
            if (keep)
            {
                table[path] = row;
                kept.Add(path);
            }
            else if (place.Kind is EntryKind.Regular or EntryKind.Link or EntryKind.Special)
            {
                place.DeleteFile();
            }
        }
        Md5Table.Save(tablePath, table);
        AtomicFile.WriteAllText(Path.Combine(Storage, DigestFile), packagedDigest);
        AtomicFile.WriteAllText(Path.Combine(Storage, SourceFile), ApplicationManager.Instance.streamingAssetsPath);
        StorageWriter.Own(Storage, Path.Combine(Storage, DamagedFile)).DeleteFile();
        if (kept.Count > 0) Debug.Log("[Launcher] Kept the downloads newer than the packaged data: " + string.Join(", ", kept));
    }
}
