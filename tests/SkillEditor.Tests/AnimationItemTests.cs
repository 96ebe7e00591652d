/*
 * Checks how a PlayAnimationItem validates its loop count, resolves its clip, lays clip markers on
 * the track and moves from fore swing to main clip to after swing. Layout tests build a cutscene
 * from a SkillAction, with clip lengths from a small table where exact times matter. Live tests
 * open the sample slash through LiveSlash, change its data in place, then either raise the clip
 * events by hand or run frames so the player raises them. LiveSlash switches the static
 * SampleAnimation setting off and must be disposed to put it back.
 */
using Engine;
using SkillEditor.Tests.Support;
using xml.cfg.skill;
using static SkillEditor.Tests.ActionCutsceneTests;

namespace SkillEditor.Tests;

/// <summary>The animation item's loop rule, the clip of a bind-effect action, and the chaining of clips played live.</summary>
[Collection(EditorCollection.Name)]
public class AnimationItemTests
{
    /// <summary>Clip lengths of one clip that loops or not.</summary>
    private sealed class OneClip(string name, bool loops) : IClipLengths
    {
        /// <summary>
        /// The named clip lasts one second and others have length zero.
        /// </summary>
        public float GetClipLength(string clipname) => clipname == name ? 1f : 0f;

        /// <summary>
        /// Other clips answer true, so just the named clip can trip the loop check.
        /// </summary>
        public bool IsLooping(string clipname) => clipname != name || loops;
    }

    /// <summary>
    /// Two plays of a non-looping clip fail with the message. One play of it, or three plays of a
    /// looping clip, pass with null as the expected message.
    /// </summary>
    [Theory]
    [InlineData(false, 2, "非循环动作设置了循环!")]
    [InlineData(false, 1, null)]
    [InlineData(true, 3, null)]
    public void A_loop_count_on_a_clip_that_does_not_loop_fails_the_check(bool loops, int loopplay, string? expected)
    {
        SkillAction skill = Skill();
        skill.loopplay = loopplay;
        CutsceneRunTimeObjects.Init();
        ActionCutscene cutscene = ActionCutscene.CreateInstance(new ShowAction(Host, skill, null), new GameObject("actor"), new OneClip("cast", loops));

        PlayAnimationItem item = cutscene.GetActionGroup<BaseTrackGroup>()!.Animation!;
        Assert.Equal(loops, item.canLoop);
        // The message is passed by reference and is compared in the failing case alone.
        string info = "";
        Assert.Equal(expected is null, cutscene.CheckValidate(ref info));
        if (expected is not null)
            Assert.Equal(expected, info);
    }

    /// <summary>
    /// SelfModel looks on the action's own model, Template on that model's template, and OtherModel
    /// on the model named in othermodelname. In the template case the action's name cheer leads to
    /// the file cheer_clip.glb. The last three cases give an empty path: a clip the model lacks, a
    /// Template source on the wolf, and an unknown other model.
    /// </summary>
    [Theory]
    [InlineData("monster_wolf", "SelfModel", "idle", "", "Assets/GameAssets/character/wolf/models/idle.glb")]
    [InlineData("npc_guard", "Template", "cheer", "", "Assets/GameAssets/character/tpl/models/cheer_clip.glb")]
    [InlineData("monster_wolf", "OtherModel", "attack01", "player_m", "Assets/GameAssets/character/player/models/attack01.glb")]
    [InlineData("monster_wolf", "SelfModel", "fly", "", "")]
    [InlineData("monster_wolf", "Template", "cheer", "", "")]
    [InlineData("monster_wolf", "OtherModel", "idle", "nobody", "")]
    public void A_bind_effect_action_finds_its_clip_on_the_model_its_source_names(string model, string source, string clip, string other, string expected)
    {
        new FixtureTree().Use();
        Assert.Equal("", ActionSettings.ReLoadAll());
        var action = new ModelAction { actionname = "绑定特效", actionsourcetype = source, actionfile = clip, othermodelname = other, actionspeed = 1, loopplay = 1 };
        ActionCutscene cutscene = Open(new ShowAction(ActionSettings.GetActionHost(model)!, action, null));

        PlayAnimationItem item = cutscene.GetActionGroup<BaseTrackGroup>()!.Animation!;
        Assert.True(item.IsBindEffectAction);
        Assert.Equal(expected, item.BindEffectActionFile);
    }

    /// <summary>
    /// Reads the markers in track order as name and start time, rounded to four decimals so that
    /// float error does not break the tuple comparison.
    /// </summary>
    private static (string Name, float Time)[] Markers(PlayAnimationItem item) =>
        [.. item.Track!.Items.OfType<AnimationItem>().Select(m => (m.GameObject.Name, MathF.Round(m.firetime, 4)))];

