/*
 * Packs small source trees into bundles, loads a scene from them and checks what becomes of the
 * references that lead from one bundle to another: found, missing with a report, or refused
 * because the path leaves the data folders. Each test writes files with Source, turns them into
 * bundles with BundlePacker.Pack, loads the scene's bundle through AssetManager and only then asks
 * SceneManager for the scene. The locator and the scene source are static, so the constructor
 * installs them and Dispose clears them before the fixture is disposed.
 */
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Scenes;
using GameCommon.Res;

namespace Game.Tests.resource;

/// <summary>
/// Records at Awake whether its icon had been resolved by then, which lets a test tell that
/// references are filled in before Awake runs and not merely at some later time.
/// </summary>
public sealed class Tuning : DataAsset
{
    public float Speed;
    public Texture2D? Icon;
    [NonSerialized] public bool IconReadyAtWake;

    /// <summary>
    /// The width ties the flag to the 2 by 2 texture that PackSources writes: a null icon, or one
    /// of another width, leaves it false.
    /// </summary>
    protected override void Awake() => IconReadyAtWake = Icon != null && Icon.Width == 2;
}

public sealed class TuningHolder : Behaviour
{
    public Tuning? Tuning;
}

[Collection("resource")]
public sealed class AssetReferenceTests : IDisposable
{
    private readonly ResourceFixture _f = new();
    private readonly string _src;

    public AssetReferenceTests()
    {
        _src = Path.Combine(_f.Root, "src");
        // The JSON scenes name component types as text, such as "TuningHolder", so the types are
        // registered before a scene is loaded.
        DataAssetRegistry.Register<Tuning>();
        ComponentRegistry.Register<TuningHolder>();
        ComponentRegistry.Register<MeshFilter>();
        ComponentRegistry.Register<MeshRenderer>();
        AssetReferences.Locator = new BundleAssetLocator();
        SceneManager.Source = new BundleSceneSource();
    }

    public void Dispose()
    {
        AssetReferences.Locator = null;
        SceneManager.Source = null;
        _f.Dispose();
    }

