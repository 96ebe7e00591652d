using Object = Engine.Object;

namespace GameCommon.Res;

/// <summary>
/// A component's handle on one asset loaded on demand: the latest request wins, a stale result is given back
/// on arrival, and the previous asset is given back once the new one is held.
/// </summary>
public class ResLoader<THolder, TRes> where THolder : class where TRes : class
{
    private string? m_Index = string.Empty;
    private readonly Action<THolder, TRes?> m_Callback;
    private readonly Func<string, Action<Asset?>, Asset?> m_Load;
    private readonly Action<Asset> m_Recycle;
    private Asset? m_AssetInfo;
    private THolder? m_Holder;

    public ResLoader(Action<THolder, TRes?> callback)
        : this(callback, (index, done) => ResourceManager.LoadAsset(index, done, ELoadPriority.Normal), AssetManager.DestroyAsset)
    {
    }

    /// <summary>A loader that asks <paramref name="load"/> for its assets and hands them back to <paramref name="recycle"/>.</summary>
    public ResLoader(Action<THolder, TRes?> callback, Func<string, Action<Asset?>, Asset?> load, Action<Asset> recycle)
    {
        m_Callback = callback;
        m_Load = load;
        m_Recycle = recycle;
    }

    public void Init(THolder holder) => m_Holder = holder;

    public bool IsDestroyed() => m_Holder == null;

    public void Load(string? index)
    {
        if (m_Holder == null) return;
        if (string.IsNullOrEmpty(index) || index == "null") index = null;
        if (index == m_Index) return;
        if (index == null)
        {
            m_Callback(m_Holder, null);
            Dispose();
            return;
        }
        m_Index = index;
        m_Load(index, asset =>
        {
            var holder = m_Holder;
            if (!ResourceTool.Check<THolder>(holder, index, asset)) return;
            if (m_Index != index || !Alive(holder))
            {
                m_Recycle(asset!);
                return;
            }
            m_Callback(holder!, typeof(TRes) == typeof(Asset) ? asset as TRes : asset!.asset as TRes);
            var previous = m_AssetInfo;
            m_AssetInfo = asset;
            if (previous != null) m_Recycle(previous);
        });
    }

    public void LoadTextureDirect(string? index) => Load(string.IsNullOrEmpty(index) ? null : "texture/" + index + ".bundle");

    public void Dispose()
    {
        m_Index = null;
        var held = m_AssetInfo;
        m_AssetInfo = null;
        if (held != null) m_Recycle(held);
    }

    private static bool Alive(object? holder) => holder is Object o ? o : holder != null;
}

/// <summary>A component's handle on a set of assets loaded together; the latest list wins.</summary>
public class ResLoaders<THolder, TRes> where THolder : class
{
    private Dictionary<string, Asset?>? m_Assets = new();
    private readonly Action<THolder, Dictionary<string, Asset?>> m_Callback;
    private THolder? m_Holder;
    private List<string>? m_indices = new();

    public ResLoaders(Action<THolder, Dictionary<string, Asset?>> callback) => m_Callback = callback;

    public void Init(THolder holder) => m_Holder = holder;

    public bool IsDestroyed() => m_Holder == null;

    public void Load(List<string>? indexes)
    {
        if (m_Holder == null || SameList(m_indices, indexes)) return;
        if (indexes == null || indexes.Count == 0)
        {
            Dispose();
            return;
        }
        m_indices = new List<string>(indexes);
        var request = new List<string>(indexes);
        ResourceManager.LoadAssets(request, map =>
        {
            var holder = m_Holder;
            if (!SameList(m_indices, request) || !Alive(holder))
            {
                ResourceManager.DestroyAsset(map);
                return;
            }
            if (map.Count > 0) m_Callback(holder!, map);
            var previous = m_Assets;
            m_Assets = map;
            if (previous != null) ResourceManager.DestroyAsset(previous);
        });
    }

    public void Dispose()
    {
        m_indices = null;
        var held = m_Assets;
        m_Assets = null;
        if (held != null) ResourceManager.DestroyAsset(held);
    }

    /// <summary>Equal when both exist, have the same length and each current index occurs in the other list.</summary>
    private static bool SameList(List<string>? current, List<string>? other) =>
        current != null && other != null && current.Count == other.Count && current.All(other.Contains);

    private static bool Alive(object? holder) => holder is Object o ? o : holder != null;
}
