/*
 * Tests for two kinds of skill effect in the editor: a ground warning and a lightning chain that
 * ends at a target. Templates writes a small prefab for both, Replace puts an effect record in
 * place of the wolf's ring, and scrubbing the session's timeline then plays it. The tests read the
 * outcome from the item's instance: its state, its scene object and the component on the template.
 * They also cover templates that lack the needed component and records the editor cannot follow.
 */
using System.Numerics;
using Engine;
using SkillEditor.Tests.Support;
using xml.cfg.skill;

namespace SkillEditor.Tests.Gui;

/// <summary>The ground warning and the lightning chain, on effect templates carrying their components, in the wolf's ring group.</summary>
[Collection(EditorCollection.Name)]
public class WarningAndChainTests
{
    /// <summary>
    /// The sought component sits on a child named "part", not on the root, so an effect finds it
    /// only by searching its children. The sample wolf is set up first, because the tests swap its
    /// ring for their own record.
    /// </summary>
    private static void Templates(FixtureTree tree)
    {
        SampleEffects.Wolf(tree);
        string sfx = Path.Combine(tree.Project, "Assets/GameAssets/sfx/test");
        Directory.CreateDirectory(sfx);
        foreach ((string name, string component) in new[] { ("fx_warn", "SkillWarning"), ("fx_chain", "UVChainLightning") })
        {
            // With two dollar signs only doubled braces are filled in, so the single braces of the
            // JSON stay as they are.
            File.WriteAllText(Path.Combine(sfx, name + ".prefab"), $$"""
                { "objects": [ { "name": "{{name}}", "components": [ { "type": "ParticleSystem" }, { "type": "ParticleSystemRenderer" } ],
                  "children": [ { "name": "part", "components": [ { "type": "{{component}}" } ] } ] } ] }
                """);
        }
    }

    private static PlayEffectItem Replace(EditorHarness editor, ParticleEffectBase record) => SampleEffects.ReplaceRing(editor, record);

    /// <summary>
    /// Counts by name among the direct children of the Effects root, so a marker parented anywhere
    /// else would not be counted.
    /// </summary>
    private static int Markers() =>
        CutsceneRunTimeObjects.GetRootObjectByType(RunTimeObjectType.Effects)!.Transform.Children.Count(c => c.GameObject.Name == "stakes_for_chain");

    [Fact]
    public void A_chain_to_the_target_point_makes_one_marker_for_its_end_and_takes_it_away_with_it()
    {
        using var editor = new EditorHarness(prepare: Templates);
        PlayEffectItem item = Replace(editor, new xml.cfg.skill.ChainEffect { type = 13, path = "fx_chain", startType = 0, endType = 3 });
        editor.Session.Scrub(0.3f);
        var chain = Assert.IsType<SkillEditor.ChainEffect>(item.instance);
        Assert.Equal(EffectInstance.State.Running, chain.curState);
        Assert.Equal(1, Markers());
        UVChainLightning lightning = chain.effectInstance!.GetComponentInChildren<UVChainLightning>(true)!;
        // Compared by reference: the lightning must aim at the marker the chain made itself, not
        // at another transform in the same place.
        Assert.Same(chain.targetPosObject!.Transform, lightning.targetEffect);

        // Scrubbing back to 0.05 must remove the marker from the scene, not merely stop the chain.
        editor.Session.Scrub(0.05f);
        Assert.Equal(0, Markers());
    }

    [Theory]
    [InlineData("fx_chain", 0, 9, true)]   // a chain type the editor does not know
    [InlineData("fx_warn", 0, 1, true)]   // no lightning on the template
    [InlineData("fx_chain", 0, 1, false)]
    public void A_chain_without_its_lightning_or_with_an_unknown_end_ends_at_once(string path, int start, int end, bool fails)
    {
        using var editor = new EditorHarness(prepare: Templates);
        using var log = new LogCapture();
        PlayEffectItem item = Replace(editor, new xml.cfg.skill.ChainEffect { type = 13, path = path, startType = start, endType = end });
        editor.Session.Scrub(0.3f);
        editor.Frames(3);
        Assert.Equal(fails ? EffectInstance.State.End : EffectInstance.State.Running, item.instance!.curState);
        // Both failing cases end, but only the template without lightning logs the missing
        // component. The unknown end type 9 ends without that error, and so does the working
        // chain.
        Assert.Equal(fails && path == "fx_warn" ? 1 : 0, log.Errors.Count(e => e.StartsWith(SkillEditor.ChainEffect.MissingComponent)));
    }

    [Fact]
    public void A_warning_sizes_its_component_and_stands_at_its_anchor_or_rides_on_it()
    {
        using var editor = new EditorHarness(prepare: Templates);
        var record = new xml.cfg.skill.WarningEffect { type = 9, path = "fx_warn", relatetype = 1, warningshape = 0, warningrange = 3, warningtime = 0.4f, worldoffsetz = 1f };
        PlayEffectItem item = Replace(editor, record);
        editor.Session.Scrub(0.3f);
        var warning = Assert.IsType<SkillEditor.WarningEffect>(item.instance);
        Assert.Equal(EffectInstance.State.Running, warning.curState);
        global::WarningEffect component = warning.effectInstance!.GetComponentInChildren<global::WarningEffect>(true)!;
        // Size comes from warningrange (3) and warninglife from warningtime (0.4), while life is
        // the length of the timeline item.
        Assert.Equal((3f, 0.4f, item.duration), (component.size, component.warninglife, component.life));
        // At the target, the offset turned with the caster, who faces the target.
        Vector3 expected = editor.Session.Stage.Target!.Transform.Position + Vector3.Transform(new Vector3(0f, 0f, 1f), editor.Session.Stage.Attacker!.Transform.Rotation);
        Assert.True(Vector3.Distance(expected, warning.effectInstance.Transform.Position) < 1e-3f);

        // Following an anchor kind that has none, it keeps its offset as its place.
        record.relatetype = 2;
        record.follow = true;
        // The changed record is placed again, and scrubbing to 0.05 before 0.3 makes the effect
        // start over with it. The instance must therefore be read afresh from the item afterwards.
        Replace(editor, record);
        editor.Session.Scrub(0.05f);
        editor.Session.Scrub(0.3f);
        GameObject effect = ((ParticleEffectInstance)item.instance!).effectInstance!;
        Assert.Equal(CutsceneRunTimeObjects.GetRootObjectByType(RunTimeObjectType.Effects)!.Transform, effect.Transform.Parent);
        // With no anchor the effect hangs under the Effects root, and worldoffsetz = 1 becomes its
        // local position, not turned by the caster.
        Assert.Equal(new Vector3(0f, 0f, 1f), effect.Transform.LocalPosition);
    }

    [Fact]
    public void A_warning_template_without_its_component_reports_it_and_shows_nothing()
    {
        using var editor = new EditorHarness(prepare: Templates);
        using var log = new LogCapture();
        PlayEffectItem item = Replace(editor, new xml.cfg.skill.WarningEffect { type = 9, path = "fx_chain" });
        editor.Session.Scrub(0.3f);
        editor.Frames(3);
        Assert.Equal(EffectInstance.State.End, item.instance!.curState);
        Assert.Equal([SkillEditor.WarningEffect.MissingComponent], log.Errors);
        // The object was created from the template, so it is there to be asked, but it must be
        // inactive and draw nothing.
        Assert.False(((ParticleEffectInstance)item.instance).effectInstance!.ActiveInHierarchy);
    }
}
