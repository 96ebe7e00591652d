/*
 * Checks that scrubbing a cutscene to a time gives the same positions as playing up to it. Pounce
 * loads the fixtures, registers a preview wolf and opens its action; the first test then scrubs
 * forward, back, plays and stops. The second test builds a bullet that triggers a bomb and checks
 * the run-time copy of the bomb. Positions are compared through Near, with a small tolerance for
 * float sums.
 */
using System.Numerics;
using Engine;
using SkillEditor.Tests.Support;

namespace SkillEditor.Tests;

[Collection(EditorCollection.Name)]
public class CutsceneScrubTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>The wolf's pounce, opened on its preview model: a jumping lunge from 0.2 s to 0.6 s, then a bullet.</summary>
    private static (ActionCutscene Cutscene, GameObject Wolf) Pounce()
    {
        new FixtureTree().Use();
        Assert.Equal("", ActionSettings.ReLoadAll());
        ActionHost host = ActionSettings.GetActionHost("monster_wolf")!;
        // The run-time object registry must be set up before the wolf is added to it, and the wolf
        // has to be registered before the cutscene is opened on it.
        CutsceneRunTimeObjects.Init();
        var wolf = new GameObject("monster_wolf");
        wolf.AddComponent<ActionHostBehaviour>().OnInit(host, wolf);
        CutsceneRunTimeObjects.AddRunTimeObject(wolf, RunTimeObjectType.SelfCharacters);
        var show = new ShowAction(host, host.GetSkillAction("pounce")!, null);
        var clips = new ClipLengthTable(new Dictionary<string, float> { ["bite"] = 1f });
        return (ActionCutscene.CreateInstance(show, wolf, clips), wolf);
    }

    [Fact]
    public void Scrubbing_the_pounce_places_the_wolf_and_its_bullet_as_playing_does()
    {
        (ActionCutscene cutscene, GameObject wolf) = Pounce();
        FlyWeaponItem bullet = cutscene.GetActionGroup<ActionTrackGroup>()!.GetActions<FlyWeaponItem>().Single();
        // The bullet's flight group (a 0.3 s shake at 0.6) is laid out again from the bullet's start at 0.6.
        Assert.Equal(1.6f, cutscene.Duration, 4);
        string info = "";
        Assert.True(cutscene.CheckValidate(ref info), info);

        // Time 0.4 is halfway through the lunge of 2 units, so the wolf is 1 forward and 0.5 up.
        // The bullet starts at 0.6 and has no flight yet.
        cutscene.ScrubToTime(0.4f);
        Near(new Vector3(0, 0.5f, 1), wolf.Transform.Position);
        Assert.Null(bullet.Flight);

        // The bullet is born at the wolf's body, 1 up, where the lunge left it, and flies 20 units a second.
        float born = 0.7f * 1.8f + 1f;
        // The lunge is over and the wolf has landed at 2. The bullet has flown 0.25 s at 20 units
        // a second, so it is at 2 + 5 = 7.
        cutscene.ScrubToTime(0.85f);
        Near(new Vector3(0, 0, 2), wolf.Transform.Position);
        Near(new Vector3(0, born, 7), bullet.Flight!.GetPos());

        // Scrubbing back must undo what came later: a quarter of the lunge gives 0.5 forward, and
        // the bullet's flight is gone again.
        cutscene.ScrubToTime(0.3f);
        Near(new Vector3(0, 0.25f, 0.5f), wolf.Transform.Position);
        Assert.Null(bullet.Flight);

        // Playing goes on from the scrubbed 0.3; 14 frames of 0.05 s reach 1.0. By then the bullet
        // has flown 0.4 s, so it is at 2 + 8 = 10.
        cutscene.Play();
        for (int frame = 0; frame < 14; frame++)
            cutscene.UpdateCutscene(0.05f);
        Near(new Vector3(0, 0, 2), wolf.Transform.Position);
        Near(new Vector3(0, born, 10), bullet.Flight!.GetPos());

        // Stopping puts the wolf back where it stood before the cutscene.
        cutscene.Stop();
        Near(Vector3.Zero, wolf.Transform.Position);
    }

    [Fact]
    public void A_triggered_object_runs_as_a_read_only_copy_born_where_its_bullet_ends()
    {
        // The bullet lives from 0.1 to 0.6 and covers 5 units in that time, which gives both the
        // start time and the birthplace of the bomb it triggers.
        var bullet = new xml.cfg.skill.FlyWeapon { id = 1, timeline = 0.1f, life = 0.5f, bulletradius = 0.5f, tracecurve = new xml.cfg.skill.Line { velocity = 10 } };
        bullet.objecttriggers.Add(new xml.cfg.skill.ObjectTrigger { triggertype = "OnEnd", objectid = 5 });
        var bomb = new xml.cfg.skill.Bomb { id = 5, timeline = 0.2f, life = 0.3f, tracecurve = new xml.cfg.skill.Line { velocity = 0 } };
        xml.cfg.skill.SkillAction skill = ActionCutsceneTests.Skill(bullet, bomb);
        // Taken before the cutscene opens, so that a record changed by opening or scrubbing would
        // show in the final comparison.
        string before = ActionCutsceneTests.Xml(skill);
        ActionCutscene cutscene = ActionCutsceneTests.Open(new ShowAction(ActionCutsceneTests.Host, skill, null));

        RunTimeTrackGroup runTime = cutscene.GetActionGroup<RunTimeTrackGroup>()!;
        ActionItemTrack track = Assert.Single(runTime.ActionItems);
        Assert.Equal("子弹【1】_炸弹", track.Name);
        BombItem copy = runTime.GetActions<BombItem>().Single();
        // The copy starts when the bullet ends, at 0.6, and not at the bomb's own 0.2; its life of
        // 0.3 is kept.
        Assert.Equal(("炸弹(readonly)", 0.6f, 0.3f), (copy.Name, copy.firetime, copy.duration));
        BombItem own = cutscene.GetActionGroup<ActionTrackGroup>()!.GetActions<BombItem>().Single();
        // The editable bomb lists the copy among its sub-items, which links the record to its
        // run-time appearance.
        Assert.Same(copy, Assert.Single(own.SubItems));

        cutscene.ScrubToTime(0.7f);
        // With velocity 0 the bomb stays at 5, where the bullet ended.
        Near(new Vector3(0, 0, 5), copy.Flight!.GetPos());
        // The copy exists only at run time: saving gives the same XML as before, without a second
        // bomb.
        Assert.Equal(before, ActionCutsceneTests.Xml(cutscene.Save()));
    }
}
