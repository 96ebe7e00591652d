/*
 * Checks how ClipInfoManager turns source clips and speed changes into pieces, each with its own
 * length, speed and normalized range. Most tests build changes with Change, lay them out through
 * Laid and compare what Pieces reads back. The last two open a whole cutscene instead, so clip
 * lengths come from a ClipLengthTable and the result is read from the animation item or its debug
 * track. Times are seconds as played; normalized times are fractions of the source clip.
 */
using Engine;
using xml.cfg.skill;

namespace SkillEditor.Tests;

/// <summary>
/// Shares the editor collection because a test here switches the static ActionSettings.EnableLog,
/// and xUnit does not run classes of one collection in parallel.
/// </summary>
[Collection(EditorCollection.Name)]
public class ClipTimingTests
{
    /// <summary>
    /// Start and length count in played time, not clip time: a change of 1 s at factor 0.5 uses up
    /// only 0.5 s of the clip.
    /// </summary>
    private static ActionSpeedChangeItem Change(float start, float length, float factor)
    {
        var track = new GameObject("track").AddComponent<ActionItemTrack>();
        return track.CreateActionTimeline<ActionSpeedChangeItem>(new ActionSpeedChange { timeline = start, life = length, speed = factor }, "动画播放速率");
    }

    private static ClipInfoManager Laid(ClipInfo[] sources, params ActionSpeedChangeItem[] changes)
    {
        var manager = new ClipInfoManager();
        manager.Refresh(sources, changes);
        return manager;
    }

    /// <summary>
    /// Lengths and normalized times are rounded because the tuples are compared exactly and these
    /// values come from float arithmetic.
    /// </summary>
    private static (float Length, float Speed, float Start, float End)[] Pieces(ClipInfoManager m) =>
        [.. m.AllClipInfos.Select(c => (MathF.Round(c.length, 4), c.speed, MathF.Round(c.startNormalizedTime, 4), MathF.Round(c.endNormalizedTime, 4)))];

    [Fact]
    public void Without_speed_changes_each_clip_lasts_its_length_over_its_speed()
    {
        // The second clip holds 2 s at speed 2, so it plays for 1 s, from 1 to 2. Time 1.25 is
        // therefore 0.25 of the way through it.
        ClipInfoManager m = Laid([new(AnimationType.ForeAction, 1, 1), new(AnimationType.Action, 2, 2), new(AnimationType.SuccAction, 1, 1)]);
        Assert.Equal([1f, 1f, 1f], m.AllClipInfos.Select(c => c.length));
        Assert.Equal(3f, m.GetTotalDuration());
        Assert.Equal(AnimationType.Action, m.GetCurrentAnimationType(1.5f));
        Assert.Equal(0.25f, m.GetCurrentClipNormalizedTime(1.25f), 4);
    }

    [Fact]
    public void A_speed_change_cuts_the_clip_where_it_starts_and_ends()
    {
        // Of the 2 s clip, 0.5 s at full speed reaches 0.25, 1 s at half speed adds another 0.25,
        // and the remaining 1 s plays normally: 2.5 s in total.
        ClipInfoManager m = Laid([new(AnimationType.Action, 2, 1)], Change(0.5f, 1f, 0.5f));
        Assert.Equal([(0.5f, 1f, 0f, 0.25f), (1f, 0.5f, 0.25f, 0.5f), (1f, 1f, 0.5f, 1f)], Pieces(m));
        Assert.Equal(2.5f, m.GetTotalDuration(), 4);
    }

    [Fact]
    public void A_factor_of_zero_holds_the_clip_until_the_change_ends()
    {
        // At factor 0 the middle piece lasts its full second but starts and ends at 0.25, so the
        // last piece still has 0.75 of 2 s, or 1.5 s, to play.
        ClipInfoManager m = Laid([new(AnimationType.Action, 2, 1)], Change(0.5f, 1f, 0f));
        Assert.Equal([(0.5f, 1f, 0f, 0.25f), (1f, 0f, 0.25f, 0.25f), (1.5f, 1f, 0.25f, 1f)], Pieces(m));
    }

