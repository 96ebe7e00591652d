/*
 * Turns the live state of the asset manager's groups and of the registered spawn pools into
 * tab-separated text, partly with colour markup. GroupTable builds both the asset and the bundle
 * table, taking the name and the last column as functions, and the array variants split that same
 * text into rows. GetPoolInfo reads the pool registry on its own.
 */
using System.Globalization;
using System.Text;

namespace GameCommon.Res;

/// <summary>Text tables of the asset manager's groups and of the spawn pools, for the scripts' debug view.</summary>
public static class ResourceMonitor
{
    public static string GetAssetInfo(string? filter) => GroupTable(AssetManager.assets, filter, AssetName, _ => string.Empty);

    public static string GetBundleInfo(string? filter) =>
        GroupTable(AssetManager.bundles, filter, b => b.index + (b.assetBundle != null ? " (✔)" : " <color=red>(✘)</color>"), b => b.dependencies.Count.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The final newline is cut first so that no empty row follows the last one; a table without
    /// rows still gives an array of one empty string.
    /// </summary>
    public static string[] GetAssetInfoToArray(string? filter) => GetAssetInfo(filter).TrimEnd('\n').Split('\n');

    public static string[] GetBundleInfoToArray(string? filter) => GetBundleInfo(filter).TrimEnd('\n').Split('\n');

    public static string GetPoolInfo()
    {
        var text = new StringBuilder("名字\t\t\t数量\t\n");
        foreach (var pool in PoolManager.pools.Values.OfType<SpawnPool>())
        {
            text.Append("SpawnPool\t\t\t").Append(pool.Pools.Count).Append("\t\n");
            // The number covers idle objects and those tracked as in use, but not the prototype.
            foreach (var (index, entry) in pool.Pools) text.Append('\t').Append(index).Append("\t\t\t").Append(entry.count).Append('\n');
            text.Append(pool.poolName).Append("\t\t\t").Append(pool.mode);
        }
        return text.ToString();
    }

    private static string AssetName(Asset asset)
    {
        string mark = AssetSetting.IsScene(asset.index) ? "(<b>?</b>)" : asset.asset != null ? " (✔)" : " <color=red>(✘)</color>";
        // Pads on the left to 20 characters, markup included: a 14-character index with the
        // 4-character loaded mark gets 2 spaces, and a longer name is not cut.
        return string.Format("{0,20}", asset.index + mark);
    }

    private static string GroupTable<T>(AssetGroup<T> group, string? filter, Func<T, string> name, Func<T, string> tail) where T : ReferencedObject, IAssetTask
    {
        var text = new StringBuilder();
        foreach (var (index, unit) in group.m_Assets)
        {
            if (!string.IsNullOrEmpty(filter) && !index.Contains(filter, StringComparison.Ordinal)) continue;
            // A time is shown just for units waiting in m_Removes; the others show "null".
            string time = group.m_Removes.Contains(unit) ? unit.time.ToString(CultureInfo.InvariantCulture) : "null";
            text.Append(unit.refCount).Append('\t')
                .Append(unit.isFinish ? "完成" : "加载中").Append("\t\t")
                .Append(name(unit)).Append("\t\t\t")
                .Append(time).Append("\t\t")
                .Append(tail(unit)).Append('\n');
        }
        return text.ToString();
    }
}
