using System.Text;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>
/// Scenes and templates found in the loaded bundles, by entry name without extension ("main" for
/// "main.scene"), newest bundle first; names no bundle holds are asked of the fallback source. A scene's file
/// is named by its bundle's path as <paramref name="nameOf"/> gives it (by default the path the bundle was
/// loaded from), with its entry.
/// </summary>
public sealed class BundleSceneSource(ISceneSource? fallback = null, Func<string, string>? nameOf = null) : ISceneSource
{
    public string? ReadScene(string name) => Read(name, AssetKind.Scene) ?? fallback?.ReadScene(name);

    public string? ReadTemplate(string name) => Read(name, AssetKind.Template) ?? fallback?.ReadTemplate(name);

    public string? SceneFileOf(string name) =>
        Holder(name, AssetKind.Scene) is { } bundle ? $"{(nameOf == null ? bundle.Path : nameOf(bundle.Path))}, entry {bundle.EntryNameOf(name)}" : fallback?.SceneFileOf(name);

    private static string? Read(string name, AssetKind kind) =>
        Holder(name, kind)?.LoadRawBytes(name) is { } bytes ? Encoding.UTF8.GetString(bytes) : null;

    private static AssetBundle? Holder(string name, AssetKind kind)
    {
        var bundles = AssetBundle.GetAllLoadedAssetBundles();
        for (int i = bundles.Count - 1; i >= 0; i--)
        {
            var bundle = bundles[i];
            if (!bundle.IsUnloaded && bundle.GetKind(name) == kind) return bundle;
        }
        return null;
    }
}
