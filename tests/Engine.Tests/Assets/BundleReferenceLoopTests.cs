using System.Text;
using Engine.Assets;

namespace Engine.Tests.Assets;

[Collection(nameof(ProcessWideStateCollection))]
public sealed class BundleReferenceLoopTests : IDisposable
{
    public void Dispose() => AssetReferences.Locator = null;

    private sealed class BundleLocator(AssetBundle bundle) : IAssetLocator
    {
        public object? Load(AssetAddress address) => address.Entry == null ? null : bundle.LoadAsset(address.Entry);
    }

    [Fact]
    public void An_entry_that_names_itself_through_another_is_refused_and_the_bundle_still_serves_its_other_entries()
    {
        static byte[] Material(string texture) => Encoding.UTF8.GetBytes(
            $$"""{ "shader": "Unlit/Texture", "textures": { "_MainTex": { "asset": "loop.bundle", "name": "{{texture}}" } } }""");
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder()
            .Add("a.mat", AssetKind.Material, Material("b.mat"))
            .Add("b.mat", AssetKind.Material, Material("a.mat"))
            .Add("plain.txt", AssetKind.Text, "still here"u8.ToArray())
            .ToArray(), "loop.bundle");
        AssetReferences.Locator = new BundleLocator(bundle);

        // b.mat's own reference back to a.mat is the loop; b.mat then loads without that texture, and a.mat is
        // refused for naming a material where a texture goes. Either way the chain ends, and no stack runs out.
        var error = Assert.Throws<InvalidDataException>(() => bundle.LoadAsset("a.mat"));
        Assert.Contains("Asset bundle entry 'a.mat' of 'loop.bundle' cannot be read", error.Message);
        Assert.Equal("still here", ((TextAsset)bundle.LoadAsset("plain.txt")!).Text);
        // The failed decode left nothing half-made behind: the entry fails the same way again.
        Assert.Throws<InvalidDataException>(() => bundle.LoadAsset("a.mat"));
        bundle.Unload(true);
    }
}
