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

    public static void Write<TState>(string path, TState state, Writing<TState> write) where TState : allows ref struct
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
                using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    write(file, state);
                    file.Flush(flushToDisk: true);
                }
                File.Move(temp, path, overwrite: true);
            }
            catch
            {
                if (place.Kind == EntryKind.Regular) File.Delete(temp);
                throw;
            }
            FileHandles.SyncFolder(System.IO.Path.GetDirectoryName(path)!);
        }
    }

    /// <summary>A finished file renamed over the target with the same durability: its bytes synced before, the folder after.</summary>
    public static void MoveInto(string finished, string path)
    {
        using (var file = FileHandles.OpenExisting(finished, FileShare.Read) ?? throw new FileNotFoundException("The finished file is gone", finished))
            file.Flush(flushToDisk: true);
        File.Move(finished, path, overwrite: true);
        FileHandles.SyncFolder(System.IO.Path.GetDirectoryName(path)!);
    }

    private static object StripeOf(string path) => Stripes[(StringComparer.Ordinal.GetHashCode(path) & int.MaxValue) % Stripes.Length];
}
