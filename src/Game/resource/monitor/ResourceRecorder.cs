/*
 * Tallies resource operations per index in the static table datas and exports that table on
 * request. StartRecord empties it, Record adds to it, and SaveRecordInfo writes it as JSON and,
 * through Csv, as a table of counts. All three do nothing while recordResourceLoadInfo is off, so
 * switching the setting off keeps the data gathered so far.
 */
using System.Text;
using System.Text.Json;
using Debug = Engine.Debug;

namespace GameCommon.Res;

/// <summary>
/// The member names are the keys in RecordData and the CSV column titles, so renaming one changes
/// the output of both files.
/// </summary>
public enum EResOperate
{
    AssetGet = 0,
    AssetLoad = 1,
    BundleLoad = 2,
    PrefabInst = 3,
    GameObjGet = 4,
}

/// <summary>Counts resource operations per index and writes them to "resource_record_" JSON and CSV files.</summary>
public static class ResourceRecorder
{
    public sealed class RecordData
    {
        public Dictionary<string, int> times { get; set; } = new();
        /// <summary>
        /// Clock readings per operation, filled only in full mode; they reach the JSON file but not
        /// the CSV.
        /// </summary>
        public Dictionary<string, List<float>> points { get; set; } = new();
    }

    public static readonly Dictionary<string, RecordData> datas = new();

    /// <summary>The application's data folder; the files go to its sibling "Monitor/Resource".</summary>
    public static Func<string> dataPath { get; set; } = () => AppContext.BaseDirectory;

    public static void StartRecord()
    {
        if (ResourceEnvironment.settings.recordResourceLoadInfo) datas.Clear();
    }

    public static void Record(EResOperate op, string index)
    {
        var settings = ResourceEnvironment.settings;
        if (!settings.recordResourceLoadInfo) return;
        if (!datas.TryGetValue(index, out var data)) datas[index] = data = new RecordData();
        string name = op.ToString();
        // A missing key reads as 0, so the first operation of a kind stores 1.
        data.times[name] = data.times.GetValueOrDefault(name) + 1;
        if (!settings.recordResourceFullMode) return;
        if (!data.points.TryGetValue(name, out var list)) data.points[name] = list = new List<float>();
        list.Add(ResourceEnvironment.realtimeSinceStartup());
    }

    /// <summary>Writes both files under a time stamp; returns the JSON file's path, or null while recording is off.</summary>
    public static string? SaveRecordInfo()
    {
        if (!ResourceEnvironment.settings.recordResourceLoadInfo) return null;
        try
        {
            var folder = Path.GetFullPath(string.Format("{0}/../Monitor/Resource", dataPath()));
            var now = DateTime.Now;
            // Built from a single clock reading so that both files share it. It starts with an
            // underscore of its own, which gives the file names two in a row after "record".
            var stamp = string.Format("_{0}{1:D2}{2:D2}_{3:D2}{4:D2}{5:D2}", now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second);
            var json = string.Format("{0}/resource_record_{1}.json", folder, stamp);
            Replace(json, JsonSerializer.Serialize(datas, new JsonSerializerOptions { WriteIndented = true }));
            Replace(string.Format("{0}/resource_record_{1}.csv", folder, stamp), Csv());
            return json;
        }
        catch (Exception e)
        {
            Debug.LogError(e.ToString());
            throw;
        }
    }

    internal static string Csv()
    {
        var operations = Enum.GetNames<EResOperate>();
        var text = new StringBuilder("index,");
        foreach (var op in operations) text.Append(op).Append(',');
        text.Append('\n');
        foreach (var (index, data) in datas)
        {
            text.Append(index).Append(',');
            // Operations that never happened print 0, which keeps the columns aligned: two
            // AssetLoad calls alone give "index,0,2,0,0,0,".
            foreach (var op in operations) text.Append(data.times.GetValueOrDefault(op)).Append(',');
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>
    /// Writes UTF-8 without a byte order mark.
    /// </summary>
    private static void Replace(string path, string text) =>
        Engine.WriteRoot.Beside(path).ConfirmOwn(path).Replace(new UTF8Encoding(false).GetBytes(text));
}
