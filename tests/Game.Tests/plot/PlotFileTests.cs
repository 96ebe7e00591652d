/*
 * Round-trips plot timelines through their saved form: each test builds a TimelineAsset in memory,
 * writes it with ToBytes, reads it back with DataAsset.FromBytes and looks at the copy. The first
 * test names the values it expects after reading, one or more for each track kind. The second
 * compares track types, one text and then the whole byte output of a second save. No scene is
 * built, because clips hold scene objects only as names in ExposedReference. Copied tracks are
 * found by name or by position, so names and creation order matter to the asserts.
 */
using System.Numerics;
using Engine;
using Engine.Timeline;
using Game.Plot;
using Game.Plot.Cameras;
using Game.Plot.Model;

namespace Game.Tests.plot;

public sealed class PlotFileTests
{
    /// <summary>
    /// Each track gets its own name, since the asserts look the copy's tracks up by it. A new track
    /// kind needs a track here with a value set by hand and an assert of its own below; a value
    /// left at its default could not show whether it was read or merely initialised.
    /// </summary>
    [Fact]
    public void A_plot_with_every_scene_side_track_kind_reads_back_with_its_authored_values()
    {
        var timeline = new TimelineAsset { FixedDuration = 10d };
        var mask = (CameraMaskClip)timeline.CreateTrack<CameraTrack>("mask").CreateClip<CameraMaskClip>(0d, 1d).Asset!;
        // Only the name "plotCam" is stored, so no camera has to exist for the test.
        mask.camera = new ExposedReference<Camera>("plotCam");
        mask.template.cullingMask = 5;
        ((AnimStateClip)timeline.CreateTrack<AnimStateTrack>("anim").CreateClip<AnimStateClip>(0d, 1d).Asset!).template.stateName = "walk";
        var avatar = timeline.CreateTrack<AvatarPartTrack>("avatar");
        // These types belong to the track's template and not to a clip, so the assert further down
        // reaches them through the track instead of the Asset helper.
        avatar.template.avatarTypes = [5, 6];
        avatar.CreateClip<AvatarPartClip>(0d, 1d);
        ((FaceControlClip)timeline.CreateTrack<FaceControlTrack>("face").CreateClip<FaceControlClip>(0d, 1d).Asset!).template.animName = "smile";
        ((MaterialClip)timeline.CreateTrack<MaterialTrack>("material").CreateClip<MaterialClip>(0d, 1d).Asset!).template.offset = new Vector2(0.5f, 0f);
        var follow = (FollowClip)timeline.CreateTrack<FollowTrack>("follow").CreateClip<FollowClip>(0d, 1d).Asset!;
        follow.path = "Bip/Head";
        follow.template.localPosition = new Vector3(0f, 1f, 0f);
        var tween = (TransformTweenClip)timeline.CreateTrack<TransformTweenTrack>("tween").CreateClip<TransformTweenClip>(0d, 1d).Asset!;
        tween.template.tweenType = TweenType.Custom;
        // The curve ends at 0.5, so evaluating the copy at 1 tells it from a plain 0 to 1 line,
        // which would give 1.
        tween.template.customCurve = AnimationCurve.Linear(0f, 0f, 1f, 0.5f);
        tween.endLocation = new ExposedReference<Transform>("end");
        var bubble = (BubbleDialogClip)timeline.CreateTrack<BubbleDialogTrack>("bubble").CreateClip<BubbleDialogClip>(0d, 1d).Asset!;
        bubble.template.content = "Over here!";
        ((AudioControlClip)timeline.CreateTrack<AudioControlTrack>("snapshot").CreateClip<AudioControlClip>(0d, 1d).Asset!).template.snapshot = "Muffled";
        ((BackgroundMusicClip)timeline.CreateTrack<BackgroundMusicTrack>("music").CreateClip<BackgroundMusicClip>(0d, 1d).Asset!).template.key = "bgm";
        var video = (VideoScriptPlayableAsset)timeline.CreateTrack<VideoScriptPlayableTrack>("video").CreateClip<VideoScriptPlayableAsset>(0d, 1d).Asset!;
        video.clipInTime = 5d;
        video.videoPlayer = new ExposedReference<Engine.Video.VideoPlayer>("screen");

        var copy = (TimelineAsset)DataAsset.FromBytes("intro", timeline.ToBytes());

        // Fetches the first clip's asset of the named track in the copy. Single throws when the
        // name is missing or occurs twice, so a lost track fails here, and a clip read back as
        // another type fails in the cast. The step through object is needed because T has no
        // constraint.
        T Asset<T>(string track) => (T)(object)copy.AllTracks().Single(t => t.Name == track).Clips[0].Asset!;
        Assert.Equal(("plotCam", 5), (Asset<CameraMaskClip>("mask").camera.ExposedName, Asset<CameraMaskClip>("mask").template.cullingMask.Value));
        Assert.Equal("walk", Asset<AnimStateClip>("anim").template.stateName);
        Assert.Equal([5, 6], ((AvatarPartTrack)copy.AllTracks().Single(t => t.Name == "avatar")).template.avatarTypes);
        Assert.Equal("smile", Asset<FaceControlClip>("face").template.animName);
        Assert.Equal(new Vector2(0.5f, 0f), Asset<MaterialClip>("material").template.offset);
        Assert.Equal(("Bip/Head", new Vector3(0f, 1f, 0f)), (Asset<FollowClip>("follow").path, Asset<FollowClip>("follow").template.localPosition));
        var tweenCopy = Asset<TransformTweenClip>("tween");
        Assert.Equal((TweenType.Custom, 0.5f, "end"), (tweenCopy.template.tweenType, tweenCopy.template.customCurve.Evaluate(1f), tweenCopy.endLocation.ExposedName));
        Assert.Equal("Over here!", Asset<BubbleDialogClip>("bubble").template.content);
        Assert.Equal("Muffled", Asset<AudioControlClip>("snapshot").template.snapshot);
        Assert.Equal("bgm", Asset<BackgroundMusicClip>("music").template.key);
        Assert.Equal((5d, "screen"), (Asset<VideoScriptPlayableAsset>("video").clipInTime, Asset<VideoScriptPlayableAsset>("video").videoPlayer.ExposedName));
    }

