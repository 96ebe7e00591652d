/*
 * Packs a skeleton, an atlas and a painted picture into a bundle in memory and makes that bundle
 * the one asset references resolve to. Load reads the skeleton, whose reference to the atlas, and
 * the atlas's to the picture, go through AssetReferences.Locator to BundleLocator and back into
 * the same bundle. The locator is process-wide, so two fixtures must not be alive at once, and
 * Dispose has to run before the next one is made. A test can replace either text, or use Edited to
 * change one element of the good skeleton.
 */
using System.Text;
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Skeleton2D;

namespace Engine.Tests.Skeleton2D;

/// <summary>
/// A small skeleton in a bundle of its own, read through the engine's asset loading: a body with an arm and a
/// head, a cape weighted over two bones, three animations (a wave with one event, a walk that keys colour,
/// attachment and draw order, a zero-length pose) and an atlas of coloured regions.
/// </summary>
public sealed class SkeletonFixture : IDisposable
{
    /// <summary>
    /// The "asset" values in the two JSON texts repeat this address and must change with it, or the
    /// locator will not find their entries.
    /// </summary>
    public const string Bundle = "model2d/test.bundle";

    /// <summary>
    /// The five colours differ clearly, so a sampled pixel tells which region it came from.
    /// </summary>
    public static readonly Color BodyColor = new(0.9f, 0.3f, 0.2f);
    public static readonly Color ArmColor = new(0.2f, 0.7f, 0.3f);
    public static readonly Color HeadColor = new(0.95f, 0.85f, 0.3f);
    public static readonly Color BlinkColor = new(0.3f, 0.3f, 0.9f);
    public static readonly Color CapeColor = new(0.6f, 0.2f, 0.8f);

    /// <summary>
    /// Positions are in pixels from the top left of a 64 by 64 picture. Picture paints the same
    /// rectangles, so a region moved here must be moved there too.
    /// </summary>
    public const string Atlas = """
        { "texture": { "asset": "model2d/test.bundle", "name": "test.png" },
          "regions": { "body": { "x": 0, "y": 0, "width": 16, "height": 32 }, "arm": { "x": 16, "y": 0, "width": 8, "height": 24 },
                       "head": { "x": 32, "y": 0, "width": 16, "height": 16 }, "head_blink": { "x": 48, "y": 0, "width": 16, "height": 16 },
                       "cape": { "x": 0, "y": 32, "width": 32, "height": 32 } } }
        """;

    /// <summary>
    /// Bones are placed in their parent's space, and parents come before children. The body stands
    /// at (0, 10) turned by 90 degrees, so its x axis points up: the arm at x 40 lands at (0, 50),
    /// and its -90 turns it level again. A weighted entry is bone, x, y, weight, with the position
    /// in that bone's space. The pose tests rely on these numbers.
    /// </summary>
    public const string Skeleton = """
        { "atlas": { "asset": "model2d/test.bundle", "name": "test.atlas" },
          "bones": [ { "name": "root" },
                     { "name": "body", "parent": "root", "length": 60, "y": 10, "rotation": 90 },
                     { "name": "arm", "parent": "body", "length": 40, "x": 40, "rotation": -90 },
                     { "name": "head", "parent": "body", "x": 60, "rotation": -90 } ],
          "slots": [ { "name": "cape", "bone": "root", "attachment": "cape" },
                     { "name": "body", "bone": "body", "attachment": "body" },
                     { "name": "arm", "bone": "arm", "attachment": "arm" },
                     { "name": "head", "bone": "head", "attachment": "head" } ],
          "attachments": {
            "cape": { "cape": { "type": "mesh", "uvs": [0, 1, 1, 1, 1, 0, 0, 0], "triangles": [0, 3, 2, 2, 1, 0],
                                "weighted": [ [["root", -20, 0, 1]], [["root", 20, 0, 1]],
                                              [["body", 40, -20, 0.5], ["root", 20, 40, 0.5]], [["body", 40, 20, 1]] ] } },
            "body": { "body": { "x": 30, "rotation": -90, "width": 32, "height": 60 } },
            "arm": { "arm": { "x": 20, "rotation": 90, "width": 16, "height": 40 } },
            "head": { "head": { "y": 20, "width": 40, "height": 40 }, "blink": { "region": "head_blink", "y": 20, "width": 40, "height": 40 } } },
          "events": { "step": { "int": 7, "string": "left" } },
          "animations": {
            "wave": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.5, "angle": 60 }, { "time": 1, "angle": 0 } ] } },
                      "events": [ { "time": 0.5, "name": "step" } ] },
            "walk": { "bones": { "body": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 20, "y": 0 } ] },
                                 "arm": { "rotate": [ { "time": 0, "angle": -40 }, { "time": 1, "angle": -40 } ] } },
                      "slots": { "head": { "attachment": [ { "time": 0, "name": "head" }, { "time": 0.5, "name": "blink" } ] },
                                 "body": { "color": [ { "time": 0, "color": "#FFFFFF" }, { "time": 1, "color": "#00000000" } ] } },
                      "drawOrder": [ { "time": 0, "order": null }, { "time": 0.5, "order": ["body", "arm", "head", "cape"] } ] },
            "pose": { "bones": { "head": { "scale": [ { "time": 0, "x": 2, "y": 2 } ] } } } } }
        """;

