/*
 * Packs small source folders into bundles and loads them back, and also covers built-in assets,
 * asset processors and avatar bone lookup. The packing tests write text files below a source
 * folder, run BundlePacker over it, and check the returned dependency map, the files on disk or
 * the loaded assets. The asset manager, its settings and the resource environment are reached
 * through static members, so state outlives a single call. For that reason the built-in asset test
 * puts back what it replaces, and the class belongs to the "resource" collection, whose classes
 * xUnit does not run in parallel with each other.
 */
using Engine;
using GameCommon.Res;

namespace Game.Tests.resource;

[Collection("resource")]
public sealed class BundlePackerTests : IDisposable
{
    private readonly ResourceFixture _f = new();
    private readonly string _src;

    public BundlePackerTests() => _src = Path.Combine(_f.Root, "src");

    public void Dispose() => _f.Dispose();

    private void Source(string path, string text)
    {
        var full = Path.Combine(_src, path);
        // WriteAllText does not create folders, so the parent has to exist first; creating one
        // that is already there does nothing, which lets several files share a bundle folder.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    [Fact]
    public void Packed_folders_load_with_their_dependencies_and_main_asset_first()
    {
        Source("ui/dlgmain.ui/atlas.txt", "atlas");
        Source("ui/dlgmain.ui/dlgmain.txt", "main");
        // The blank line after the name must not count as a dependency: the map below is expected
        // to hold one entry.
        Source("ui/dlgmain.ui/dependencies.txt", "shared/common.bundle\n\n");
        Source("shared/common.bundle/common.txt", "common");

        var map = BundlePacker.Pack(_src, _f.Packaged);
        Assert.Equal(new[] { "shared/common.bundle" }, map["ui/dlgmain.ui"]);
        // Both this copy and the forget call have to precede the load, so that dependencies are
        // resolved from the file just packed and not from information read earlier.
        File.Copy(Path.Combine(_f.Packaged, "config/dependency.json"), Path.Combine(_f.Persistent, "config/dependency.json"), true);
        AssetSetting.ForgetDependencyInfo();

        var asset = AssetManager.LoadAssetSync("ui/dlgmain.ui", ResourceFixture.Sync)!;
        // atlas.txt comes before dlgmain.txt both by name and by time of writing, so "main" can
        // only be first because its file is named after the folder.
        Assert.Equal("main", ((TextAsset)asset.asset!).Text);
        // Two assets, atlas and dlgmain: dependencies.txt is read as a list and does not become an
        // asset.
        Assert.Equal(2, asset.assets!.Length);
        Assert.True(AssetManager.bundles.TryGetValue("shared/common.bundle", out var common) && common.assetBundle != null);
    }

    [Fact]
    public void Cycles_and_unknown_dependencies_are_refused_before_anything_is_written()
    {
        Source("a/x.bundle/x.txt", "x");
        Source("a/x.bundle/dependencies.txt", "a/y.bundle");
        Source("a/y.bundle/y.txt", "y");
        Source("a/y.bundle/dependencies.txt", "a/x.bundle");
        var ex = Assert.Throws<ArgumentException>(() => BundlePacker.Pack(_src, Path.Combine(_f.Root, "out")));
        Assert.Contains("a/x.bundle -> a/y.bundle -> a/x.bundle", ex.Message);
        Assert.False(Directory.Exists(Path.Combine(_f.Root, "out")));

        // Overwriting y's list breaks the cycle, leaving x -> y -> none, so this second refusal
        // can come only from the unknown name.
        File.WriteAllText(Path.Combine(_src, "a/y.bundle/dependencies.txt"), "a/none.bundle");
        Assert.Throws<ArgumentException>(() => BundlePacker.Pack(_src, Path.Combine(_f.Root, "out")));
    }

    [Fact]
    public void Built_in_asset_is_queued_and_finishes_by_its_policy()
    {
        var builtIn = Engine.Assets.AssetBundle.LoadFromMemory(new Engine.Assets.AssetBundleBuilder().AddText("logo.txt", "logo").ToArray());
        Engine.Resources.Mount(builtIn);
        var oldPaths = ResourceEnvironment.paths;
        try
        {
            ResourceEnvironment.paths = new IdentityPaths();
            var sync = new LoadConfig(LoadConfig.LoadType.ResourceSync, 0, 0, LoadConfig.CacheType.Defalut);
            var async = new LoadConfig(LoadConfig.LoadType.ResourceAsync, 0, 0, LoadConfig.CacheType.Defalut);
            Asset? bySync = null, byAsync = null;
            AssetManager.LoadAsset("logo", a => bySync = a, sync);
            Assert.IsType<AssetFromResource>(AssetManager.LoadAsset("logo.txt", a => byAsync = a, async));
            // Even the ResourceSync request does not call back inside LoadAsset; both results
            // arrive only once frames are run.
            Assert.Null(bySync);
            _f.FramesUntil(() => bySync != null && byAsync != null);
            Assert.Equal("logo", ((TextAsset)bySync!.asset!).Text);
            // "logo" and "logo.txt" lead to one asset object, with or without the extension.
            Assert.Same(bySync.asset, byAsync!.asset);
        }
        finally
        {
            ResourceEnvironment.paths = oldPaths;
            Engine.Resources.UnmountAll();
        }
    }

    /// <summary>
    /// Returns each path unchanged, so the names passed to LoadAsset are looked up in the mounted
    /// bundle exactly as written.
    /// </summary>
    private sealed class IdentityPaths : IResourcePaths
    {
        public string GetPath(string relativePath) => relativePath;
        public string GetFilePath(string relativePath) => relativePath;
        public string GetBundlePath(string relativePath) => relativePath;
    }

    [Fact]
    public void Processor_runs_for_objects_of_its_exact_type_and_names_them_after_the_index()
    {
        _f.PackTemplate("animationclips/run.bundle");
        AssetManager.AddAssetProcessor<GameObject>(AnimationClipProcesser.Process);
        Assert.Throws<ArgumentException>(() => AssetManager.AddAssetProcessor<GameObject>(AnimationClipProcesser.Process));
        var asset = AssetManager.LoadAssetSync("animationclips/run.bundle", ResourceFixture.Sync)!;
        // The expected name is the index "animationclips/run.bundle" without its folder and
        // extension.
        Assert.Equal("run", ((GameObject)asset.asset!).Name);
    }

    [Fact]
    public void Avatar_bone_is_found_by_the_part_path_under_the_root()
    {
        var root = new GameObject("root");
        var bone = new GameObject("head");
        bone.Transform.SetParent(root.Transform, false);
        // The last argument of the lookups below picks a part path: 0 gives "head", the child
        // bone, and 1 gives the empty path, which means the root itself.
        AssetSetting.SetAvatarIndex(3, new[] { "head", "" }, EAvatarPartMode.Hangging);
        Assert.Same(bone.Transform, AssetSetting.GetAvatarTransfomAndMode(root.Transform, 3, out var mode, 0));
        Assert.Equal(EAvatarPartMode.Hangging, mode);
        Assert.Same(root.Transform, AssetSetting.GetAvatarTransfomAndMode(root.Transform, 3, out _, 1));
        // No parts were set for index 9, so the lookup falls back to the root and to Combine
        // instead of failing.
        Assert.Same(root.Transform, AssetSetting.GetAvatarTransfomAndMode(root.Transform, 9, out mode, 0));
        Assert.Equal(EAvatarPartMode.Combine, mode);
    }
}
