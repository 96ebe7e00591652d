using cfg;
using Engine;

namespace GameCommon.Config;

/// <summary>
/// Reads one data table on demand, outside the registry's full load: a line-format file under
/// "config/csv/" of the writable storage, as records of the config schema.
/// </summary>
public static class ConfigManager
{
    private const string Folder = "config/csv/";

    /// <summary>The table's records in file order; each is preceded by its class name when <paramref name="polymorphic"/>.</summary>
    public static List<T> GetConfig<T>(string path, bool polymorphic) where T : CfgObject
    {
        var records = new List<T>();
        if (Open(path) is not { } stream) return records;
        int count = stream.GetInt();
        for (int i = 0; i < count; i++)
        {
            var name = polymorphic ? stream.GetString() : typeof(T).FullName!;
            records.Add(stream.GetObject<T>(name));
        }
        return records;
    }

    /// <summary>The table's one record; a file with another count is an error "single config size!=1".</summary>
    public static T? GetSingleConfig<T>(string path) where T : CfgObject
    {
        if (Open(path) is not { } stream) return null;
        if (stream.GetInt() != 1) throw new InvalidDataException("single config size!=1");
        return stream.GetObject<T>(typeof(T).FullName!);
    }

    private static DataStream? Open(string path)
    {
        var file = Game.Platform.ApplicationManager.GetPath(Folder + path);
        if (!File.Exists(file))
        {
            Debug.LogError("[Config] Can't find file: " + file);
            return null;
        }
        return DataStream.Create(file, CfgMgr.DataDir.Encoding);
    }
}
