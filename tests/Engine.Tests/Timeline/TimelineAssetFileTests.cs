using System.Text;
using Engine.Timeline;

namespace Engine.Tests.Timeline;

public class TimelineAssetFileTests : TimelineFixture
{
    private static TimelineAsset Authored()
    {
        var timeline = new TimelineAsset { FixedDuration = 6d };
        var group = timeline.CreateTrack<GroupTrack>("props");
        var door = timeline.CreateTrack<ActivationTrack>("door", group);
        door.PostPlaybackState = ActivationPostPlayback.Revert;
        door.CreateClip<ActivationPlayableAsset>(1d, 1d).EaseInDuration = 0.25d;
        door.CreateClip<ActivationPlayableAsset>(3d, 1d);
        timeline.CreateTrack<AudioTrack>("music").CreateClip<AudioPlayableAsset>(0d, 2d);
        timeline.CreateTrack<ControlTrack>("nested").Muted = true;
        return timeline;
    }

    [Fact]
    public void A_timeline_is_saved_whole_and_reads_back_with_its_tracks_clips_and_their_kinds()
    {
        TimelineAsset original = Authored();

        var copy = (TimelineAsset)DataAsset.FromBytes("cutscene", original.ToBytes());

        Assert.Equal(["props", "door", "music", "nested"], copy.AllTracks().Select(t => t.Name));
        Assert.Equal([typeof(GroupTrack), typeof(ActivationTrack), typeof(AudioTrack), typeof(ControlTrack)], copy.AllTracks().Select(t => t.GetType()));
        var door = (ActivationTrack)copy.AllTracks().ElementAt(1);
        Assert.Same(copy.RootTracks[0], door.Parent);
        Assert.Equal(ActivationPostPlayback.Revert, door.PostPlaybackState);
        Assert.Equal([(1d, 0.25d), (3d, 0d)], door.GetClips().Select(c => (c.Start, c.EaseInDuration)));
        Assert.All(door.GetClips(), c => Assert.IsType<ActivationPlayableAsset>(c.Asset));
        Assert.True(copy.AllTracks().Last().Muted);
        Assert.Equal(6d, copy.Duration);
        Assert.Equal(original.ToBytes(), copy.ToBytes());
    }

    [Fact]
    public void A_read_timeline_plays_as_the_authored_one()
    {
        var copy = (TimelineAsset)DataAsset.FromBytes("cutscene", Authored().ToBytes());
        var prop = new GameObject("door");
        prop.SetActive(false);
        var director = Director(copy, mode: DirectorUpdateMode.Manual);
        director.SetGenericBinding(copy.AllTracks().ElementAt(1), prop);

        foreach ((double time, bool active) in new[] { (0.5, false), (1.5, true), (2.5, false), (3.5, true) })
        {
            director.Time = time;
            director.Evaluate();
            Assert.Equal(active, prop.ActiveSelf);
        }
    }

    [Fact]
    public void A_file_naming_a_class_that_is_no_track_is_refused()
    {
        byte[] bytes = Authored().ToBytes();
        string text = Encoding.Latin1.GetString(bytes);
        // Same length, so only the class name differs: "AudioTrack" becomes "AudioClip!".
        byte[] forged = Encoding.Latin1.GetBytes(text.Replace("Engine.Timeline.AudioTrack", "Engine.Timeline.AudioClip!"));

        var error = Assert.Throws<InvalidDataException>(() => DataAsset.FromBytes("cutscene", forged));
        Assert.Contains("not a kind of TrackAsset", error.Message);
    }
}
