/*
 * Checks the reading of skeleton and atlas files, from good files to ones with a single fault. The
 * fixture packs the given text into a bundle unread, and loading the entry is what parses it, so a
 * fault surfaces as a SkeletonFileException from Load or LoadAtlas. The broken skeletons come from
 * BrokenSkeletons, which edits the good file's JSON case by case, and the broken atlases are
 * written out inline. A refusal must name both the file and the faulty element, so the tests
 * compare the message and not just the exception's type.
 */
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Skeleton2D;

namespace Engine.Tests.Skeleton2D;

[Collection(nameof(ProcessWideStateCollection))]
public sealed class SkeletonFileTests
{
    /// <summary>
    /// Loading the skeleton also loads the atlas it refers to and the picture that atlas refers to,
    /// so this one call covers the whole chain of references.
    /// </summary>
    [Fact]
    public void A_bundle_hands_out_the_skeleton_with_its_atlas_cut_from_the_bundles_picture()
    {
        using var fixture = new SkeletonFixture();
        var data = fixture.Load();
        Assert.Equal(["root", "body", "arm", "head"], data.Bones.Select(b => b.Name));
        // Index 2 is the arm; its parent was given by name in the file and is a bone object here.
        Assert.Equal("body", data.Bones[2].Parent!.Name);
        Assert.Equal(["cape", "body", "arm", "head"], data.Slots.Select(s => s.Name));
        Assert.Equal(["wave", "walk", "pose"], data.Animations.Select(a => a.Name));
        Assert.Equal(1f, data.FindAnimation("wave")!.Duration);
        // The key in the animation holds just a time and a name; 7 and "left" come from the
        // event's declaration at the top level of the file.
        var step = Assert.Single(data.FindAnimation("wave")!.Events!.Events);
        Assert.Equal((0.5f, 7, "left"), (step.Time, step.Int, step.String));
        var head = data.Atlas.FindRegion("head")!;
        // Samples the middle of the head's region, column 40 and row 56 of 64 counted from the
        // bottom. The atlas measures y from the top, so a missed flip would land near row 8, where
        // no region was painted.
        Assert.Equal(SkeletonFixture.HeadColor, data.Atlas.Texture.GetPixelBilinear((head.U + head.U2) / 2, (head.VTop + head.VBottom) / 2), new ColorComparer());
        // The 0 is the index of the cape's slot, the first in the list.
        Assert.IsType<MeshAttachment>(data.FindAttachment(0, "cape"));
    }

    // Each case breaks one element of a good file; the error names the file and that element.
    public static TheoryData<string, string, string> BrokenSkeletons => new()
    {
        { "not JSON", "{ \"bones\": [", "line" },
        { "no bones", SkeletonFixture.Edited(r => r.Remove("bones")), "\"bones\" is missing" },
        { "a parent after its child", SkeletonFixture.Edited(r => r["bones"]![1]!["parent"] = "head"), "bones[1]" },
        { "a bone named twice", SkeletonFixture.Edited(r => r["bones"]![3]!["name"] = "arm"), "bones[3]" },
        { "a rotation that is text", SkeletonFixture.Edited(r => r["bones"]![2]!["rotation"] = "ninety"), "bones[2].rotation" },
        { "a slot on a missing bone", SkeletonFixture.Edited(r => r["slots"]![2]!["bone"] = "tail"), "slots[2]" },
        { "a setup attachment the slot lacks", SkeletonFixture.Edited(r => r["slots"]![3]!["attachment"] = "hat"), "slots[3].attachment" },
        { "a region missing from the atlas", SkeletonFixture.Edited(r => r["attachments"]!["head"]!["blink"]!["region"] = "wink"), "attachments.head.blink.region" },
        { "an unknown attachment type", SkeletonFixture.Edited(r => r["attachments"]!["arm"]!["arm"]!["type"] = "sprite"), "attachments.arm.arm.type" },
        { "a triangle past the mesh", SkeletonFixture.Edited(r => r["attachments"]!["cape"]!["cape"]!["triangles"]![4] = 9), "attachments.cape.cape" },
        { "a weight on a missing bone", SkeletonFixture.Edited(r => r["attachments"]!["cape"]!["cape"]!["weighted"]![2]![1]![0] = "leg"), "attachments.cape.cape.weighted[2][1]" },
        { "keys out of time order", SkeletonFixture.Edited(r => r["animations"]!["wave"]!["bones"]!["arm"]!["rotate"]![2]!["time"] = 0.2), "animations.wave.bones.arm.rotate" },
        { "a key before time 0", SkeletonFixture.Edited(r => r["animations"]!["wave"]!["bones"]!["arm"]!["rotate"]![0]!["time"] = -1), "animations.wave.bones.arm.rotate" },
        { "an unknown bone timeline", SkeletonFixture.Edited(r => r["animations"]!["wave"]!["bones"]!["arm"]!["shake"] = new JsonArray()), "animations.wave.bones.arm.shake" },
        { "an animation of a missing bone", SkeletonFixture.Edited(r => r["animations"]!["wave"]!["bones"]!["tail"] = new JsonObject()), "animations.wave.bones.tail" },
        { "an unknown curve", SkeletonFixture.Edited(r => r["animations"]!["wave"]!["bones"]!["arm"]!["rotate"]![1]!["curve"] = "bouncy"), "animations.wave.bones.arm.rotate[1].curve" },
        { "an event nobody declared", SkeletonFixture.Edited(r => r["animations"]!["wave"]!["events"]![0]!["name"] = "jump"), "animations.wave.events[0].name" },
        { "a draw order missing a slot", SkeletonFixture.Edited(r => r["animations"]!["walk"]!["drawOrder"]![1]!["order"] = new JsonArray("body", "arm")), "animations.walk.drawOrder" },
        { "a colour that is no colour", SkeletonFixture.Edited(r => r["animations"]!["walk"]!["slots"]!["body"]!["color"]![0]!["color"] = "#XYZ"), "animations.walk.slots.body.color[0].color" },
        { "an atlas not in any bundle", SkeletonFixture.Edited(r => r["atlas"]!["asset"] = "model2d/gone.bundle"), "atlas" },
    };

