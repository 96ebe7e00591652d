using System.Collections;
using System.IO.Compression;
using System.Text.Json.Nodes;
using Engine;
using Engine.Web;
using Game.UI;
using GameModule.Update;

namespace Game.Platform;

/// <summary>
/// The first-run unpacking. The archive is unpacked into a scratch folder first and moved into place with
/// "version.json" last: its presence marks the data as unpacked, so an interruption never leaves a tree that
/// looks complete.
/// </summary>
public sealed partial class ApplicationManager
{
    public const string UnpackFolder = "unpack.tmp";
    public const string NewInstallFolder = "newinstall";

    /// <summary>
    /// The most an archive may declare unpacked: far above any install of the game, far below what a small
    /// archive can claim to expand to.
    /// </summary>
    public const long MaxUnpackedBytes = 32L << 30;

    /// <summary>
    /// The most a fetched packaged archive may write when its server does not announce its length: a served archive
    /// is a file, which announces it, so this stops an endless body long before it could fill the storage.
    /// </summary>
    public const long MaxUnannouncedArchiveBytes = DownloadHandlerFile.StandardMaxUnannouncedBytes;

    private volatile bool _isUnzipOver;
    private volatile bool _isUnzipFailed;
    private volatile int _unZipProgress;

    public bool isUnzipOver => _isUnzipOver;

    /// <summary>Whole percent, 0 to 100.</summary>
    public int unZipProgress => _unZipProgress;

    /// <summary>Told each new progress value, on the unpacking thread.</summary>
    internal Action<int>? progressReported { get; set; }

    /// <summary>The last unpacking failed; its alert offers a retry.</summary>
    public bool isUnzipFailed => _isUnzipFailed;

    /// <summary>Why the last unpacking failed.</summary>
    public string? unzipError { get; private set; }

    private Exception? _unzipFailure;

    private void ResetUnzipState()
    {
        _isUnzipOver = false;
        _isUnzipFailed = false;
        _unZipProgress = 0;
        unzipError = null;
    }

