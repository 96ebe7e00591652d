namespace SkillEditor;

/// <summary>When a file was last written and how long it is: what tells that something else wrote it since.</summary>
public readonly record struct FileStamp(DateTime WrittenUtc, long Length)
{
    public static FileStamp Of(string file)
    {
        var info = new FileInfo(file);
        return info.Exists ? new FileStamp(info.LastWriteTimeUtc, info.Length) : default;
    }
}
