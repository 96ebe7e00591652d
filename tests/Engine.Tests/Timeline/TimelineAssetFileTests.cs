/*
 * Checks that a timeline survives being written to bytes and read back, and that damaged bytes are
 * refused with a useful message. The round-trip tests save one authored timeline and compare the
 * copy's content and playback with it. The refusal tests change a saved file directly, by swapping
 * a class name or the bytes of one marked time, because the setters would not take such values.
 */
using System.Text;
using Engine.Timeline;

namespace Engine.Tests.Timeline;

public class TimelineAssetFileTests : TimelineFixture
{
    /// <summary>
    /// Gives the fields values that a lost one would betray: the fixed length of 6 s is longer than
    /// the last clip's end at 4 s, and only the first door clip has an ease-in.
    /// </summary>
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

        // AllTracks includes the group, right before its child; the tests rely on this order when
        // they take the door as element 1.
        Assert.Equal(["props", "door", "music", "nested"], copy.AllTracks().Select(t => t.Name));
        Assert.Equal([typeof(GroupTrack), typeof(ActivationTrack), typeof(AudioTrack), typeof(ControlTrack)], copy.AllTracks().Select(t => t.GetType()));
        var door = (ActivationTrack)copy.AllTracks().ElementAt(1);
        // The parent must be the very group object in the copy's tree, not a second one read for
        // the child.
        Assert.Same(copy.RootTracks[0], door.Parent);
        Assert.Equal(ActivationPostPlayback.Revert, door.PostPlaybackState);
        Assert.Equal([(1d, 0.25d), (3d, 0d)], door.GetClips().Select(c => (c.Start, c.EaseInDuration)));
        Assert.All(door.GetClips(), c => Assert.IsType<ActivationPlayableAsset>(c.Asset));
        Assert.True(copy.AllTracks().Last().Muted);
        // Without the fixed length this would be 4, the end of the last clip.
        Assert.Equal(6d, copy.Duration);
        // Writing the copy again must give the same bytes, which also covers what the checks above
        // do not name.
        Assert.Equal(original.ToBytes(), copy.ToBytes());
    }

    [Fact]
    public void A_read_timeline_plays_as_the_authored_one()
    {
        var copy = (TimelineAsset)DataAsset.FromBytes("cutscene", Authored().ToBytes());
        var prop = new GameObject("door");
        prop.SetActive(false);
        var director = Director(copy, mode: DirectorUpdateMode.Manual);
        // The binding is keyed by the copy's own track, not by the authored one.
        director.SetGenericBinding(copy.AllTracks().ElementAt(1), prop);

        // The door clips run from 1 to 2 s and from 3 to 4 s, so 2.5 falls in the gap and must
        // switch the prop off again.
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
        // Latin-1 maps each byte to one character and back, so the binary parts of the file come
        // through the text replacement unchanged.
        string text = Encoding.Latin1.GetString(bytes);
        // Same length, so only the class name differs: "AudioTrack" becomes "AudioClip!".
        byte[] forged = Encoding.Latin1.GetBytes(text.Replace("Engine.Timeline.AudioTrack", "Engine.Timeline.AudioClip!"));

        var error = Assert.Throws<InvalidDataException>(() => DataAsset.FromBytes("cutscene", forged));
        Assert.Contains("not a kind of TrackAsset", error.Message);
    }

    // Times the authoring tools never write, put into a saved file in place of one marked time; the setters would not take them.
    public static TheoryData<string, double, string> DamagedTimes() => new()
    {
        { "fixed", -1d, "its fixed length is -1 s, not a time from 0 to 3600 s" },
        { "fixed", 1e308, "its fixed length is 1E+308 s, not a time from 0 to 3600 s" },
        { "fixed", double.PositiveInfinity, "its fixed length is Infinity s" },
        { "start", -2d, "the start of clip 1 of track \"door\" is -2 s" },
        { "start", double.NaN, "the start of clip 1 of track \"door\" is NaN s" },
        { "start", 3599.5d, "the end of clip 1 of track \"door\" is 3600.5 s" },
        { "duration", -0.5d, "the length of clip 1 of track \"door\" is -0.5 s" },
        { "duration", 1e300, "the length of clip 1 of track \"door\" is 1E+300 s" },
        { "ease", 1.5d, "the ease-in of clip 1 of track \"door\" is 1.5 s, not a time from 0 to 1 s" },
    };

    [Theory]
    [MemberData(nameof(DamagedTimes))]
    public void A_saved_timeline_with_a_time_it_cannot_play_is_refused_by_name_with_the_number_shortened(string field, double value, string expected)
    {
        // Puts the marked number only in the field under test and ordinary values in the others,
        // so that Replace finds it once.
        var timeline = new TimelineAsset { FixedDuration = field == "fixed" ? Marked : 6d };
        var clip = timeline.CreateTrack<ActivationTrack>("door").CreateClip<ActivationPlayableAsset>(field == "start" ? Marked : 1d, field == "duration" ? Marked : 1d);
        // The ease-in has a mark of its own, since it may not exceed the clip's length of 1 s and
        // Marked is larger.
        clip.EaseInDuration = field == "ease" ? 0.8125d : 0d;
        var bytes = Replace(timeline.ToBytes(), field == "ease" ? 0.8125d : Marked, value);

        var error = Assert.Throws<InvalidDataException>(() => DataAsset.FromBytes("npc_talk", bytes));

        Assert.StartsWith("Data asset 'npc_talk' cannot be read: ", error.Message);
        // The length limit catches a value such as 1E+300 written out in full digits; the message
        // is passed along so that a failure shows it.
        Assert.True(error.Message.Contains(expected, StringComparison.Ordinal) && error.Message.Length < 200, error.Message);
    }

    [Theory]
    [InlineData(0d)]
    [InlineData(3600d)]
    public void Times_at_the_ends_of_the_range_read(double value)
    {
        var timeline = new TimelineAsset { FixedDuration = Marked };
        timeline.CreateTrack<ActivationTrack>("door").CreateClip<ActivationPlayableAsset>(0d, 1d);

        var copy = (TimelineAsset)DataAsset.FromBytes("npc_talk", Replace(timeline.ToBytes(), Marked, value));

        // A fixed length of 0 is accepted but does not make the timeline empty: the duration falls
        // back to the clip's end at 1 s. 3600 is kept as it is.
        Assert.Equal(value == 0d ? 1d : value, copy.Duration);
    }

    /// <summary>
    /// A valid time that occurs nowhere else in the saved file, so its eight bytes mark the place
    /// to overwrite.
    /// </summary>
    private const double Marked = 1.3671875d;

    /// <summary>
    /// Overwrites the marked time in the given array and returns that same array. It must occur
    /// exactly once: when missing there is nothing to replace, and when repeated the wrong field
    /// might be changed. The size stays the same, as one double replaces another.
    /// </summary>
    private static byte[] Replace(byte[] bytes, double marked, double value)
    {
        var from = BitConverter.GetBytes(marked);
        var at = bytes.AsSpan().IndexOf(from);
        Assert.True(at >= 0 && bytes.AsSpan(at + 1).IndexOf(from) < 0, "the marked time is in the file once");
        BitConverter.GetBytes(value).CopyTo(bytes, at);
        return bytes;
    }
}
