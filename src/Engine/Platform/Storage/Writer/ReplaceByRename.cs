namespace Engine;

/// <summary>
/// The one replace-by-rename of the house and its one durability: the new bytes go to a temporary file beside the
/// target, made where none stands, synced to the disk, renamed over the target, and the folder synced after the
/// rename, so a crash or a power cut leaves the old file or the new, whole. The temporary file is the target's name
/// and ".tmp": whatever stands there (a torn one from a killed run, a link, a FIFO, another name of a record) is
/// removed as itself first and never written through; a folder there is refused.
/// </summary>
internal static class ReplaceByRename
{
    public const string TempSuffix = WritePlace.ReplaceSuffix;

    // two writers of one file in this process must not share its temporary file; one client holds the storage
    private static readonly object[] Stripes = Enumerable.Range(0, 64).Select(_ => new object()).ToArray();

    public delegate void Writing<in TState>(FileStream file, TState state) where TState : allows ref struct;

    /// <param name="prepare">
    /// Given the new file before a byte goes in (its owner and mode set as the target's, <see cref="SameFile"/>):
    /// false when it cannot take the target's place, which is then left as it was, the new file removed.
    /// </param>
    /// <returns>Whether the target was replaced: false only when <paramref name="prepare"/> said so.</returns>
    public static bool Write<TState>(WritePlace place, bool makeFolders, TState state, Writing<TState> write, Func<FileStream, bool>? prepare = null)
        where TState : allows ref struct
    {
        var temp = place.Name + TempSuffix;
        lock (StripeOf(place.Path))
        {
            using var folder = makeFolders ? FolderHandle.Make(place.Folder) : place.StandingFolder();
            if (folder.KindOf(temp) == EntryKind.Folder) throw new IOException("A folder stands at " + place.Path + TempSuffix + ", the temporary name " + place.Path + " is written under");
            folder.RemoveFile(temp);
            try
            {
                bool prepared;
                using (var file = folder.CreateFile(temp, FileAccess.Write))
                {
                    prepared = prepare?.Invoke(file) ?? true;
                    if (prepared)
                    {
                        write(file, state);
                        file.Flush(flushToDisk: true);
                    }
                }
                if (!prepared)
                {
                    folder.RemoveFile(temp);
                    return false;
                }
                folder.Rename(temp, folder, place.Name);
            }
            catch
            {
                if (folder.KindOf(temp) == EntryKind.Regular) folder.RemoveFile(temp);
                throw;
            }
            folder.Sync();
            return true;
        }
    }

    /// <summary>A finished file renamed over the target with the same durability: its bytes synced before, the folder after.</summary>
    /// <param name="prepare">Given the finished file before it is synced: false when it cannot take the target's place, and both are left as they are.</param>
    /// <returns>Whether the target was replaced: false only when <paramref name="prepare"/> said so.</returns>
    public static bool MoveInto(WritePlace finished, WritePlace target, Func<FileStream, bool>? prepare = null)
    {
        using var from = FolderHandle.OpenIfStands(finished.Folder) ?? throw new FileNotFoundException("The finished file's folder is gone", finished.Path);
        using (var file = from.OpenExisting(finished.Name, FileShare.Read) ?? throw new FileNotFoundException("The finished file is gone", finished.Path))
        {
            if (prepare != null && !prepare(file)) return false;
            file.Flush(flushToDisk: true);
        }
        using var to = FolderHandle.Make(target.Folder);
        from.Rename(finished.Name, to, target.Name);
        to.Sync();
        return true;
    }

    // a case-insensitive folder gives "a.txt" and "A.TXT" one temporary file: they share a stripe
    private static object StripeOf(string path) => Stripes[(StringComparer.OrdinalIgnoreCase.GetHashCode(path) & int.MaxValue) % Stripes.Length];
}
