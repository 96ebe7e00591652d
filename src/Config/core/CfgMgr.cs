namespace cfg;

/// <summary>
/// The table registry: one public static field per data file, generated from the schema's table declarations in
/// the master table order. Keyed tables are maps created once and refilled by every load; single tables hold the
/// record of their last load.
/// </summary>
public partial class CfgMgr
{
    public class DataDir
    {
        /// <summary>Root of the data tree, without a trailing separator; table paths begin with "/".</summary>
        public static string? Dir { get; set; }

        /// <summary>Handed to every <see cref="DataStream.Create"/>, which ignores it.</summary>
        public static string? Encoding { get; set; }
    }

    /// <summary>Keys of a load fault's <see cref="Exception.Data"/>: the table's path below the data folder, and the number of its last line read.</summary>
    public const string FaultTableKey = "cfg.table";

    public const string FaultLineKey = "cfg.line";

    /// <summary>Names of the registry's tables in load order.</summary>
    internal static IEnumerable<string> TableNames => s_tables.Select(t => t.Name);

    /// <summary>
    /// Reads every table in order. The first failure ends the load and reaches the caller; because all tables are
    /// read into new storage before any is put in place, the registry then still holds the previous load.
    /// </summary>
    public static void Load() => Load(mayFail: null);

    /// <summary>
    /// Reads every table in order, as <see cref="Load()"/> does, except that a table whose path
    /// <paramref name="mayFail"/> accepts may fail without ending the load: it keeps its previous load, and its fault
    /// (noted as a failing load's is) is returned among the others, in table order.
    /// </summary>
    public static List<Exception> Load(Func<string, bool>? mayFail)
    {
        // Unset, the plain concatenation would read every table from the file system's root.
        string root = DataDir.Dir ?? throw new InvalidOperationException("CfgMgr.DataDir.Dir is not set");
        var commits = new List<Action>(s_tables.Length);
        var skipped = new List<Exception>();
        var files = new TableFiles();
        using var pause = CollectionPause.For(s_tables.Sum(t => FileBytes(root + t.Path)));
        foreach (TableSlot table in s_tables)
        {
            DataStream? ds = null;
            try
            {
                ds = DataStream.Create(root + table.Path, DataDir.Encoding, files);
                commits.Add(table.Stage(ds));
            }
            catch (Exception e) when (!e.Data.Contains(FaultTableKey))
            {
                // The fault keeps its type and words; where it lies goes with it for the tools to name.
                e.Data[FaultTableKey] = table.Path;
                if (ds != null)
                    e.Data[FaultLineKey] = ds.LineNumber;
                if (mayFail?.Invoke(table.Path) != true)
                    throw;
                skipped.Add(e);
            }
        }
        foreach (Action commit in commits)
            commit();
        return skipped;
    }

    // A missing file is not this estimate's to report: its table's read fails in its turn.
    private static long FileBytes(string path) => new FileInfo(path) is { Exists: true } file ? file.Length : 0;
}
