/*
 * Scrubs the open document's playhead and advances frames, then reads the resulting state from the
 * animation item, the engine's animation component and the target's transform. Two helpers set up
 * the cases: one lays a fore swing in front of the main clip, the other switches the static
 * sampling flag off for the length of a using block. Scrub picks a point on the action's timeline,
 * while Frames lets time pass for what is already running, such as a shake, a fade or a freeze.
 * Because the flag is static, the tests share one xUnit collection, whose tests do not run in
 * parallel.
 */
using Engine;
using SkillEditor.Tests.Support;

namespace SkillEditor.Tests.Gui;

/// <summary>The pounce animation in the preview: its clips sampled or played live, and what its hit (at 0.6 s) does: the target's shake and the freeze frame.</summary>
[Collection(EditorCollection.Name)]
public class AnimationPreviewTests
{
    private static PlayAnimationItem Animation(EditorSession session) =>
        session.Document!.Cutscene.GetActionGroup<BaseTrackGroup>()!.Animation!;

    /// <summary>
    /// The model and its effects go into the tree in the prepare callback, before the editor opens.
    /// Tests that look up the attacker's animation component start from here.
    /// </summary>
    private static EditorHarness WolfWithModel() => new(prepare: tree =>
    {
        SampleModel.Wolf(tree);
        SampleEffects.Wolf(tree);
    });

    /// <summary>Gives the pounce a short fore swing (the idle clip at 8 times its speed) and returns when its main clip starts.</summary>
    private static float WithForeSwing(PlayAnimationItem animation, float crossfade)
    {
        // Assert.IsType needs the exact type, so the cast also proves that the data edited here is
        // a skill action's.
        var skill = Assert.IsType<xml.cfg.skill.SkillAction>(animation.Data);
        (skill.foreactionfile, skill.foreactionspeed, skill.actioncrossfadetime) = ("idle", 8f, crossfade);
        // The clip list is read only after this refresh, so that it reflects the three values just
        // written.
        animation.OnRefresh();
        // Adds up the clips that come before the first Action clip, which gives the time at which
        // the main clip starts.
        float main = animation.ClipInfos.AllClipInfos.TakeWhile(c => c.animationType != AnimationType.Action).Sum(c => c.length);
        // The callers rely on this range: a scrub to 0.05 must still fall in the fore swing, and
        // main + 0.1 must come no later than the hit at 0.6 s.
        Assert.InRange(main, 0.06f, 0.5f);
        return main;
    }

    /// <summary>Plays the clips live until disposed.</summary>
    private sealed class Live : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so this holds the flag's value from
        /// before it is switched off.
        /// </summary>
        private readonly bool _sampling = ActionSettings.SampleAnimation;

        public Live() => ActionSettings.SampleAnimation = false;