    [Fact]
    public void Loops_are_one_run_of_the_main_clip_and_a_time_past_the_end_gives_the_last_piece()
    {
        // The three main clips start at 1, 2 and 3, yet the lookup by type holds one entry at 1,
        // the start of the run. Time 9 lies past the end at 4 and is clamped to the last piece.
        ClipInfoManager m = Laid([new(AnimationType.ForeAction, 1, 1), new(AnimationType.Action, 1, 1), new(AnimationType.Action, 1, 1), new(AnimationType.Action, 1, 1)]);
        Assert.Equal(new Dictionary<AnimationType, float> { [AnimationType.ForeAction] = 0f, [AnimationType.Action] = 1f }, m.GetAllAnimationItems());
        Assert.Same(m.AllClipInfos[^1], m.GetCurrentClip(9f));
        Assert.Equal(1f, m.GetCurrentClipNormalizedTime(9f));
        // With no clips there is no piece to clamp to, so the answers fall back to no type, speed
        // 1 and a finished clip.
        Assert.Equal((AnimationType.None, 1f, 1f), (Laid([]).GetCurrentAnimationType(0f), Laid([]).GetCurrentAnimSpeed(0f), Laid([]).GetCurrentClipNormalizedTime(0f)));
    }

    [Fact]
    public void The_animation_item_takes_its_clips_from_the_lookup_and_skips_clips_it_cannot_play()
    {
        SkillAction skill = ActionCutsceneTests.Skill();
        skill.foreactionfile = "pre";
        skill.foreactionspeed = 1;
        skill.succactionfile = "post";
        skill.succactionspeed = 0;
        skill.actionspeed = 2;
        skill.loopplay = 2;
        var lengths = new ClipLengthTable(new Dictionary<string, float> { ["pre"] = 0.5f, ["cast"] = 1f, ["post"] = 1f });
        ActionCutscene cutscene = ActionCutsceneTests.Open(new ShowAction(ActionCutsceneTests.Host, skill, null), lengths);

        PlayAnimationItem animation = cutscene.GetActionGroup<BaseTrackGroup>()!.Animation!;
        // 0.5 s of pre at speed 1 plus two loops of the 1 s cast at speed 2 give 1.5 s. The post
        // clip has speed 0, has no finite length and adds nothing.
        Assert.Equal(1.5f, animation.duration, 4);
        string info = "";
        Assert.False(animation.CheckActionValidate(ref info));
        Assert.Equal("后摇动作速率为 0!", info);
        // Leaving the clip out of the layout must not alter the data: the zero speed is reported
        // by validation and saved as it was.
        Assert.Equal(0f, ((SkillAction)cutscene.Save()).succactionspeed);
    }

    [Fact]
    public void With_the_editor_log_on_a_debug_track_marks_where_each_piece_starts()
    {
        // The switch is static, so it is set before the cutscene opens and put back in the finally
        // block, or later tests would run with the log on.
        ActionSettings.EnableLog = true;
        try
        {
            SkillAction skill = ActionCutsceneTests.Skill(new ActionSpeedChange { timeline = 0.5f, life = 1f, speed = 0.5f });
            var lengths = new ClipLengthTable(new Dictionary<string, float> { ["cast"] = 2f });
            ActionCutscene cutscene = ActionCutsceneTests.Open(new ShowAction(ActionCutsceneTests.Host, skill, null), lengths);
            BaseTrackGroup baseGroup = cutscene.GetActionGroup<BaseTrackGroup>()!;
            ActionItemTrack debug = baseGroup.ActionItems.Single(t => t.Name == "DebugClipInfo");
            // Each mark carries the speed of its piece. The change covers 0.5 to 1.5, so the
            // normal speed returns at 1.5.
            Assert.Equal([("【A】1", 0f), ("【A】0.5", 0.5f), ("【A】1", 1.5f)], debug.Items.Select(i => (i.Name, i.firetime)));
            Assert.Equal(2.5f, baseGroup.Animation!.duration, 4);
        }
        finally
        {
            ActionSettings.EnableLog = false;
        }
    }
}
