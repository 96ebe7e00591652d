/*
 * Checks the preview's effects along their two paths. An effect item on the timeline makes its
 * instance when the scrubbed time enters its span, while a hit hands its effect to the shared
 * EffectManager, which runs it on the engine's frames. Scrub therefore moves the cutscene's time
 * and Frames moves the engine's, at 60 frames a second, and many checks depend on which of the two
 * was advanced. Going back before an effect's start has to remove its instance and its object on
 * both paths.
 */
using System.Numerics;
using Engine;
using SkillEditor.Tests.Support;

namespace SkillEditor.Tests.Gui;

[Collection(EditorCollection.Name)]
public class EffectPreviewTests
{
    /// <summary>
    /// The wolf's effects are added while the fixture is prepared, and the calling test disposes
    /// the harness.
    /// </summary>
    private static EditorHarness Pounce() => new(prepare: SampleEffects.Wolf);

    /// <summary>
    /// The ring is the sole item of effect group 3; a second one would make Single throw.
    /// </summary>
    private static PlayEffectItem Ring(EditorSession session) =>
        session.Document!.Cutscene.GetActionGroups<EffectTrackGroup>().Single(g => g.Id == 3).GetActions<PlayEffectItem>().Single();

    /// <summary>
    /// Looks through the direct children of the effects root and counts hidden objects too, which
    /// is why visibility is checked separately. The root must already exist.
    /// </summary>
    private static GameObject[] Shown(string name) =>
        CutsceneRunTimeObjects.GetRootObjectByType(RunTimeObjectType.Effects)!.Transform.Children
            .Select(c => c.GameObject).Where(g => g.Name == name).ToArray();

    [Fact]
    public void An_effect_item_shows_its_effect_on_the_caster_over_its_span_fades_after_it_and_goes_when_the_preview_goes_back()
    {
        using EditorHarness editor = Pounce();
        EditorSession session = editor.Session;
        PlayEffectItem ring = Ring(session);
        // Confirms the span that the scrub times below are chosen around: 0.05 lies before it,
        // 0.15 and 0.3 inside, 0.75 after it.
        Assert.Equal((SampleEffects.RingStart, SampleEffects.RingLife), (ring.firetime, ring.duration));

        session.Scrub(0.05f);
        Assert.Null(ring.instance);
        Assert.Empty(Shown("fx_ring"));

        // The ring stands where the wolf was when it started, before the wolf leaps.
        session.Scrub(0.15f);
        GameObject wolf = session.Stage.Attacker!;
        // No bone of the body bind: 0.7 of the model's height above its feet.
        Vector3 body = wolf.Transform.Position + new Vector3(0f, 0.7f * 1.8f, 0f);
        session.Scrub(0.3f);
        // The wolf must have moved by more than 0.1, or the distance check below could not tell a
        // ring left in place from one that follows.
        Assert.True(wolf.Transform.Position.Z > body.Z + 0.1f);
        var instance = Assert.IsAssignableFrom<ParticleEffectInstance>(ring.instance);
        Assert.Equal(EffectInstance.State.Running, instance.curState);
        GameObject effect = Assert.Single(Shown("fx_ring"));
        Assert.True(effect.ActiveInHierarchy);
        Assert.True(Vector3.Distance(body, effect.Transform.Position) < 1e-3f, $"{effect.Transform.Position} is not {body}");

        // Past the item's end the effect fades for its fade-out time, on the engine's clock, then hides.
        session.Scrub(0.75f);
        Assert.Equal(EffectInstance.State.FadeOut, instance.curState);
        // Six frames are 0.1 s and the fade is still going. With the next twelve, 0.3 s have
        // passed and it must be over.
        editor.Frames(6);
        Assert.Equal(EffectInstance.State.FadeOut, instance.curState);
        editor.Frames(12);
        Assert.Equal(EffectInstance.State.End, instance.curState);
        // At the end the object is only hidden; going back before the start is what destroys it.
        Assert.False(effect.ActiveInHierarchy);

        session.Scrub(0.05f);
        Assert.Null(ring.instance);
        Assert.False(Engine.Object.IsAlive(effect));
        Assert.Empty(Shown("fx_ring"));
    }

    [Fact]
    public void A_hit_plays_its_effect_group_on_the_target_by_the_managers_clock_and_going_back_takes_it_away()
    {
        using EditorHarness editor = Pounce();
        EditorSession session = editor.Session;
        EffectManager manager = EffectManager.Instance;
        session.Scrub(0.55f);
        // At 0.55 s neither the attack nor the bullet has fired, so anything found here would be
        // left over from elsewhere.
        Assert.Empty(manager.Instances);

        // The pounce's attack and its bullet, both at 0.6 s, play the same be-attack effect: the attack's hit and the
        // bullet's launch each play its spark on the target.
        session.Scrub(0.65f);
        Assert.Equal(2, manager.Instances.Count);
        Assert.All(manager.Instances, i => Assert.Equal("fx_spark", i.item.effectPrefab!.Name));
        EffectInstance hit = manager.Instances.First();
        // An instance with autoRun set goes forward with the engine's frames, without further
        // scrubbing.
        Assert.True(hit.autoRun);
        // The spark stands where the target's body was when the hit landed: the hit's shake lifts the target after it.
        GameObject target = session.Stage.Target!;
        Vector3 body = target.Transform.Position + new Vector3(0f, 0.7f * 1.8f, 0f);
        editor.Frames(1);
        Assert.Equal(EffectInstance.State.Running, hit.curState);
        GameObject spark = ((ParticleEffectInstance)hit).effectInstance!;
        Assert.True(Vector3.Distance(body, spark.Transform.Position) < 1e-3f, $"{spark.Transform.Position} is not {body}");

        // It runs its 0.4 s without a fade, then the manager removes it with its object.
        editor.Frames(30);
        // Thirty frames are 0.5 s, enough for an effect of 0.4 s to finish and be removed.
        Assert.Empty(manager.Instances);
        Assert.False(Engine.Object.IsAlive(spark));

        session.Scrub(0.3f);
        session.Scrub(0.65f);
        // Two again and not four: passing the hit a second time replays it without piling up on
        // the first.
        Assert.Equal(2, manager.Instances.Count);
        session.Scrub(0.3f);
        Assert.Empty(manager.Instances);
        session.Scrub(0.65f);
        // Stopping clears running hit effects just as going back does.
        session.Document!.Cutscene.Stop();
        Assert.Empty(manager.Instances);
    }

