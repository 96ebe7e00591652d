using System.Text.Json;
using Engine.Lua;

namespace Game;

/// <summary>
/// Local file and folder helpers, visible to the scripts. Every path goes through <see cref="ScriptFileRoom"/>:
/// reads reach the writable storage and the content, writes, creations and deletions only below the storage.
/// </summary>
public static partial class LocalFileUtil
{
    private static string tempDir = string.Empty;

    /// <summary>
    /// The prefix of temporary media files, set by the scripts with <see cref="SetMediaConfig"/>. It opens no folder
    /// of its own: a file made with it is written where the storage lets it be.
    /// </summary>
    public static string TempDir => tempDir;

    /// <summary>The writable storage folder, set by the program at start (empty: the application's own).</summary>
    [LuaHide]
    public static string WritableRoot
    {
        get => ScriptFileRoom.StorageSet ? ScriptFileRoom.Storage : string.Empty;
        set => ScriptFileRoom.Storage = value;
    }

    public static bool Copy(string srcPath, string dstPath)
    {
        var source = ScriptFileRoom.ForReading(srcPath);
        if (!File.Exists(source)) return false;
        Game.Platform.StorageWriter.Confirm(dstPath).CopyFrom(source, makeFolders: false);
        return true;
    }

    public static byte[]? Read(string filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return null;
        var file = ScriptFileRoom.ForReading(filePath);
        return File.Exists(file) ? Engine.PlainFile.ReadAllBytes(file) : null;
    }

    /// <summary>Makes the file's content exactly <paramref name="bytes"/>; false (file untouched) without bytes.</summary>
    public static bool Write(string filePath, byte[]? bytes)
    {
        if (bytes == null) return false;
        Game.Platform.StorageWriter.Confirm(filePath).Replace(bytes, makeFolders: false);
        return true;
    }

    public static void CreateDirectory(string directory)
    {
        if (string.IsNullOrEmpty(directory)) return;
        Game.Platform.StorageWriter.Confirm(directory).CreateFolder();
    }

    public static void DeleteDirectory(string directory) => DeleteDirectory(directory, true);

    /// <summary>Deletes every subfolder; the folder's own files go only with the folder itself (<paramref name="bDelSelf"/>).</summary>
    public static void DeleteDirectory(string directory, bool bDelSelf)
    {
        if (string.IsNullOrEmpty(directory)) return;
        var folder = Game.Platform.StorageWriter.Confirm(directory);
        if (folder.Kind != Engine.EntryKind.Folder) return;
        foreach (var sub in Directory.GetDirectories(folder.Path)) folder.Below(Path.GetFileName(sub)).Clear();
        if (bDelSelf) folder.DeleteFolder();
    }

    public static void DeleteDirectoryFiles(string directory) => DeleteDirectory(directory, false);

    public static bool BDirectoryExist(string directory) => !string.IsNullOrEmpty(directory) && Directory.Exists(ScriptFileRoom.ForReading(directory));

    public static bool BFileExist(string filePath) => !string.IsNullOrEmpty(filePath) && File.Exists(ScriptFileRoom.ForReading(filePath));

    public static long GetFileSize(string filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return -1;
        var file = ScriptFileRoom.ForReading(filePath);
        return File.Exists(file) ? new FileInfo(file).Length : -1;
    }

    /// <summary>Reads "tempdir" of the first element of the JSON text (first array item or first member's value).</summary>
    public static void SetMediaConfig(string configJson)
    {
        using var document = JsonDocument.Parse(configJson);
        var root = document.RootElement;
        JsonElement first = root.ValueKind switch
        {
            JsonValueKind.Array => root[0],
            JsonValueKind.Object => FirstMemberValue(root),
            _ => throw new FormatException("[LocalFileUtil] media config is neither an array nor an object"),
        };
        tempDir = first.GetProperty("tempdir").GetString() ?? string.Empty;
    }

    private static JsonElement FirstMemberValue(JsonElement obj)
    {
        foreach (var member in obj.EnumerateObject()) return member.Value;
        throw new FormatException("[LocalFileUtil] media config is empty");
    }

    /// <summary>Whether <paramref name="path"/> lies in <paramref name="root"/> once symbolic links are followed (<see cref="Engine.PhysicalPath"/>).</summary>
    internal static bool IsInside(string path, string root) => Engine.PhysicalPath.IsInside(path, root);

    /// <summary>Whether <paramref name="path"/> names something below <paramref name="root"/>, never the root itself.</summary>
    internal static bool IsBelow(string path, string root) => Engine.PhysicalPath.IsBelow(path, root);

    internal static string PhysicalPath(string path) => Engine.PhysicalPath.Of(path);
}