    /// <summary>
    /// Writes one source file under _src, replacing an older one. The folder is created first
    /// because WriteAllBytes does not create it.
    /// </summary>
    private void Source(string path, byte[] bytes)
    {
        var full = Path.Combine(_src, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    private void Source(string path, string text) => Source(path, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Builds a chain of three bundles: the scene in main.bundle uses props.bundle, whose material
    /// and data asset use tex.bundle. The flag decides whether main.bundle also lists props.bundle
    /// as a dependency; without that list, the references inside the scene are all that lead there.
    /// </summary>
    private void PackSources(bool sceneListsItsDependency)
    {
        var icon = new Texture2D(2, 2);
        Source("shared/tex.bundle/stone.png", icon.EncodeToPNG());

        Source("shared/props.bundle/rock.mesh", MeshFormat.Write(PrimitiveMeshes.Cube()));
        Source("shared/props.bundle/stone.mat", """
            { "shader": "Unlit/Texture", "colors": { "_Color": "#FF8000" },
              "textures": { "_MainTex": { "asset": "shared/tex.bundle", "name": "stone" } } }
            """);
        // A saved reference is written by the address its object was loaded from.
        AssetReferences.Remember(icon, new AssetAddress("shared/tex.bundle", "stone"));
        Source("shared/props.bundle/tuning.asset", new Tuning { Speed = 2.5f, Icon = icon }.ToBytes());
        Source("shared/props.bundle/dependencies.txt", "shared/tex.bundle");

        Source("scene/main.bundle/main.scene", """
            { "objects": [ { "name": "Rock", "components": [
                { "type": "MeshFilter", "fields": { "SharedMesh": { "asset": "shared/props.bundle", "name": "rock" } } },
                { "type": "MeshRenderer", "fields": { "SharedMaterial": { "asset": "shared/props.bundle", "name": "stone" } } },
                { "type": "TuningHolder", "fields": { "Tuning": { "asset": "shared/props.bundle", "name": "tuning" } } } ] } ] }
            """);
        if (sceneListsItsDependency) Source("scene/main.bundle/dependencies.txt", "shared/props.bundle");

        BundlePacker.Pack(_src, _f.Packaged);
        // The map in use is the one in the persistent folder, so the packer's map replaces it and
        // the cached one is dropped. Leaving out either step could make the load follow an older
        // map.
        File.Copy(Path.Combine(_f.Packaged, "config/dependency.json"), Path.Combine(_f.Persistent, "config/dependency.json"), true);
        AssetSetting.ForgetDependencyInfo();
    }

    /// <summary>
    /// The arrays give the order in which bundles open. With the dependency listed, the load of
    /// main.bundle opens the deepest one first: tex, props, main. Unlisted, main.bundle opens
    /// alone, and resolving the scene's references then opens props.bundle, preceded by the
    /// tex.bundle that it lists itself.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "tex.bundle", "props.bundle", "main.bundle" })]
    [InlineData(false, new[] { "main.bundle", "tex.bundle", "props.bundle" })]
    public void Scene_objects_get_the_material_mesh_and_data_asset_of_another_bundle_loaded_after_its_dependencies(bool listed, string[] openOrder)
    {
        PackSources(listed);

        AssetManager.LoadAssetSync("scene/main.bundle", ResourceFixture.Sync);
        var scene = SceneManager.LoadScene("main");

        Assert.Equal(openOrder, AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name));
        var rock = scene.GetRootGameObjects().Single();
        var mesh = rock.GetComponent<MeshFilter>()!.SharedMesh!;
        // The cube does not share corners between faces: 6 faces of 4 vertices make 24, and 6
        // faces of 2 triangles make 36 indices.
        Assert.Equal(("rock", 24, 36), (mesh.Name, mesh.VertexCount, mesh.Triangles.Length));
        var material = rock.GetComponent<MeshRenderer>()!.SharedMaterial!;
        var texture = (Texture2D)material.MainTexture!;
        Assert.Equal(("stone", "Unlit/Texture", 2), (material.Name, material.Shader.Name, texture.Width));
        // FF, 80 and 00 are 255, 128 and 0; the colour text has no alpha, which comes out as 255.
        Assert.Equal(new Color32(255, 128, 0, 255), (Color32)material.Color);
        var tuning = rock.GetComponent<TuningHolder>()!.Tuning!;
        Assert.Equal(2.5f, tuning.Speed);
        // Material and data asset must share one texture object; two equal copies would fail here.
        Assert.Same(texture, tuning.Icon);
        Assert.True(tuning.IconReadyAtWake);
        Assert.Equal(new AssetAddress("shared/props.bundle", "tuning"), AssetReferences.AddressOf(tuning));
    }

    [Fact]
    public void A_reference_to_a_bundle_that_is_not_there_loads_the_scene_without_that_piece_and_names_the_field_and_bundle()
    {
        Source("scene/main.bundle/main.scene", """
            { "objects": [ { "name": "Rock", "components": [
                { "type": "MeshFilter", "fields": { "SharedMesh": { "asset": "shared/none.bundle", "name": "rock" } } },
                { "type": "MeshRenderer" } ] } ] }
            """);
        BundlePacker.Pack(_src, _f.Packaged);
        AssetManager.LoadAssetSync("scene/main.bundle", ResourceFixture.Sync);
        var told = new List<MissingAssetReference>();
        // Missing is a static event, so the handler has to come off in the finally block, or it
        // would go on collecting during later tests. Removing told.Add works because delegates are
        // equal when target and method are.
        AssetReferences.Missing += told.Add;
        try
        {
            SceneManager.LoadScene("main");
        }
        finally
        {
            AssetReferences.Missing -= told.Add;
        }

        var rock = GameObject.Find("Rock")!;
        Assert.Null(rock.GetComponent<MeshFilter>()!.SharedMesh);
        // The renderer stands after the broken component in the scene, so its presence shows that
        // loading went on past the empty field.
        Assert.NotNull(rock.GetComponent<MeshRenderer>());
        var missing = Assert.Single(told);
        Assert.Equal(new AssetAddress("shared/none.bundle", "rock"), missing.Address);
        var logged = Assert.Single(_f.Errors, e => e.Contains(" is left empty: ", StringComparison.Ordinal));
        Assert.StartsWith("Field \"SharedMesh\" of MeshFilter on \"Rock\" in \"", logged);
        // The message nests its causes from the outside in: the field, then the asset, then the
        // bundle.
        Assert.Contains("scene" + Path.DirectorySeparatorChar + "main.bundle, entry main.scene\" is left empty: Asset \"rock\" of \"shared/none.bundle\" cannot be loaded: Asset bundle \"shared/none.bundle\" cannot be loaded: ", logged);
    }

    /// <summary>
    /// In the second case one step down and two steps up, 1 - 2 = -1, end a level above the
    /// starting folder, although the path begins inside it. The last case is the same path written
    /// with backslashes, and is refused for those.
    /// </summary>
    [Theory]
    [InlineData("../evil.bundle", "it climbs out of its folder")]
    [InlineData("shared/../../evil.bundle", "it climbs out of its folder")]
    [InlineData("/tmp/evil.bundle", "it is rooted")]
    [InlineData("shared\\..\\..\\evil.bundle", "it holds a backslash")]
    public void A_reference_that_leaves_the_data_folders_is_refused_by_name_and_reads_nothing_outside(string reference, string reason)
    {
        // a real bundle where the reference leads, so a load that followed it would succeed
        var evil = new Texture2D(2, 2);
        Source("outside/evil.bundle/stone.png", evil.EncodeToPNG());
        BundlePacker.Pack(Path.Combine(_src, "outside"), Path.Combine(_f.Root, "outside"));
        // A rooted reference is the target as it stands; others are resolved from the packaged
        // folder, with backslashes read as separators so that the fourth case leads to the same
        // place as the second.
        var target = reference.StartsWith('/') ? reference : Path.GetFullPath(Path.Combine(_f.Packaged, reference.Replace('\\', '/')));
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(Path.Combine(_f.Root, "outside", "evil.bundle"), target, overwrite: true);
        try
        {
            Source("scene/main.bundle/main.scene", $$"""
                { "objects": [ { "name": "Rock", "components": [
                    { "type": "MeshRenderer", "fields": { "SharedMaterial": { "asset": "shared/props.bundle", "name": "stone" } } } ] } ] }
                """);
            // Backslashes are doubled because the reference goes into a JSON string. With two
            // dollar signs only double braces interpolate, so the single ones stay JSON.
            Source("shared/props.bundle/stone.mat", $$"""
                { "shader": "Unlit/Texture", "textures": { "_MainTex": { "asset": "{{reference.Replace("\\", "\\\\")}}", "name": "stone" } } }
                """);
            BundlePacker.Pack(_src, _f.Packaged);
            AssetSetting.ForgetDependencyInfo();
            AssetManager.LoadAssetSync("scene/main.bundle", ResourceFixture.Sync);

            SceneManager.LoadScene("main");

            // the material that names it loads with the plain texture in its place, and nothing outside is opened
            var material = GameObject.Find("Rock")!.GetComponent<MeshRenderer>()!.SharedMaterial;
            Assert.NotNull(material);
            Assert.Equal("White (Texture2D)", material.GetTexture("_MainTex")?.ToString());
            Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "evil.bundle");
            Assert.Contains(_f.Errors, e => e.Contains("Refused data path \"" + reference + "\": " + reason, StringComparison.Ordinal));
        }
        finally
        {
            // The target may be a fixed path such as /tmp/evil.bundle, so it is deleted by name,
            // even after a failed assertion.
            File.Delete(target);
        }
    }
}
