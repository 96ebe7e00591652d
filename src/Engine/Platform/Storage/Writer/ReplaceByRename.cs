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
    public static bool Write<TState>(string path, TState state, Writing<TState> write, Func<FileStream, bool>? prepare = null) where TState : allows ref struct
    {
        var temp = path + TempSuffix;
        lock (StripeOf(path))
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            var place = new WritePlace(temp);
            if (place.Kind == EntryKind.Folder) throw new IOException("A folder stands at " + temp + ", the temporary name " + path + " is written under");
            place.DeleteFile();
            try
            {
                bool prepared;
                using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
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
                    File.Delete(temp);
                    return false;
                }
                File.Move(temp, path, overwrite: true);
            }
            catch
            {
                if (place.Kind == EntryKind.Regular) File.Delete(temp);
                throw;
            }
            FileHandles.SyncFolder(System.IO.Path.GetDirectoryName(path)!);
            return true;
        }
    }

    /// <summary>A finished file renamed over the target with the same durability: its bytes synced before, the folder after.</summary>
    /// <param name="prepare">Given the finished file before it is synced: false when it cannot take the target's place, and both are left as they are.</param>
    /// <returns>Whether the target was replaced: false only when <paramref name="prepare"/> said so.</returns>
    public static bool MoveInto(string finished, string path, Func<FileStream, bool>? prepare = null)
    {
        using (var file = FileHandles.OpenExisting(finished, FileShare.Read) ?? throw new FileNotFoundException("The finished file is gone", finished))
        {
            if (prepare != null && !prepare(file)) return false;
            file.Flush(flushToDisk: true);
        }
        File.Move(finished, path, overwrite: true);
        FileHandles.SyncFolder(System.IO.Path.GetDirectoryName(path)!);
        return true;
    }

    private static object StripeOf(string path) => Stripes[(StringComparer.Ordinal.GetHashCode(path) & int.MaxValue) % Stripes.Length];
}