    [Fact]
    public void The_animation_track_marks_where_each_clip_starts_and_a_speed_change_edit_moves_the_marks()
    {
        SkillAction skill = Skill(new ActionSpeedChange { timeline = 0f, life = 1f, speed = 0.5f });
        (skill.foreactionfile, skill.succactionfile, skill.foreactionspeed, skill.succactionspeed, skill.loopplay) = ("cast_pre", "cast_end", 1f, 1f, 2);
        // Fixed lengths keep the expected start times independent of any real clip asset.
        var lengths = new ClipLengthTable(new Dictionary<string, float> { ["cast_pre"] = 1f, ["cast"] = 1f, ["cast_end"] = 0.5f });
        CutsceneRunTimeObjects.Init();
        ActionCutscene cutscene = ActionCutscene.CreateInstance(new ShowAction(Host, skill, null), new GameObject("actor"), lengths);
        PlayAnimationItem item = cutscene.GetActionGroup<BaseTrackGroup>()!.Animation!;

        // The fore swing runs at half speed for its first second, then the main clip plays twice and the after swing once.
        Assert.Equal([("cast_pre", 0f), ("cast", 1.5f), ("cast_end", 3.5f)], Markers(item));
        // The one-second fore swing covers 0.5 s of clip in the slowed second and the rest in
        // another 0.5 s, ending at 1.5. Two main plays add 2 s and the after swing 0.5 s, giving
        // 4.
        Assert.Equal(4f, item.duration, 4);
        string info = "";
        Assert.True(cutscene.CheckValidate(ref info), info);
        // The markers are derived from the action, so a save must write back the same data with
        // nothing added for them.
        Assert.Equal(Xml(skill), Xml(cutscene.Save()));

        ActionSpeedChangeItem change = cutscene.GetActionGroup<ActionTrackGroup>()!.GetActions<ActionSpeedChangeItem>().Single();
        // A null result means the edit was accepted. At speed 1 the fore swing takes its plain 1
        // s, so the later marks and the total move 0.5 s earlier.
        Assert.Null(ItemEdits.SetField(change, "speed", "1"));

        Assert.Equal([("cast_pre", 0f), ("cast", 1f), ("cast_end", 3f)], Markers(item));
        Assert.Equal(3.5f, item.duration, 4);
        // Laying the markers out again must not add a second animation item to the track.
        Assert.Single(item.Track!.Items.OfType<PlayAnimationItem>());
        // A marker refuses to be moved by hand and answers with the ClipMarker message, because
        // its time follows from the clips and speeds.
        Assert.Equal(ItemEdits.ClipMarker, ItemEdits.Move(item.Track.Items.OfType<AnimationItem>().First(), 2f));
    }

    [Fact]
    public void Clip_hashes_name_the_action_s_clips_and_others_are_unknown()
    {
        SkillAction skill = Skill();
        skill.foreactionfile = "cast_pre";
        PlayAnimationItem item = Open(new ShowAction(Host, skill, null)).GetActionGroup<BaseTrackGroup>()!.Animation!;

        Assert.Equal("cast_pre", item.GetHashClipName(Animator.StringToHash("cast_pre")));
        Assert.Equal("cast", item.GetHashClipName(Animator.StringToHash("cast")));
        // An unmatched hash gives a text containing the number, not null or an exception.
        Assert.Equal("unknow hashClip:[5]", item.GetHashClipName(5));
    }

    /// <summary>The shipped sample's slash open in the editor with the clips played live, until disposed.</summary>
    private sealed class LiveSlash : IDisposable
    {
        /// <summary>
        /// A field initializer runs before the constructor body, so this keeps the setting as it
        /// was before the constructor changes it.
        /// </summary>
        private readonly bool _sampling = ActionSettings.SampleAnimation;

        public LiveSlash()
        {
            // Switched off before the harness is built, so the document already opens with live
            // play in force.
            ActionSettings.SampleAnimation = false;
            Editor = new EditorHarness(new GuiOptions("sample_knight", "slash"), tree: FixtureTree.Sample());
            Item = Editor.Session.Document!.Cutscene.GetActionGroup<BaseTrackGroup>()!.Animation!;
            Player = Editor.Session.Stage.Attacker!.GetComponentInChildren<Engine.Animation>(true)!;
        }

        public EditorHarness Editor { get; }
        public PlayAnimationItem Item { get; }
        public Engine.Animation Player { get; }
        public SkillAction Skill => (SkillAction)Item.Data;

        public void Dispose()
        {
            // The editor closes while live play is still set, and only then does the shared
            // setting return to its earlier value for the tests that follow.
            Editor.Dispose();
            ActionSettings.SampleAnimation = _sampling;
        }
    }