        public void Dispose() => ActionSettings.SampleAnimation = _sampling;
    }

    [Fact]
    public void A_hit_lifts_the_target_over_its_shake_cycle_and_sets_it_down_again()
    {
        using var editor = new EditorHarness(prepare: SampleEffects.Wolf);
        EditorSession session = editor.Session;
        PlayAnimationItem animation = Animation(session);
        GameObject target = session.Stage.Target!;
        // Just before the hit at 0.6 s there must be no effect item yet, which ties its later
        // presence to crossing that time.
        session.Scrub(0.55f);
        Assert.Null(animation.beAttackEffectItem);

        session.Scrub(0.65f);
        Assert.NotNull(animation.beAttackEffectItem);
        Assert.Equal(0, animation.beAttackEffectItem!.shaketype);
        editor.Frames(6);
        // 0.1 s into the 0.2 s cycle: the top of the hop.
        Assert.InRange(target.Transform.LocalPosition.Y, 0.25f, 0.3f);
        // 18 frames in all make 0.3 s, past the 0.2 s cycle, so the height must be exactly zero
        // again and not merely close to it.
        editor.Frames(12);
        Assert.Equal(0f, target.Transform.LocalPosition.Y);

        session.Scrub(0.05f);
        Assert.Null(animation.beAttackEffectItem);
    }

    [Fact]
    public void Playing_live_a_freeze_frame_slows_the_attackers_clip_for_its_time()
    {
        using var editor = WolfWithModel();
        EditorSession session = editor.Session;
        PlayAnimationItem animation = Animation(session);
        // The hit's data is changed before the playhead first moves, so the 0.5 s freeze at a
        // tenth of the speed is in place when the hit starts.
        BeAttackEffectItem hit = session.Document!.Cutscene.GetActionGroup<BaseTrackGroup>()!.GetActions<BeAttackEffectItem>().Single();
        (hit.Data.freezeframetime, hit.Data.freezeframerate) = (0.5f, 0.1f);
        using (new Live())
        {
            session.Scrub(0.3f);
            Engine.Animation player = session.Stage.Attacker!.GetComponentInChildren<Engine.Animation>(true)!;
            // The same state object is kept and read again during and after the freeze, so its
            // speed can be compared with the value taken here, ahead of the hit.
            AnimationState playing = Assert.Single(player.States, s => s.Enabled);
            Assert.Equal(AnimationType.Action, animation.currentAnimType);
            float speed = playing.Speed;
            Assert.True(speed > 0f);

            session.Scrub(0.65f);
            editor.Frames(2);
            Assert.Equal(0.1f, animation.CurrentFreezeRate);
            // A further small scrub comes between the freeze rate being set and the clip's speed
            // being read; the step to 0.67 below does the same once the freeze is over.
            session.Scrub(0.66f);
            Assert.Equal(speed * 0.1f, playing.Speed, 4);

            // 40 frames are about 0.67 s, longer than the 0.5 s freeze.
            editor.Frames(40);
            Assert.Equal(1f, animation.CurrentFreezeRate);
            Assert.Null(animation.beAttackEffectItem);
            session.Scrub(0.67f);
            Assert.Equal(speed, playing.Speed, 4);
        }
    }

    [Fact]
    public void Playing_live_the_fore_swing_plays_first_and_the_main_clip_blends_in_over_its_cross_fade()
    {
        using var editor = WolfWithModel();
        EditorSession session = editor.Session;
        PlayAnimationItem animation = Animation(session);
        float main = WithForeSwing(animation, 0.1f);
        using (new Live())
        {
            Engine.Animation player = session.Stage.Attacker!.GetComponentInChildren<Engine.Animation>(true)!;
            session.Scrub(0.05f);
            Assert.Equal(AnimationType.ForeAction, animation.currentAnimType);
            Assert.Equal(["idle"], player.States.Where(s => s.Enabled).Select(s => s.Name));
            // 0.01 s plus one frame is roughly 0.03 s into the 0.1 s fade, so both clips are still
            // enabled.
            session.Scrub(main + 0.01f);
            editor.Frames(1);
            Assert.Equal(AnimationType.Action, animation.currentAnimType);
            // Mid-fade both clips play, the main one not yet at full weight.
            Assert.Equal(["attack", "idle"], player.States.Where(s => s.Enabled).Select(s => s.Name).Order());
            Assert.InRange(player["attack"]!.Weight, 0.01f, 0.99f);
            Assert.True(player["attack"]!.Time > 0f);
        }
    }

    [Fact]
    public void Sampling_poses_the_fore_swing_first_and_then_the_main_clip_from_its_start()
    {
        using var editor = WolfWithModel();
        PlayAnimationItem animation = Animation(editor.Session);
        // With no cross-fade just one clip is enabled at a time, which the Assert.Single calls
        // below depend on.
        float main = WithForeSwing(animation, 0f);
        Engine.Animation player = editor.Session.Stage.Attacker!.GetComponentInChildren<Engine.Animation>(true)!;

        editor.Session.Scrub(main / 2f);
        AnimationState fore = Assert.Single(player.States, s => s.Enabled);
        Assert.Equal("idle", fore.Name);
        // Clip time is the elapsed time multiplied by the fore swing's speed: with main at 0.2,
        // the scrub goes to 0.1 and the clip stands at 0.8.
        Assert.Equal(main / 2f * 8f, fore.Time, 3);
        editor.Session.Scrub(main + 0.1f);
        AnimationState action = Assert.Single(player.States, s => s.Enabled);
        Assert.Equal("attack", action.Name);
        // The main clip counts from its own start, so main + 0.1 on the timeline is 0.1 in the
        // clip.
        Assert.Equal(0.1f, action.Time, 3);
    }
}
