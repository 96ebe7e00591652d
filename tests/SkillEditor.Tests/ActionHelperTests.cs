/*
 * Checks ActionHelper's curve copying, effect duration and texture loading. The curve test works
 * on values built in memory, while the other two first make a sample fixture tree current through
 * Use, because they read effects or picture files from it. Null, empty and broken inputs are
 * expected to give an empty curve, a zero duration or no texture instead of an exception.
 */
using System.Numerics;
using Engine;
using SkillEditor.Tests.Support;

namespace SkillEditor.Tests;

/// <summary>The helpers items use: curve copies, an effect's length and the editor's own textures.</summary>
[Collection(EditorCollection.Name)]
public class ActionHelperTests
{
    [Fact]
    public void A_cloned_curve_has_the_keys_and_wrap_modes_and_changes_apart_from_the_original()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 1f, 0.5f, 0.25f, 1), new Keyframe(2f, 3f)) { PreWrapMode = CurveWrapMode.Loop, PostWrapMode = CurveWrapMode.PingPong };

        AnimationCurve copy = ActionHelper.CloneAnimationCurve(curve);
        // Time 1 is used by neither original key, so the filter below removes just this key and
        // leaves the two copied ones to compare.
        copy.AddKey(1f, 9f);

        Assert.Equal((CurveWrapMode.Loop, CurveWrapMode.PingPong), (copy.PreWrapMode, copy.PostWrapMode));
        Assert.Equal(curve.Keys, copy.Keys.Where(k => k.Time != 1f));
        Assert.Equal(2, curve.Length);
        Assert.Equal(0, ActionHelper.CloneAnimationCurve(null).Length);
    }

    [Fact]
    public void An_effects_duration_is_its_latest_particle_system_end_inactive_ones_included()
    {
        FixtureTree.Sample().Use();
        Assert.Equal("", ActionSettings.ReLoadAll());
        GameObject spark = AssetLoader.LoadEffect("fx_spark")!;
        ParticleSystem[] systems = spark.GetComponentsInChildren<ParticleSystem>(true);
        Assert.NotEmpty(systems);

        // The expected end is start delay plus duration, for example 0.5 + 1 = 1.5, and the
        // largest one wins. Passing true above brings inactive systems into that maximum.
        Assert.Equal(systems.Max(p => p.Main.StartDelay.Constant + p.Main.Duration), ActionHelper.GetEffectDuration(spark), 4);
        Assert.Equal(0f, ActionHelper.GetEffectDuration(null));
        Assert.Equal(0f, ActionHelper.GetEffectDuration(new GameObject("plain")));
    }

    [Fact]
    public void A_system_texture_loads_by_name_and_suffix_and_a_missing_or_broken_one_gives_none()
    {
        FixtureTree tree = FixtureTree.Sample().Use();
        string folder = Path.Combine(tree.Project, ActionSettings.SystemTextureResourceDir);
        Directory.CreateDirectory(folder);
        // The uneven 3 by 2 size identifies the loaded picture and would expose swapped width and
        // height.
        var picture = new Texture2D(3, 2);
        File.WriteAllBytes(Path.Combine(folder, "marker.png"), picture.EncodeToPNG());
        File.WriteAllText(Path.Combine(folder, "broken.png"), "not a picture");
        // Capture has to start before the loads, since the broken picture is reported through the
        // log as well as by a null result.
        using var log = new LogCapture();

        Texture2D? marker = ActionHelper.LoadSystemTexture("marker", "png");

        Assert.Equal((3, 2), (marker!.Width, marker.Height));
        Assert.Null(ActionHelper.LoadSystemTexture("marker", "jpg"));
        Assert.Null(ActionHelper.LoadSystemTexture("broken", "png"));
        Assert.Contains(log.Errors, e => e.Contains("broken.png", StringComparison.Ordinal));
    }
}
