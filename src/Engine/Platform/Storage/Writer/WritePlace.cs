namespace Engine;

/// <summary>
/// A place a <see cref="WriteRoot"/> confirmed, and the only way the client writes, replaces, moves or removes a
/// file or folder. No write goes through what stands at the place: a file is replaced by a rename or made new where
/// none stands, so a link there, or a file another name shares (a record's hard link), is replaced and never written
/// into; the one file opened as it stands is a plain file of one name, opened without following a link or waiting on
/// a FIFO. None of these opens a FIFO, a socket or a device, and none waits. Each write reaches the place's folder
/// afresh, through no link (<see cref="FolderHandle"/>), and acts on the entry by its name in it: a link swapped onto
/// the way after the place was confirmed is found and refused, never followed.
/// </summary>
public sealed class WritePlace
{
    internal WritePlace(string path) => Path = path;

    /// <summary>What <see cref="Replace(ReadOnlySpan{byte})"/> adds to a file's name for the temporary file beside it.</summary>
    public const string ReplaceSuffix = ".tmp";

    /// <summary>The confirmed place, as the file system names it.</summary>
    public string Path { get; }

    public override string ToString() => Path;

    /// <summary>What stands at the place, read without following a link.</summary>
    public EntryKind Kind => StorageEntry.KindAt(Path);