    /// <summary>
    /// Element paths count from zero. With "head" as the parent of bones[1], the parent sits at
    /// index 3, after its child, and is refused; in weighted[2][1] the fault is in the second
    /// influence of the third vertex. The fault text serves to label a failed assertion.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenSkeletons))]
    public void A_broken_skeleton_file_is_refused_naming_the_file_and_the_element(string fault, string file, string element)
    {
        // Packing does not look into the text, so the broken file passes here and fails inside
        // Load, where the exception is expected.
        using var fixture = new SkeletonFixture(skeleton: file);
        var error = Assert.Throws<SkeletonFileException>(() => fixture.Load());
        // The reported name is the entry "test.skeleton" without its extension.
        Assert.Equal("test", error.FileName);
        Assert.True(error.Message.StartsWith("The skeleton file \"test\"", StringComparison.Ordinal) && error.Message.Contains(element), $"{fault}: {error.Message}");
    }

    /// <summary>
    /// The second case puts a region at x 60 with width 16, so it would end at 76 in a picture 64
    /// wide; the third has a region of no width.
    /// </summary>
    [Theory]
    [InlineData("""{ "regions": {} }""", "\"texture\" is missing")]
    [InlineData("""{ "texture": { "asset": "model2d/test.bundle", "name": "test.png" }, "regions": { "head": { "x": 60, "y": 0, "width": 16, "height": 16 } } }""", "regions.head")]
    [InlineData("""{ "texture": { "asset": "model2d/test.bundle", "name": "test.png" }, "regions": { "head": { "x": 0, "y": 0, "width": 0, "height": 16 } } }""", "regions.head")]
    // A picture that is the skeleton naming this atlas: a loop of references, refused rather than followed forever.
    [InlineData("""{ "texture": { "asset": "model2d/test.bundle", "name": "test.skeleton" }, "regions": {} }""", "texture")]
    public void A_broken_atlas_is_refused_naming_the_element(string atlas, string element)
    {
        using var fixture = new SkeletonFixture(atlas: atlas);
        // The atlas is loaded directly, so the error comes from its own reading and not through a
        // skeleton that refers to it.
        var error = Assert.Throws<SkeletonFileException>(() => fixture.LoadAtlas());
        // Skeleton and atlas share the base name "test", so the word "atlas" in the message tells
        // which of the two is at fault.
        Assert.StartsWith("The atlas file \"test\"", error.Message);
        Assert.Contains(element, error.Message);
    }

    /// <summary>
    /// The fixture states the kind of its entries itself, so loading through it does not exercise
    /// this choice by path.
    /// </summary>
    [Fact]
    public void Skeleton_and_atlas_files_are_packed_as_their_own_kinds()
    {
        Assert.Equal(AssetKind.Skeleton, AssetBundleBuilder.KindOf("model2d/imp/imp.skeleton"));
        Assert.Equal(AssetKind.SkeletonAtlas, AssetBundleBuilder.KindOf("model2d/imp/imp.atlas"));
    }

    /// <summary>
    /// Compares with a tolerance because the picture went through a PNG: eight bits a channel round
    /// a value by up to about 0.002, well inside 0.01.
    /// </summary>
    private sealed class ColorComparer : IEqualityComparer<Color>
    {
        public bool Equals(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.01f && MathF.Abs(a.G - b.G) < 0.01f && MathF.Abs(a.B - b.B) < 0.01f && MathF.Abs(a.A - b.A) < 0.01f;

        /// <summary>
        /// Colours that differ slightly can count as equal and equal values must share a hash code,
        /// so one constant serves for every colour.
        /// </summary>
        public int GetHashCode(Color c) => 0;
    }
}
