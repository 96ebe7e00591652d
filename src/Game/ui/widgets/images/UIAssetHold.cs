using Engine;
using GameCommon.Res;

/// <summary>
/// A widget's hold on the one asset it shows, loaded and given back through <see cref="UIResource"/>: the latest
/// request wins, a late answer to an older request goes back on arrival, the asset shown before goes back once
/// the new one is held, and the held one goes back with <see cref="Dispose"/>.
/// </summary>
internal sealed class UIAssetHold<THolder>(THolder holder, Func<string, Action<Asset?>, Asset?> load, Action<Asset?> recycle,
    Action<THolder, Asset?> show) where THolder : Engine.Object
{
    private string? m_Index = "";
    private Asset? m_Held;

    /// <summary>Loads the asset at <paramref name="index"/>; no index ("", "null") shows nothing and gives the held one back.</summary>
    public void Load(string? index)
    {
        if (string.IsNullOrEmpty(index) || index == "null") index = null;
        if (index == m_Index) return;
        if (index == null)
        {
            show(holder, null);
            Dispose();
            return;
        }
        m_Index = index;
        load(index, asset =>
        {
            if (asset == null) return;
            if (asset.asset == null || m_Index != index || !Engine.Object.IsAlive(holder))
            {
                recycle(asset);
                return;
            }
            show(holder, asset);
            var previous = m_Held;
            m_Held = asset;
            if (previous != null) recycle(previous);
        });
    }

    public void Dispose()
    {
        m_Index = null;
        var held = m_Held;
        m_Held = null;
        if (held != null) recycle(held);
    }
}
