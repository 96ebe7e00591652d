/*
 * Loads the sample imp's skeleton from a bundle built in memory and checks its contents, its event
 * timing and the winding of its triangles. The constructor builds the bundle from the sample's
 * content folder and installs a Locator that answers for that bundle; Dispose undoes both. The
 * locator is a static setting, so it must be in place before a test loads the skeleton and cleared
 * afterwards.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Skeleton2D;
using Game.Tests.e2e;

namespace Game.Tests.ui.widgets;

/// <summary>The sample game's imp as the skeleton tool wrote it into the sample's bundles.</summary>
public sealed class SampleImpTests : IDisposable
{
    private const string Bundle = "model2d/sample_imp.bundle";
    private readonly AssetBundle _bundle;

    public SampleImpTests()
    {
        var folder = Path.Combine(SampleRun.ContentFolder, "bundles", "model2d", "sample_imp");
        _bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder().AddFolder(folder).ToArray(), Bundle);
        AssetReferences.Locator = new Locator(_bundle);
    }

    public void Dispose()
    {
        // Cleared before the unload, so that no lookup can reach a bundle whose assets are gone.
        AssetReferences.Locator = null;
        _bundle.Unload(true);
    }

    [Fact]
    public void The_imp_has_a_few_bones_two_animations_and_one_event_raised_at_the_top_of_its_wave()
    {
        var data = (SkeletonData)_bundle.LoadAsset("sample_imp.skeleton")!;
        Assert.Equal(["root", "body", "head", "arm", "tail"], data.Bones.Select(b => b.Name));
        Assert.Equal(["idle", "wave"], data.Animations.Select(a => a.Name).Order());
        Assert.Equal("wave_hi", Assert.Single(data.Events).Name);

        var state = new SkeletonAnimationState(data);
        var heard = new List<string>();
        state.Event += (entry, e) => heard.Add($"{entry} {e.Data.Name} {e.String}");
        state.Complete += entry => heard.Add($"{entry} complete");
        state.SetAnimation(0, "wave", false);
        // Queued behind the wave, so idle starts once the wave has played.
        state.AddAnimation(0, "idle", true, 0f);
        var skeleton = new Skeleton(data);
        // 150 frames of a sixtieth make 2.5 seconds, long enough for the wave and one round of
        // idle; the expected list allows no second round.
        for (var frame = 0; frame < 150; frame++)
        {
            state.Update(1f / 60f);
            state.Apply(skeleton);
            skeleton.UpdateWorldTransform();
        }
        Assert.Equal(["wave wave_hi hi", "wave complete", "idle complete"], heard);
    }

    [Theory]
    [InlineData("idle", 0.0f)]
    [InlineData("idle", 0.45f)]
    [InlineData("wave", 0.5f)]
    public void Every_triangle_of_the_posed_imp_faces_the_viewer(string animation, float time)
    {
        var data = (SkeletonData)_bundle.LoadAsset("sample_imp.skeleton")!;
        var skeleton = new Skeleton(data);
        data.FindAnimation(animation)!.Apply(skeleton, time);
        skeleton.UpdateWorldTransform();
        foreach (var slot in skeleton.DrawOrder)
        {
            var attachment = slot.Attachment!;
            var positions = new Vector2[attachment.VertexCount];
            attachment.ComputeWorldVertices(slot, positions);
            var t = attachment.Triangles;
            for (var i = 0; i < t.Length; i += 3)
            {
                Vector2 a = positions[t[i]], b = positions[t[i + 1]], c = positions[t[i + 2]];
                // The cross product of two edges is negative for clockwise corners with y up:
                // (0,0), (0,1), (1,0) gives -1. A triangle without area gives 0 and fails too.
                Assert.True((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) < 0f, $"{slot} triangle {i / 3} turns away at {animation} {time}");
            }
        }
    }

    private sealed class Locator(AssetBundle bundle) : IAssetLocator
    {
        /// <summary>
        /// Answers null for another bundle or an address without an entry.
        /// </summary>
        public object? Load(AssetAddress address) => address.Bundle == Bundle && address.Entry != null ? bundle.LoadAsset(address.Entry) : null;
    }
}