    private readonly AssetBundle _bundle;

    /// <summary>
    /// A text left null falls back to the good one, so a test can break one file while the other
    /// stays valid.
    /// </summary>
    public SkeletonFixture(string? skeleton = null, string? atlas = null)
    {
        _bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder()
            .Add("test.skeleton", AssetKind.Skeleton, Encoding.UTF8.GetBytes(skeleton ?? Skeleton))
            .Add("test.atlas", AssetKind.SkeletonAtlas, Encoding.UTF8.GetBytes(atlas ?? Atlas))
            .Add("test.png", AssetKind.Texture, Picture().EncodeToPNG())
            .ToArray(), Bundle);
        // Must be set before the first load, since the files name each other by address and those
        // addresses are resolved through the locator.
        AssetReferences.Locator = new BundleLocator(_bundle);
    }

    public SkeletonData Load() => (SkeletonData)_bundle.LoadAsset("test.skeleton")!;

    public SkeletonAtlas LoadAtlas() => (SkeletonAtlas)_bundle.LoadAsset("test.atlas")!;

    /// <summary>The fixture's skeleton file with one change made to its JSON.</summary>
    public static string Edited(Action<JsonObject> edit)
    {
        // The constant is parsed anew on each call, so an edit cannot leak into another test case.
        var root = JsonNode.Parse(Skeleton)!.AsObject();
        edit(root);
        return root.ToJsonString();
    }

    public void Dispose()
    {
        // The locator is cleared first, so no address can resolve into a bundle that is being
        // unloaded.
        AssetReferences.Locator = null;
        _bundle.Unload(true);
    }

    private static Texture2D Picture()
    {
        var texture = new Texture2D(64, 64) { Name = "test" };
        // Rows count up from the bottom; the atlas counts down from the top.
        void Fill(int x, int top, int width, int height, Color color)
        {
            // Turns a distance from the top into rows from the bottom: the body, top 0 and height
            // 32, fills rows 32 to 63, and the cape, top 32, fills rows 0 to 31.
            for (var y = 64 - top - height; y < 64 - top; y++)
            for (var px = x; px < x + width; px++) texture.SetPixel(px, y, color);
        }
        Fill(0, 0, 16, 32, BodyColor);
        Fill(16, 0, 8, 24, ArmColor);
        Fill(32, 0, 16, 16, HeadColor);
        Fill(48, 0, 16, 16, BlinkColor);
        Fill(0, 32, 32, 32, CapeColor);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Answers for this one bundle and returns null for another address or one without an entry;
    /// the case with an atlas in "model2d/gone.bundle" depends on that null.
    /// </summary>
    private sealed class BundleLocator(AssetBundle bundle) : IAssetLocator
    {
        public object? Load(AssetAddress address) => address.Bundle == Bundle && address.Entry != null ? bundle.LoadAsset(address.Entry) : null;
    }
}