    [Fact]
    public void A_plot_with_every_screen_side_track_kind_saves_the_same_bytes_again_after_reading()
    {
        var timeline = new TimelineAsset { FixedDuration = 10d };
        var line = ((TalkDialogClip)timeline.CreateTrack<TalkDialogTrack>("talk").CreateClip<TalkDialogClip>(0d, 1d).Asset!).template;
        (line.talker, line.content, line.speed) = ("Guide", "hi {name}", 10f);
        ((TextSwitcherClip)timeline.CreateTrack<TextSwitcherTrack>("caption").CreateClip<TextSwitcherClip>(0d, 1d).Asset!).template.text = "Dawn";
        // This track carries two clip kinds, so reading must restore the type clip by clip and
        // cannot infer it from the track.
        var time = timeline.CreateTrack<TimeDilationTrack>("time");
        ((TimeDilationClip)time.CreateClip<TimeDilationClip>(0d, 1d).Asset!).template.timeScale = 0.25f;
        time.CreateClip<TimeLoopClip>(2d, 1d);
        timeline.CreateTrack<ButtonSkipTrack>("skip").CreateClip<ButtonSkipClip>(0d, 1d);
        ((CanvasGroupClip)timeline.CreateTrack<CanvasGroupTrack>("group").CreateClip<CanvasGroupClip>(0d, 1d).Asset!).template.alpha = 0.5f;
        ((ScreenFaderClip)timeline.CreateTrack<ScreenFaderTrack>("fader").CreateClip<ScreenFaderClip>(0d, 1d).Asset!).template.color = new Color(1f, 0f, 0f, 1f);

        var bytes = timeline.ToBytes();
        var copy = (TimelineAsset)DataAsset.FromBytes("intro", bytes);

        // Compares the runtime types as a sequence, so a changed track order fails as well as a
        // wrong type.
        Assert.Equal(timeline.AllTracks().Select(t => t.GetType()), copy.AllTracks().Select(t => t.GetType()));
        Assert.Equal("hi {name}", ((TalkDialogClip)copy.AllTracks().First().Clips[0].Asset!).template.content);
        // Comparing all bytes covers the values without an assert of their own, such as the time
        // scale of 0.25 or the alpha of 0.5: if reading dropped one that was written, the second
        // save would differ.
        Assert.Equal(bytes, copy.ToBytes());
    }
}
