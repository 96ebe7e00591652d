using Engine;
using Engine.Assets;
using Engine.Scenes;

namespace Game.Tests.terrain.render;

/// <summary>
/// The sample map scene as the sample tool writes it, loaded straight from its folders: its shaders are
/// registered, references into its bundle are read from the files, and the scene is loaded into the loop.
/// </summary>
public sealed class SampleMap : IAssetLocator, IDisposable
{
    public const string Name = "scene_grassland01";
    private const string Bundle = "terrain/" + Name + ".bundle";
    private const string LandformBundle = "landform/" + Name + ".bundle";
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "samplemap");
    private readonly Dictionary<string, object> _loaded = [];
    private readonly IAssetLocator? _oldLocator = AssetReferences.Locator;
    private readonly ISceneSource? _oldSource = SceneManager.Source;

    private readonly string[] _without;

    /// <param name="without">Entries of the map's bundles that are not there, as when their files were deleted.</param>
    public SampleMap(params string[] without)
    {
        _without = without;
        ComponentRegistry.RegisterAssembly(typeof(Camera).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(TerrainRenderer).Assembly);
        DataAssetRegistry.RegisterAssembly(typeof(TerrainRenderer).Assembly);
        foreach (var file in Directory.GetFiles(Root, "*.shader", SearchOption.AllDirectories))
            Shader.FromAsset(ShaderAsset.Decode(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file)));
        AssetReferences.Locator = this;
        SceneManager.Source = new FolderSceneSource(Root);
        Scene = SceneManager.LoadScene(Name);
    }

    public Scene Scene { get; }

    public T Asset<T>(string entry) where T : class => (T)Load(new AssetAddress(Bundle, entry))!;

    public object? Load(AssetAddress address)
    {
        // Both bundles' files sit in the map's folder beside the test.
        if (address.Bundle is not (Bundle or LandformBundle) || address.Entry is not { } entry || _without.Contains(entry)) return null;
        if (_loaded.TryGetValue(entry, out var cached)) return cached;
        var file = Directory.GetFiles(Path.Combine(Root, Name), entry + ".*").SingleOrDefault();
        if (file == null) return null;
        var asset = AssetDecoders.Decode(AssetBundleBuilder.KindOf(file), Path.GetFileName(file), File.ReadAllBytes(file));
        _loaded[entry] = asset;
        return asset;
    }

    public T Find<T>(string objectName) where T : class =>
        Scene.GetRootGameObjects().Single(g => g.Name == objectName).GetComponent<T>()!;

    public void Dispose()
    {
        AssetReferences.Locator = _oldLocator;
        SceneManager.Source = _oldSource;
    }
}
