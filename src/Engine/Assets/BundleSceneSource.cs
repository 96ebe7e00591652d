using System.Text;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>
/// Scenes and templates found in the loaded bundles, by entry name without extension ("main" for
/// "main.scene"), newest bundle first; names no bundle holds are asked of the fallback source.
/// </summary>
public sealed class BundleSceneSource(ISceneSource? fallback = null) : ISceneSource
{
    public string? ReadScene(string name) => Read(name, AssetKind.Scene) ?? fallback?.ReadScene(name);

    public string? ReadTemplate(string name) => Read(name, AssetKind.Template) ?? fallback?.ReadTemplate(name);

    private static string? Read(string name, AssetKind kind)
    {
        var bundles = AssetBundle.GetAllLoadedAssetBundles();
        for (int i = bundles.Count - 1; i >= 0; i--)
        {
            var bundle = bundles[i];
            if (bundle.IsUnloaded || bundle.GetKind(name) != kind) continue;
            var bytes = bundle.LoadRawBytes(name);
            if (bytes != null) return Encoding.UTF8.GetString(bytes);
        }
        return null;
    }
}