    /// <summary>
    /// The unpacking step: over at once when a version record exists and the packaged archive is the one that was
    /// unpacked with nothing damaged since; else copy the archive and unpack it on a thread.
    /// </summary>
    public IEnumerator UnzipData()
    {
        ResetUnzipState();
        apkVersion = LauncherServices.appVersion();
        Exception? failure = null;
        try
        {
            CleanLeftovers();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("UnzipData: cannot remove what an interrupted run left: " + e);
        }
        // A packaged archive on disk is only opened for its digest here and copied when it is unpacked; one behind
        // another scheme is fetched into the copy's place as it arrives, never into memory.
        var source = GetStreamingPath(m_DataFile);
        var copy = Join(persistentDataPath, m_DataFile);
        var localArchive = LocalFile(source);
        bool fetched = false;
        string? digest = null;
        if (localArchive == null)
        {
            using var request = FetchArchive(source, copy).Send();
            yield return request;
            if (request.Result == WebRequestResult.Success) (localArchive, fetched) = (copy, true);
            else failure = new IOException("Cannot read the packaged archive " + source + ": " + request.Error);
        }
        if (localArchive != null)
        {
            try
            {
                using var archive = Engine.PlainFile.OpenRead(localArchive);
                digest = InstallRepair.PackagedDigest(archive);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = new IOException("Cannot read the packaged archive " + source + ": " + e.Message, e);
            }
        }

        bool installed = false;
        try
        {
            installed = LoadVersion() != null;
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            // A record that cannot be read is no proof of an unpacked tree: unpack again over it.
            Debug.LogWarning("UnzipData: the local version record is unreadable, unpacking again: " + e);
        }
        if (installed)
        {
            if (digest == null)
            {
                Debug.LogWarning("[Launcher] Going on with the installed data: " + failure);
                _isUnzipOver = true;
                yield break;
            }
            var reason = InstallRepair.ReasonToUnpackAgain(digest);
            if (reason == null)
            {
                try
                {
                    TableRebuild.IfLost(localArchive!);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    failure = StorageSpace.AsFull(e, persistentDataPath, 0)
                              ?? new IOException("The installed table " + PatchManager.Md5FileName + " was lost and cannot be written again: " + e.Message, e);
                }
                if (fetched) TryDelete(copy);
                if (failure == null)
                {
                    DropScratch(persistentDataPath);
                    _isUnzipOver = true;
                    yield break;
                }
                Fail(failure);
                ShowUnzipAlert();
                yield break;
            }
            if (InstallRepair.UnpackedFromOther(streamingAssetsPath) is { } other)
                Debug.LogWarning("[Launcher] The storage " + persistentDataPath + " was last unpacked from other packaged data (" + other + "): " +
                                 "unpacking this content's and downloading its updates again, as each switch between contents on one storage does; give each content its own storage");
            else Debug.Log("[Launcher] Unpacking the packaged data again: " + reason);
        }

        if (failure == null)
        {
            long needed = 0;
            try
            {
                // the copy and everything it unpacks to lie side by side until the copy is deleted
                using (Stream archive = Engine.PlainFile.OpenRead(localArchive!))
                {
                    // sizes its bytes cannot hold are damage, refused before a byte is written; then the space, so an
                    // archive that needs more than the disk has is told as such, wherever it would stop (a fetched
                    // archive already lies in the copy's place)
                    needed = (fetched ? 0 : archive.Length) + DeclaredSize(archive, capped: false);
                    StorageSpace.Require(persistentDataPath, needed);
                    DeclaredSize(archive, capped: true);
                }
                if (!fetched) Own(copy).CopyFrom(localArchive!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                TryDelete(copy);
                failure = StorageSpace.AsFull(e, persistentDataPath, needed) ?? e;
            }
        }

        if (failure == null)
        {
            var before = InstallRepair.Before();
            var worker = new Thread(() => RunUnpack(() =>
            {
                Unpack(Join(persistentDataPath, m_DataFile), persistentDataPath, digest);
                InstallRepair.AfterUnpack(before, digest!);
                _isUnzipOver = true;
            })) { IsBackground = true, Name = "unzip" };
            worker.Start();
            yield return new WaitUntil(() => _isUnzipOver || _isUnzipFailed);
            if (!_isUnzipFailed) yield break;
        }
        else
        {
            Fail(failure);
        }
        ShowUnzipAlert();
    }

    /// <summary>
    /// The fetch of an archive behind another scheme into <paramref name="target"/>: it fails once it stalls, as the
    /// scripts' requests do, when it announces more than would leave the storage its reserve (or more than
    /// <see cref="MaxUnpackedBytes"/>, which no archive of an install reaches), and at
    /// <see cref="MaxUnannouncedArchiveBytes"/> when it announces nothing, so an endless one never fills it. Its stall
    /// rule is timed on the client's clock (<see cref="ClientLedger.Time"/>).
    /// </summary>
    private Engine.Web.WebRequest FetchArchive(string source, string target) =>
        new(source, Engine.Web.WebRequest.MethodGet, new DownloadHandlerFile(target, ArchiveRoom(), MaxUnannouncedArchiveBytes, ClientLedger.Time))
        {
            StallSeconds = Engine.Web.WebRequest.StandardStallSeconds,
        };

    private long ArchiveRoom()
    {
        try
        {
            return Math.Clamp(StorageSpace.Free(persistentDataPath) - StorageSpace.Reserve, 1, MaxUnpackedBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return MaxUnpackedBytes; // the write itself then tells a storage it cannot use
        }
    }

    /// <summary>The file a packaged path names when it is a plain path or a file URL; null for other schemes.</summary>
    private static string? LocalFile(string path)
    {
        if (path.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return new Uri(path).LocalPath;
        return path.Contains("://", StringComparison.Ordinal) ? null : path;
    }

    /// <summary>
    /// What an interrupted run leaves behind: the unpack's archive copy and the temporary places of table and record
    /// rewrites (a kill between the write and the rename), whatever stands there (a file, a folder, a link, a FIFO).
    /// Nothing writes them between runs, and none of them is ever read as data; a content file whose name only ends
    /// like one is left. The unpack's scratch folder is kept for an unpacking of the same archive to resume.
    /// </summary>
    private void CleanLeftovers()
    {
        if (!Directory.Exists(persistentDataPath)) return;
        foreach (var entry in Directory.EnumerateFileSystemEntries(persistentDataPath))
        {
            var name = Path.GetFileName(entry);
            if (name == m_DataFile || BookkeepingFiles.IsRecordTemporary(name)) RemoveEntry(entry);
        }
    }

    private static void RemoveEntry(string path) => Own(path).Clear();

    // the unpacking's files are the client's own: what stands at their names is replaced, never written through
    private static WritePlace Own(string path) => WriteRoot.Beside(path).ConfirmOwn(path);

    /// <summary>Worker body: unpacks the copied archive into the writable storage.</summary>
    public void UnpackFiles()
    {
        Unpack(Join(persistentDataPath, m_DataFile), persistentDataPath);
        _isUnzipOver = true;
    }

    /// <summary>The same for a second-stage archive in "newinstall"; its version record becomes <see cref="jsonNewVersion"/>.</summary>
    public void UnpackFiles2()
    {
        var folder = Join(persistentDataPath, NewInstallFolder);
        Unpack(Join(folder, m_DataFile), folder);
        var version = Join(folder, m_VersionFileName);
        if (File.Exists(version)) jsonNewVersion = VersionRecord.Parse(Engine.PlainFile.ReadAllText(version));
        _isUnzipOver = true;
    }

    private void RunUnpack(Action unpack)
    {
        try
        {
            unpack();
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private void Fail(Exception e)
    {
        unzipError = e.Message;
        _unzipFailure = e;
        _isUnzipFailed = true;
    }

    /// <summary>The start-up cannot go on without the unpacked data: the failure is logged once at Error with its cause, then shown.</summary>
    private void ShowUnzipAlert()
    {
        var content = _unzipFailure switch
        {
            StorageFullException full => StorageFullText(full),
            // what stands in the way is the player's to remove: the dialog names it
            StorageWay.BlockedException blocked => string.Format(System.Globalization.CultureInfo.InvariantCulture,
                LauncherServices.Text(UnzipBlockedKey), "the " + blocked.Kind + " " + blocked.Path),
            _ => LauncherServices.Text("UnzipFailed"),
        };
        DlgResourceUpdate.LogFailure(content, "unpacking " + m_DataFile + " into " + persistentDataPath + " failed: " + _unzipFailure);
        var dialog = DlgResourceUpdate.Instance;
        if (dialog == null) return;
        dialog.ShowFailure(content, LauncherServices.Text("Retry"), LauncherServices.Text("Quit"),
            () => LauncherServices.StartCo(UnzipData()), LauncherServices.quit);
    }

    /// <summary>The alert of a full storage: how much more room the step needs.</summary>
    internal static string StorageFullText(StorageFullException full) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, LauncherServices.Text(full.TextKey), full.MoreNeeded / 1048576f);

    public const string StorageFullKey = StorageFullException.FullKey;

    /// <summary>The alert of an unpacking whose way holds an entry that cannot be removed, with the entry named.</summary>
    public const string UnzipBlockedKey = "UnzipBlocked";

    /// <summary>
    /// Unpacks into a scratch folder and moves the files into place. A failure removes the scratch folder and the
    /// archive copy, so what it wrote does not hold the storage while its alert is up.
    /// </summary>
    /// <param name="digest">The archive's digest: a scratch folder an interrupted unpacking of the same archive left is resumed. Null starts over.</param>
    private void Unpack(string archivePath, string targetRoot, string? digest = null)
    {
        var scratch = Join(targetRoot, UnpackFolder);
        try
        {
            UnpackInto(archivePath, targetRoot, scratch, digest);
        }
        catch
        {
            TryDelete(archivePath);
            try
            {
                Own(scratch).DeleteFolder();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("UnzipData: the partial data in " + scratch + " could not be removed: " + e);
            }
            throw;
        }
    }

    private void UnpackInto(string archivePath, string targetRoot, string scratch, string? digest)
    {
        var resuming = ResumeScratch(scratch, digest);
        if (resuming) Debug.Log("[Launcher] Resuming the interrupted unpacking of " + Path.GetFileName(archivePath));

        List<string> files;
        using (var archive = new ZipArchive(Engine.PlainFile.OpenRead(archivePath), ZipArchiveMode.Read))
        {
            files = CheckEntries(archive);
            long left = DeclaredSize(archive);
            StorageSpace.Require(targetRoot, left);
            int total = archive.Entries.Count;
            int handled = 0;
            var buffer = new byte[81920];
            var folders = new Dictionary<string, WritePlace>(StringComparer.Ordinal);
            foreach (var entry in archive.Entries)
            {
                if (entry.FullName.Length == 0) continue;
                handled++;
                var target = Join(scratch, entry.FullName);
                var folder = FolderPlace(Path.GetDirectoryName(target)!, folders);
                if (Path.GetFileName(target).Length == 0) continue;
                try
                {
                    // a kill cuts the file it was writing short, so one of the declared length was written whole
                    if (!(resuming && IsWhole(target, entry.Length))) CopyEntry(entry, folder.Below(Path.GetFileName(target)), buffer);
                }
                catch (IOException e) when (StorageSpace.AsFull(e, targetRoot, left) is { } full)
                {
                    throw full;
                }
                left -= entry.Length;
                _unZipProgress = (int)(handled * 100L / total);
                progressReported?.Invoke(_unZipProgress);
            }
        }

        CheckVersionRecord(Join(scratch, m_VersionFileName), archivePath);
        // the archive's tree is the truth, as the patch server's is for an update: what stands in its way goes, and
        // the rows of every file it replaces leave the table first, so no row says installed what is gone or replaced
        var removed = ClearWays(targetRoot, files);
        ForgetReplaced(targetRoot, files, removed);
        // every target is checked before the first move, so a refused one leaves the install as it was
        var insideFolders = new HashSet<string>(StringComparer.Ordinal);
        var targets = files.ToDictionary(name => name, name => TargetInside(targetRoot, name, insideFolders), StringComparer.Ordinal);
        var made = new Dictionary<string, WritePlace>(StringComparer.Ordinal);
        foreach (var name in files.Where(n => n != m_VersionFileName)) MoveIntoPlace(Join(scratch, name), targets[name], made);
        // the record that marks the tree complete goes last, on the disk before it is in place and its folder after
        Own(Join(scratch, m_VersionFileName)).ReplaceInto(Own(targets[m_VersionFileName]));
        Own(scratch).DeleteFolder();
        Own(archivePath).DeleteFile();
    }

    private const string ScratchMark = ".archive";

    /// <summary>
    /// Whether the scratch folder is what an interrupted unpacking of this archive left: it is then resumed. Anything
    /// else there is removed, and the folder made anew and marked with the archive's digest.
    /// </summary>
    private static bool ResumeScratch(string scratch, string? digest)
    {
        var mark = Path.Combine(scratch, ScratchMark);
        if (digest != null && File.Exists(mark) && Engine.PlainFile.ReadAllText(mark) == digest) return true;
        var folder = Own(scratch);
        folder.Clear();
        folder.CreateFolder();
        if (digest != null) AtomicFile.WriteAllText(mark, digest);
        return false;
    }

    private static bool IsWhole(string file, long length)
    {
        var info = new System.IO.FileInfo(file);
        return info.Exists && info.LinkTarget == null && info.Length == length;
    }

    /// <summary>The scratch folder of an unpacking that no longer needs to happen.</summary>
    private static void DropScratch(string targetRoot)
    {
        var scratch = Join(targetRoot, UnpackFolder);
        try
        {
            Own(scratch).DeleteFolder();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("UnzipData: cannot remove what an interrupted unpacking left: " + e);
        }
    }

    /// <summary>The record that marks the tree complete must read before the tree is put in place, or the install would be one no start can read.</summary>
    private static void CheckVersionRecord(string unpacked, string archivePath)
    {
        try
        {
            VersionRecord.GetInt(VersionRecord.Parse(Engine.PlainFile.ReadAllText(unpacked)), "resversion");
        }
        catch (FormatException e)
        {
            throw new InvalidDataException("The entry " + m_VersionFileName + " of " + Path.GetFileName(archivePath) + " cannot be read: " + e.Message, e);
        }
    }

    /// <summary>Copies one entry, never past the size it declares: the declared sizes are what the space was checked against.</summary>
    private static void CopyEntry(ZipArchiveEntry entry, WritePlace target, byte[] buffer)
    {
        using var source = entry.Open();
        // no buffer of the file stream's own: the copy's buffer is written whole
        using var file = target.CreateNew(FileShare.None, bufferSize: 0);
        long left = entry.Length;
        int read;
        while (left > 0 && (read = source.Read(buffer, 0, (int)Math.Min(buffer.Length, left))) > 0)
        {
            file.Write(buffer, 0, read);
            left -= read;
        }
    }

    /// <summary>
    /// What the archive declares it unpacks to. One whose entries declare more than their compressed bytes can hold,
    /// or more than any install holds, is refused unread as damaged.
    /// </summary>
    private static long DeclaredSize(Stream archive, bool capped)
    {
        archive.Position = 0;
        using var zip = new ZipArchive(archive, ZipArchiveMode.Read, leaveOpen: true);
        return DeclaredSize(zip, capped);
    }

    private static long DeclaredSize(ZipArchive archive, bool capped = true)
    {
        long total = 0, compressed = 0;
        foreach (var entry in archive.Entries)
        {
            if (entry.Length > entry.CompressedLength * MostDeflateHolds + EntrySlack)
                throw new InvalidDataException("The archive is damaged: its entry " + entry.FullName + " declares " + entry.Length + " bytes unpacked from " +
                    entry.CompressedLength + " compressed bytes, more than they can hold.");
            total += entry.Length;
            compressed += entry.CompressedLength;
        }
        if (total > RatioFloor && total > compressed * MostRealRatio)
            throw new InvalidDataException("The archive is damaged: it declares " + StorageSpace.Megabytes(total) + " MB unpacked from " +
                StorageSpace.Megabytes(compressed) + " MB compressed, " + total / Math.Max(1, compressed) + " times as much, which no game data compresses to.");
        if (capped && total > MaxUnpackedBytes)
            throw new InvalidDataException("The archive declares more than " + (MaxUnpackedBytes >> 30) + " GB unpacked; no install of the game is that large.");
        return total;
    }

    // deflate writes at most 258 bytes for each bit of a repeated match: no entry unpacks to more than about 1,032
    // times its compressed bytes, and a tiny entry's headers leave it a little more
    private const long MostDeflateHolds = 1032, EntrySlack = 1024;

    // text tables compress to a tenth or so and pictures and bundles far less: an archive that declares a hundred
    // times its bytes is lying about its sizes, once it declares enough for the lie to matter
    private const long MostRealRatio = 100, RatioFloor = 64L << 20;

    private static void TryDelete(string path)
    {
        try
        {
            Own(path).DeleteFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("UnzipData: " + path + " could not be removed: " + e);
        }
    }

    /// <summary>
    /// Every entry name must be a safe relative path, unique regardless of case (the paths are lower-cased
    /// when read), none of the client's own records but the two the packaged data brings (the version record and
    /// the table of its files), and the archive must carry the version record, which marks the tree complete.
    /// </summary>
    private static readonly string[] ArchiveRecords = [m_VersionFileName, PatchManager.Md5FileName];

    internal static List<string> CheckEntries(ZipArchive archive)
    {
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        // each folder an entry names or lies in, with the first entry that makes it one
        var folders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var files = new List<string>();
        foreach (var entry in archive.Entries)
        {
            var name = entry.FullName;
            if (name.Length == 0) continue;
            DataPathRules.Check(name);
            if (!ArchiveRecords.Contains(name) && StorageWriter.RefusedRecord(name.TrimEnd('/')) is { } refused) throw refused;
            for (int slash = name.IndexOf('/'); slash > 0; slash = name.IndexOf('/', slash + 1)) folders.TryAdd(name[..slash], name);
            if (name.EndsWith('/')) continue;
            if (!seen.Add(name)) throw new InvalidDataException("The archive holds two entries for one path: " + name);
            files.Add(name);
        }
        foreach (var name in files)
        {
            if (folders.TryGetValue(name, out var inside))
                throw new InvalidDataException("The archive holds a file and a folder of one name: its entries " + name + " and " + inside);
        }
        if (!files.Contains(m_VersionFileName)) throw new InvalidDataException("The archive holds no " + m_VersionFileName + ".");
        return files;
    }

    /// <summary>
    /// Where an entry goes, followed through symbolic links as the move will follow them: a link in the storage that
    /// leads out of it would have the unpacking overwrite a file elsewhere.
    /// </summary>
    /// <remarks>
    /// Only the folder is followed, once for each folder: the move renames over a link at the file's own name, which
    /// replaces the link and writes nothing where it led.
    /// </remarks>
    private static string TargetInside(string targetRoot, string name, HashSet<string> insideFolders)
    {
        var target = Join(targetRoot, name);
        var folder = Path.GetDirectoryName(target)!;
        if (insideFolders.Contains(folder)) return target;
        if (!LocalFileUtil.IsInside(folder, targetRoot)) throw new InvalidDataPathException(name, "it leaves the storage folder through a symbolic link");
        insideFolders.Add(folder);
        return target;
    }

    /// <summary>
    /// Links on the way of each entry or at its place, files where its folders go and folders where it goes, removed as
    /// the update removes them; their paths relative to <paramref name="targetRoot"/>.
    /// </summary>
    /// <exception cref="IOException">One cannot be removed; the message names it.</exception>
    private static List<string> ClearWays(string targetRoot, List<string> files)
    {
        var removed = new List<string>();
        // the way to a folder is walked once: the archive's other files in it need only their own place looked at
        var clearedFolders = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in files)
        {
            var slash = name.LastIndexOf('/');
            var way = slash < 0 || clearedFolders.Add(name[..slash])
                ? StorageWay.Clear(targetRoot, name, DownloadTask.TempSuffix)
                : StorageWay.RemoveLinkAt(targetRoot, name) is { } link ? [link] : [];
            foreach (var entry in way)
            {
                Debug.LogWarning("[Launcher] The " + entry.Kind + " " + entry.Path + " stood in the way of the packaged " + name + " and was removed");
                removed.Add(entry.Path);
            }
            if (StorageWay.RemoveFolderAt(Join(targetRoot, name)))
            {
                Debug.LogWarning("[Launcher] The folder " + name + " stood where the packaged data has a file and was removed");
                removed.Add(name);
            }
        }
        return removed;
    }

    /// <summary>The rows of the files the unpacking puts in place and of what it removed (and all under it) leave the local table.</summary>
    private static void ForgetReplaced(string targetRoot, List<string> files, List<string> removed)
    {
        var table = Join(targetRoot, PatchManager.Md5FileName);
        if (!StorageEntry.IsRegularFile(table)) return;
        var rows = Md5Table.ReadLocal(table);
        var placed = files.ToHashSet(StringComparer.OrdinalIgnoreCase);
        // a download the archive's copy replaces is no longer installed; a packaged row stays the packaged file's
        bool Replaced(KeyValuePair<string, GameModule.Update.FileInfo> row) => (row.Value.update > 0 && placed.Contains(row.Key))
            || removed.Any(gone => row.Key.Equals(gone, StringComparison.OrdinalIgnoreCase) || row.Key.StartsWith(gone + "/", StringComparison.OrdinalIgnoreCase));
        var kept = rows.Where(row => !Replaced(row)).ToList();
        if (kept.Count != rows.Count) Md5Table.Save(table, kept);
    }

    private static void MoveIntoPlace(string from, string target, Dictionary<string, WritePlace> made) =>
        Own(from).MoveTo(FolderPlace(Path.GetDirectoryName(target)!, made).Below(Path.GetFileName(target)));

    // each folder of the tree is confirmed and made once: its files are then places below it by their names
    private static WritePlace FolderPlace(string folder, Dictionary<string, WritePlace> made)
    {
        if (made.TryGetValue(folder, out var place)) return place;
        place = Own(folder);
        place.CreateFolder();
        made[folder] = place;
        return place;
    }
}