    /// <summary>
    /// An expected state of null means that no instance is made at all, while End means that one is
    /// made and finishes at once because it has nothing to show.
    /// </summary>
    [Theory]
    [InlineData(0, "hit_spark", EffectInstance.State.End)]
    [InlineData(0, "no_such_effect", EffectInstance.State.End)]
    [InlineData(14, "fx_ring", null)]
    [InlineData(21, "", EffectInstance.State.Running)]
    public void An_effect_without_an_asset_ends_at_once_and_a_kind_the_preview_lacks_makes_nothing(int type, string path, EffectInstance.State? state)
    {
        using EditorHarness editor = Pounce();
        EditorSession session = editor.Session;
        PlayEffectItem ring = Ring(session);
        // Path and type are changed in one edit, so the preview is never refreshed with the new
        // path and the old type.
        Assert.Null(session.Edit(_ =>
        {
            ((xml.cfg.skill.ParticleEffectBase)ring.Data).path = path;
            ring.Data.type = type;
            return null;
        }));
        session.Scrub(0.3f);
        // The null-conditional turns a missing instance into null, which lets one comparison cover
        // both outcomes.
        Assert.Equal(state, ring.instance?.curState);
        Assert.Empty(Shown(path));
    }

    [Fact]
    public void A_hit_effect_starts_after_its_start_time_runs_its_duration_fades_and_ends_on_its_own_clock()
    {
        using EditorHarness editor = Pounce();
        PlayEffectItem ring = Ring(editor.Session);
        // Start 0.5, duration 1 and fade 0.3 put the phase changes at 0.5, 1.5 and 1.8 s. They are
        // set directly on the item, as the manager is called without the timeline.
        ring.firetime = 0.5f;
        ring.duration = 1f;
        ring.Data.fadeouttime = 0.3f;
        EffectManager manager = EffectManager.Instance;
        EffectInstance hit = manager.PlayEffect(ring, new EffectParams(ring))!;
        var states = new List<(int Frame, EffectInstance.State State)>();
        // The loop ends when the manager drops the effect. The limit of 120 frames, 2 s, keeps an
        // effect that never ends from hanging the test.
        for (int frame = 1; frame <= 120 && manager.Instances.Contains(hit); frame++)
        {
            editor.Frames(1);
            states.Add((frame, hit.curState));
        }
        // Gives the last state recorded up to that time: 0.55 s is frame 33. The times asked for
        // keep about three frames away from each change, so rounding cannot matter.
        EffectInstance.State At(float seconds) => states.Last(s => s.Frame <= (int)(seconds * 60f)).State;
        Assert.Equal(EffectInstance.State.None, At(0.45f));
        Assert.Equal(EffectInstance.State.Running, At(0.55f));
        Assert.Equal(EffectInstance.State.Running, At(1.45f));
        Assert.Equal(EffectInstance.State.FadeOut, At(1.55f));
        Assert.Equal(EffectInstance.State.FadeOut, At(1.75f));
        Assert.DoesNotContain(hit, manager.Instances);
        // One state was recorded per frame, so the count is the lifetime: 0.5 + 1 + 0.3 = 1.8 s,
        // with up to 0.1 s allowed for the frames on which changes are noticed.
        Assert.InRange(states.Count / 60f, 1.8f, 1.9f);
    }

    [Fact]
    public void Moving_the_item_moves_its_running_effect_and_a_new_size_scales_the_particles_once()
    {
        using EditorHarness editor = Pounce();
        PlayEffectItem ring = Ring(editor.Session);
        editor.Session.Scrub(0.15f);
        var instance = (ParticleEffectInstance)ring.instance!;
        ParticleSystem particles = instance.effectInstance!.GetComponent<ParticleSystem>()!;
        // Taken before the change, because the checks below are multiples of these values.
        float size = particles.Main.StartSizeMultiplier, speed = particles.Main.StartSpeedMultiplier;
        Vector3 before = instance.effectInstance.Transform.Position;

        ring.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        ring.Transform.LocalScale = new Vector3(2f);
        // Changing the transform has no effect on the item by itself; this call carries it over
        // into worldOffset and scale and on to the running instance.
        ring.OnEffectTransformChange();
        Assert.Equal((new Vector3(0f, 0f, 1f), 2f), (ring.worldOffset, ring.scale));
        // The offset is read in the caster's frame: one unit along Z is turned by the caster's
        // rotation before it is added to the old position.
        Assert.True(Vector3.Distance(before + Vector3.Transform(Vector3.UnitZ, editor.Session.Stage.Attacker!.Transform.Rotation), instance.effectInstance.Transform.Position) < 1e-3f);
        Assert.Equal((2f * size, 2f * speed), (particles.Main.StartSizeMultiplier, particles.Main.StartSpeedMultiplier));

        // Calling again with an unchanged size must leave the factor at 2. Scaling the current
        // values instead of the first ones would give 4.
        ring.OnEffectTransformChange();
        Assert.Equal((2f * size, 2f * speed), (particles.Main.StartSizeMultiplier, particles.Main.StartSpeedMultiplier));
    }
}