    /// <summary>The place of a file beside this one, by its name: confirmed, since it shares the folder this place was confirmed in.</summary>
    public WritePlace Beside(string name)
    {
        if (name.Length == 0 || name is "." or ".." || name.IndexOfAny(['/', '\\', '\0']) >= 0) throw new ArgumentException("A file's name holds no folder: " + name, nameof(name));
        return new WritePlace(System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Path)!, name));
    }

    /// <summary>The place below this one (a folder) at <paramref name="name"/>, a single name.</summary>
    public WritePlace Below(string name) => new WritePlace(System.IO.Path.Combine(Path, "x")).Beside(name);

    /// <summary>The folder the place lies in.</summary>
    internal string Folder => System.IO.Path.GetDirectoryName(Path)!;

    /// <summary>The place's own name in its folder.</summary>
    internal string Name => System.IO.Path.GetFileName(Path);

    /// <summary>Replaces the file whole (<see cref="ReplaceByRename"/>): a reader sees the old bytes or the new, and a crash leaves one of them.</summary>
    /// <param name="makeFolders">False where the folder must stand already (a script's save, which makes its folder first): a missing one fails the write.</param>
    /// <exception cref="IOException">It cannot be written; what stood there is as it was.</exception>
    public void Replace(ReadOnlySpan<byte> bytes, bool makeFolders = true) => ReplaceByRename.Write(this, makeFolders, bytes, static (file, bytes) => file.Write(bytes));

    /// <summary>Replaces the file whole with what <paramref name="write"/> puts in the new file.</summary>
    public void Replace(Action<FileStream> write) => ReplaceByRename.Write(this, makeFolders: true, write, static (file, write) => write(file));

    /// <summary>
    /// Replaces the file keeping it the same file to everything around it, its owner, mode and hard links
    /// (<see cref="SameFile"/>): through a new file that takes its place, or, for a file with other names (or whose
    /// owner a new file cannot be given), in place through its one inode. For the files an author keeps; a record
    /// of the client's is replaced by <see cref="Replace(Action{FileStream})"/>, which writes through no other name.
    /// </summary>
    /// <param name="whole">Writes the new bytes into a new file.</param>
    /// <param name="inPlace">Writes them into the file itself, opened to read and write at its start; it is synced afterwards.</param>
    public void ReplaceAsSameFile(Action<FileStream> whole, Action<FileStream> inPlace) => SameFile.Replace(this, whole, inPlace);

    /// <summary>Replaces the file whole with a copy of <paramref name="source"/>, a plain file.</summary>
    /// <param name="makeFolders">False where the folder must stand already: a missing one fails the copy.</param>
    public void CopyFrom(string source, bool makeFolders = true)
    {
        using var from = PlainFile.OpenRead(source);
        ReplaceByRename.Write(this, makeFolders, from, static (file, from) => from.CopyTo(file));
    }

    /// <summary>
    /// A file made new at the place, in a folder that stands (a storage removed meanwhile is not made again): whatever
    /// stands there but a folder (a file, a link, a FIFO) is removed as itself first, and the file is created only
    /// where none stands.
    /// </summary>
    /// <exception cref="IOException">A folder stands there, its folder is missing, or the file cannot be made.</exception>
    public FileStream CreateNew(FileShare share = FileShare.Read, int bufferSize = 4096, bool useAsync = false)
    {
        using var folder = StandingFolder();
        folder.RemoveFile(Name);
        return folder.CreateFile(Name, FileAccess.ReadWrite, share, bufferSize, useAsync);
    }

    /// <summary>
    /// The plain file at the place opened to write on at its end (a download resumed, a log appended to), or one made
    /// new where none stands, in a folder that stands. A link, a FIFO or a folder there, or a file another name shares, is refused unopened.
    /// </summary>
    /// <exception cref="IOException">Something other than a plain file of one name stands there.</exception>
    public FileStream OpenToAppend(FileShare share = FileShare.Read)
    {
        using var folder = StandingFolder();
        var file = folder.OpenExisting(Name, share);
        if (file == null) return folder.CreateFile(Name, FileAccess.Write, share);
        file.Seek(0, SeekOrigin.End);
        return file;
    }

    /// <summary>Makes an empty plain file where nothing stands (a marker others hold open); whatever stands there is left as it is.</summary>
    public void CreateIfNone()
    {
        using var folder = FolderHandle.Make(Folder);
        if (folder.KindOf(Name) != EntryKind.None) return;
        try
        {
            folder.CreateFile(Name, FileAccess.Write, FileShare.ReadWrite).Dispose();
        }
        catch (IOException) when (folder.KindOf(Name) != EntryKind.None)
        {
            // another program made it meanwhile: it stands, as asked
        }
    }

    /// <summary>Removes the file, link, FIFO or device at the place as itself; nothing there is no error.</summary>
    /// <exception cref="IOException">A folder stands there.</exception>
    public void DeleteFile()
    {
        using var folder = FolderHandle.OpenIfStands(Folder);
        folder?.RemoveFile(Name);
    }

    /// <summary>Removes the folder at the place with all it holds (links in it removed as themselves); nothing there is no error.</summary>
    /// <exception cref="IOException">A file stands there.</exception>
    public void DeleteFolder()
    {
        using var folder = FolderHandle.OpenIfStands(Folder);
        var kind = folder?.KindOf(Name) ?? EntryKind.None;
        if (kind is EntryKind.Regular or EntryKind.Link or EntryKind.Special) throw new IOException("A file stands at " + Path + " where a folder goes");
        if (kind == EntryKind.Folder) folder!.RemoveFolder(Name);
    }

    /// <summary>Removes whatever stands at the place, a folder with all it holds.</summary>
    public void Clear()
    {
        using var folder = FolderHandle.OpenIfStands(Folder);
        if (folder == null) return;
        if (folder.KindOf(Name) == EntryKind.Folder) folder.RemoveFolder(Name);
        else folder.RemoveFile(Name);
    }

    /// <summary>Makes the folder the place lies in, and those above it.</summary>
    public void CreateFolderAbove() => FolderHandle.Make(Folder).Dispose();

    /// <summary>Makes the folder at the place and those above it; a folder there already is left as it is.</summary>
    /// <exception cref="IOException">A file or a link stands at the place or on its way.</exception>
    public void CreateFolder() => FolderHandle.Make(Path).Dispose();

    /// <summary>
    /// Moves the file or folder at the place to <paramref name="target"/> by a rename: a file over a file or link
    /// there replaces it (never writing through it), a folder goes only where nothing stands.
    /// </summary>
    public void MoveTo(WritePlace target)
    {
        using var from = FolderHandle.OpenIfStands(Folder) ?? throw new DirectoryNotFoundException("The folder of " + Path + " is gone: it is not moved");
        using var to = FolderHandle.Make(target.Folder);
        if (from.KindOf(Name) == EntryKind.Folder && to.KindOf(target.Name) != EntryKind.None)
            throw new IOException("Something stands at " + target.Path + " already: the folder " + Path + " is not moved over it");
        from.Rename(Name, to, target.Name);
    }

    /// <summary>
    /// Moves a finished file at the place over <paramref name="target"/> and makes the move durable as a replacement
    /// is (<see cref="ReplaceByRename"/>): the file's bytes on the disk before the rename, the folder's entry after it.
    /// </summary>
    public void ReplaceInto(WritePlace target) => ReplaceByRename.MoveInto(this, target);

    /// <summary>
    /// Puts the finished file at the place in <paramref name="target"/>'s as <see cref="ReplaceAsSameFile"/> does: renamed
    /// over it, or copied into it in place (and then removed) where the target keeps its inode.
    /// </summary>
    /// <param name="writingInPlace">Told just before the copy into the target begins, which a kill can cut short.</param>
    public void ReplaceIntoAsSameFile(WritePlace target, Action? writingInPlace = null) => SameFile.MoveInto(this, target, writingInPlace);

    /// <summary>
    /// Why the file at the place cannot be opened to write as it stands (its mode, an immutable flag, a read-only
    /// file system; a link, FIFO or folder there), or null; nothing is written.
    /// </summary>
    public string? WriteRefusal()
    {
        using var folder = FolderHandle.OpenIfStands(Folder);
        return folder?.WriteRefusal(Name);
    }

    /// <summary>
    /// Moves the file or folder at the place to <paramref name="target"/>, where nothing may stand: something there
    /// refuses the move, and both stay as they were.
    /// </summary>
    /// <exception cref="IOException">Something stands at the target.</exception>
    public void MoveToNew(WritePlace target)
    {
        using var from = FolderHandle.OpenIfStands(Folder) ?? throw new DirectoryNotFoundException("The folder of " + Path + " is gone: it is not moved");
        using var to = FolderHandle.Make(target.Folder);
        from.MoveToNew(Name, to, target.Name);
    }

    /// <summary>Sets the time of the file's last write, read without following a link: a link there is left alone.</summary>
    public void SetLastWriteTimeUtc(DateTime time)
    {
        using var folder = StandingFolder();
        folder.SetLastWriteTimeUtc(Name, time);
    }

    // the folder of a write that makes nothing above it: a storage removed meanwhile is not made again
    internal FolderHandle StandingFolder() =>
        FolderHandle.OpenIfStands(Folder) ?? throw new DirectoryNotFoundException("The folder of " + Path + " does not stand: nothing is written there");
}