    [Fact]
    public void Played_live_the_end_of_the_fore_swing_plays_the_main_clip_and_its_last_loop_the_after_swing()
    {
        using var live = new LiveSlash();
        (live.Skill.actionfile, live.Skill.foreactionfile, live.Skill.succactionfile, live.Skill.loopplay) = ("attack", "idle", "hit", 2);

        // The events are raised directly here, so the test covers the item's reaction without
        // depending on frame timing.
        live.Item.OnAnimationEnd(Animator.StringToHash("idle"));
        Assert.True(live.Player.IsPlaying("attack"));
        // With loopplay at 2, a loop count of 1 keeps the main clip going and a count of 2 starts
        // the after swing.
        live.Item.OnAnimationLoop(Animator.StringToHash("attack"), 1);
        Assert.True(live.Player.IsPlaying("attack"));
        live.Item.OnAnimationLoop(Animator.StringToHash("attack"), 2);
        Assert.True(live.Player.IsPlaying("hit"));
    }

    /// <summary>
    /// Live play with the cutscene held at the start: only the clip player's own events can move the action on. The
    /// slash's fore swing is the attack clip (which plays once) and its main clip the looping idle, twice.
    /// </summary>
    [Fact]
    public void Played_live_the_clip_players_events_chain_the_clips_without_the_timeline_moving()
    {
        using var live = new LiveSlash();
        (live.Skill.foreactionfile, live.Skill.actionfile, live.Skill.succactionfile, live.Skill.loopplay, live.Skill.actioncrossfadetime) = ("attack", "idle", "hit", 2, 0f);
        // The fields were written straight into the data, so the item is refreshed before the
        // scrub starts the first clip.
        live.Item.OnRefresh();
        live.Editor.Session.Scrub(0.01f);
        Assert.True(live.Player.IsPlaying("attack"));

        // Counts 60 frames to a second, plus two to get past the end: a 0.5 s clip would take 32
        // frames. With a crossfade time of 0, the fore swing must have stopped by then.
        live.Editor.Frames((int)(live.Player["attack"]!.Length * 60f) + 2);
        Assert.Equal(AnimationType.Action, live.Item.currentAnimType);
        Assert.True(live.Player.IsPlaying("idle"));
        Assert.False(live.Player.IsPlaying("attack"));

        // Two full loops of idle have to pass before the after swing, hence the factor of 2.
        live.Editor.Frames((int)(live.Player["idle"]!.Length * 2f * 60f) + 2);
        Assert.Equal(AnimationType.SuccAction, live.Item.currentAnimType);
        Assert.True(live.Player.IsPlaying("hit"));

        // The timeline, still at its start, does not take the clips back.
        live.Editor.Session.Scrub(0.02f);
        Assert.True(live.Player.IsPlaying("hit"));
    }

    [Fact]
    public void A_template_action_lays_out_and_plays_the_clip_its_template_maps_it_to()
    {
        using var editor = new EditorHarness(new GuiOptions("sample_knight", "cheer"), tree: FixtureTree.Sample());
        PlayAnimationItem item = editor.Session.Document!.Cutscene.GetActionGroup<BaseTrackGroup>()!.Animation!;
        Engine.Animation player = editor.Session.Stage.Attacker!.GetComponentInChildren<Engine.Animation>(true)!;

        // ClipName gives the action's own name for the clip, while PlayedClipName gives the one
        // the template maps it to. Duration and playback must follow the second, since the player
        // holds idle.
        Assert.Equal("cheer", item.ClipName(AnimationType.Action));
        Assert.Equal("idle", item.PlayedClipName(AnimationType.Action));
        Assert.Equal(player["idle"]!.Length, item.duration, 4);
        editor.Session.Scrub(0.1f);
        Assert.True(player["idle"]!.Enabled);
    }

    [Fact]
    public void A_fore_swing_and_main_clip_of_the_same_clip_go_on_to_the_after_swing_instead_of_starting_over()
    {
        using var live = new LiveSlash();
        (live.Skill.foreactionfile, live.Skill.actionfile, live.Skill.succactionfile) = ("attack", "attack", "hit");

        // Both ends carry the same hash, so the clip name cannot tell which phase finished. The
        // first end moves to Action and the second to SuccAction; matching by name alone would
        // start the main clip again.
        live.Item.OnAnimationEnd(Animator.StringToHash("attack"));
        Assert.Equal(AnimationType.Action, live.Item.currentAnimType);
        live.Item.OnAnimationEnd(Animator.StringToHash("attack"));

        Assert.Equal(AnimationType.SuccAction, live.Item.currentAnimType);
        Assert.True(live.Player.IsPlaying("hit"));
    }
}
