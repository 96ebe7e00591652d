using System.IO.Hashing;

namespace SkillEditor;

/// <summary>
/// When a file was last written, how long it is and a hash of what it holds: what tells that something else wrote it
/// since. The hash catches a write of the same length whose time was put back (a tool that keeps times, a restore).
/// </summary>
public readonly record struct FileStamp(DateTime WrittenUtc, long Length, ulong Hash, bool Locked = false)
{
    public static FileStamp Of(string file)
    {
        var info = new FileInfo(file);
        if (!info.Exists)
            return default;
        ulong hash;
        bool locked = false;
        try
        {
            using FileStream stream = Engine.PlainFile.OpenRead(file);
            var content = new XxHash64();
            content.Append(stream);
            hash = content.GetCurrentHashAsUInt64();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // being written or locked just now: a stamp of no content, which differs from any read one; a lock another
            // process holds is told as such, not as a change
            hash = 0;
            locked = e is IOException;
        }
        return new FileStamp(info.LastWriteTimeUtc, info.Length, hash, locked);
    }
}
