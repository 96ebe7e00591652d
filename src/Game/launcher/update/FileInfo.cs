namespace GameModule.Update;

/// <summary>One md5-table row; its key, the relative path, is held by the table.</summary>
public sealed class FileInfo
{
    public string md5 = string.Empty;
    public int size;

    /// <summary>Local tables: 1 when the current copy is the downloaded one.</summary>
    public int update;

    public int level;

    /// <summary>Remote tables: 1 when the file belongs to the background patch set.</summary>
    public int include;
}
