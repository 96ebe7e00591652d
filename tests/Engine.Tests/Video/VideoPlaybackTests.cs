/*
 * Tests the playback engine below the component level, with no frame loop: each test makes a
 * VideoPlayback, sets its clip or address, and moves its clock by calling Tick. Decoding runs
 * beside the test in real time, so RunUntil repeats ticks until a condition holds. Passing a dt of
 * 0 waits for the decoder without moving the clock, which tests use where the exact time matters.
 * The numbered clip has ten pictures in one second, and its red values show which picture is
 * really on display.
 */
using Engine.Video;

namespace Engine.Tests.Video;

[Collection("video")]
public sealed class VideoPlaybackTests(VideoFixture clips)
{
    /// <summary>
    /// Half of the 0.1 s that a picture lasts, so a single tick cannot jump over one.
    /// </summary>
    private const double Step = 0.05;

    /// <summary>
    /// Ticks until the condition holds; the decoder runs on its own thread, so idle ticks sleep a little, and a busy
    /// machine may take many more of them.
    /// </summary>
    private static void RunUntil(VideoPlayback player, Func<bool> done, double dt = Step) =>
        HangGuard.Until(done, () =>
        {
            player.Tick(dt);
            Thread.Sleep(2);
        }, "the playback's condition");

    /// <summary>
    /// The numbered clip's pictures are of one colour, so the first pixel stands for the whole
    /// picture.
    /// </summary>
    private static byte Red(VideoFrame frame) => frame.Pixels[0];

    [Fact]
    public void Probe_reads_size_rate_length_and_audio()
    {
        var clip = VideoClip.Open(clips.Numbered);
        Assert.Equal((16, 16), (clip.Width, clip.Height));
        Assert.Equal(10, clip.FrameRate, 3);
        Assert.Equal(1.0, clip.Length, 2);
        Assert.Equal(10ul, clip.FrameCount);
        Assert.Equal(1, clip.AudioTrackCount);
        // The language is blanked on a copy of the track, so the test does not hang on what the
        // container says about it.
        Assert.Equal(new VideoAudioTrack(1, 8000, ""), clip.AudioTracks[0] with { Language = "" });
    }

    [Fact]
    public void Plays_every_frame_in_order_at_its_time_then_reaches_the_end()
    {
        // Skipping is off because the test expects all ten pictures, even when the decoder falls
        // behind the ticks.
        using var player = new VideoPlayback { Clip = VideoClip.Open(clips.Numbered), SkipOnDrop = false, SendFrameReadyEvents = true };
        var events = new List<string>();
        var shown = new List<(long index, double time, byte red)>();
        player.Prepared += _ => events.Add("prepared");
        player.Started += _ => events.Add("started");
        player.LoopPointReached += _ => events.Add("loop");
        // Time and pixels are read inside the event, so both must already belong to the reported
        // index when it is raised.
        player.FrameReady += (p, index) => shown.Add((index, p.Time, Red(p.CurrentFrame!)));

        player.Play();
        RunUntil(player, () => events.Contains("loop"));

        Assert.Equal(["prepared", "started", "loop"], events);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => (long)i), shown.Select(s => s.index));
        foreach (var (index, time, red) in shown)
        {
            // Summed steps may end a hair under a picture's time: 0.79999999 gives 7.9999999,
            // which floors to 8 only with the 1e-6 added.
            Assert.Equal(index, (long)System.Math.Floor(time * 10 + 1e-6));
            Assert.InRange(red, index * 20 - 2, index * 20 + 2);
        }
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Seek_shows_the_picture_of_that_time_and_reports_once()
    {
        using var player = new VideoPlayback { Clip = VideoClip.Open(clips.Numbered) };
        int seeks = 0;
        player.SeekCompleted += _ => seeks++;
        // The player is prepared but not started, so the seek has to deliver its picture while the
        // clock stands still.
        player.Prepare();
        RunUntil(player, () => player.IsPrepared);

        player.Time = 0.55;
        RunUntil(player, () => seeks == 1);

        // 0.55 s at 10 pictures a second is 5.5, hence picture 5 with a red of 100. The clock
        // keeps the requested 0.55 and does not snap back to the picture's start at 0.5.
        Assert.Equal(5, player.Frame);
        Assert.InRange(Red(player.CurrentFrame!), 98, 102);
        Assert.Equal(0.55, player.Time, 6);
    }

    /// <summary>
    /// A tick of a whole frame, or a late decoder holding the clock a hair before a picture's time, brings the clock to
    /// the end just under the length: the loop must still start over at the first frame.
    /// </summary>
    [Theory]
    [InlineData(Step)]
    [InlineData(0.1)]
    public void Looping_wraps_to_the_first_frame_and_keeps_playing(double dt)
    {
        using var player = new VideoPlayback { Clip = VideoClip.Open(clips.Numbered), IsLooping = true, SkipOnDrop = false, SendFrameReadyEvents = true };
        var log = new LoopLog(player);

        player.Play();
        // Thirteen pictures are the ten of the first round and three of the second. An error also
        // ends the wait, so the test fails with its message instead of hanging.
        RunUntil(player, () => log.Loops >= 1 && log.Indices.Count >= 13 || log.Errors.Count > 0, dt);

        Assert.Empty(log.Errors);
        Assert.True(player.IsPlaying);
        Assert.Equal([0, 1, 2], log.Indices.Skip(10).Take(3));
        // Three pictures into the second round the clock should be near 0.2; a clock that ran on
        // without wrapping would be past 1.
        Assert.True(player.Time < 0.5);
    }

    [Fact]
    public void Looping_with_skipping_starts_the_next_round_at_the_start_when_the_ticks_sum_to_a_hair_under_the_length()
    {
        using var player = new VideoPlayback { Clip = VideoClip.Open(clips.Numbered), IsLooping = true, SendFrameReadyEvents = true };
        var log = new LoopLog(player);
        player.Play();
        // Ticks of 0 wait for the start without moving the clock, so the ten ticks below begin at
        // exactly 0.
        RunUntil(player, () => player.IsPlaying, dt: 0);

        // Skipping, the clock runs on the ticks alone: ten tenths make 0.9999999999999999.
        for (int i = 0; i < 10; i++) player.Tick(0.1);
        Assert.Equal(1, log.Loops);
        int before = log.Indices.Count;
        // The clock stays put during this wait, so the next picture has to come from the wrap
        // itself. It must be picture 0 at time 0, with no second loop counted.
        RunUntil(player, () => log.Indices.Count > before || log.Errors.Count > 0 || log.Loops > 1, dt: 0);

        Assert.Empty(log.Errors);
        Assert.Equal(1, log.Loops);
        Assert.Equal(0, log.Indices[before]);
        Assert.Equal(0, player.Time, 6);
        Assert.True(player.IsPlaying);
    }

    /// <summary>The pictures a looping playback shows, its rounds and its errors.</summary>
    private sealed class LoopLog
    {
        /// <summary>
        /// Subscribes at once, so the log must be made before Play or it may miss the first events.
        /// </summary>
        public LoopLog(VideoPlayback player)
        {
            player.LoopPointReached += _ => Loops++;
            player.FrameReady += (_, index) => Indices.Add(index);
            player.ErrorReceived += (_, message) => Errors.Add(message);
        }

        public List<long> Indices { get; } = [];
        public List<string> Errors { get; } = [];
        public int Loops { get; private set; }
    }

    [Fact]
    public void Pause_holds_the_clock_and_play_resumes()
    {
        using var player = new VideoPlayback { Clip = VideoClip.Open(clips.Numbered), SkipOnDrop = false };
        player.Play();
        RunUntil(player, () => player.Frame >= 3);
        player.Pause();
        var held = player.Time;
        // Twenty steps of 0.05 s are the clip's whole length, so a clock that still ran would show
        // clearly.
        for (int i = 0; i < 20; i++) player.Tick(Step);

        Assert.False(player.IsPlaying);
        Assert.Equal(held, player.Time);

        player.Play();
        RunUntil(player, () => player.Frame >= 6);
        Assert.True(player.Time > held);
    }

    [Fact]
    public void External_time_drives_the_clock()
    {
        using var player = new VideoPlayback { Clip = VideoClip.Open(clips.Numbered), TimeReference = VideoTimeReference.ExternalTime };
        player.Play();
        RunUntil(player, () => player.IsPlaying);
        player.ExternalReferenceTime = 0.42;
        // A dt of 10 is ten times the clip's length: the player can rest on picture 4 (0.42 * 10 =
        // 4.2) only if it ignores the ticks' own time.
        RunUntil(player, () => player.Frame == 4, dt: 10);
        Assert.Equal(0.42, player.Time, 6);
    }

    [Fact]
    public void Direct_audio_delivers_the_whole_track()
    {
        using var player = new VideoPlayback { Clip = VideoClip.Open(clips.Numbered), AudioOutputMode = VideoAudioOutputMode.Direct, SkipOnDrop = false };
        long samples = 0;
        player.AudioSamples += (track, chunk) => samples += chunk.Length;
        bool ended = false;
        player.LoopPointReached += _ => ended = true;
        player.Play();
        RunUntil(player, () => ended);
        // The picture's end may come before the last sound is handed over, so ticks of 0 collect
        // the rest. One second of mono at 8000 Hz is 8000 samples, and the range allows for a
        // little padding or loss.
        RunUntil(player, () => samples >= 7900, dt: 0);
        Assert.InRange(samples, 7900, 8200);
    }

    [Fact]
    public void Direct_audio_has_its_first_samples_as_soon_as_the_player_is_prepared()
    {
        using var player = new VideoPlayback { Clip = VideoClip.Open(clips.Numbered), AudioOutputMode = VideoAudioOutputMode.Direct, SkipOnDrop = false };
        long samples = 0;
        player.AudioSamples += (_, chunk) => samples += chunk.Length;
        player.Prepare();
        RunUntil(player, () => player.IsPrepared, dt: 0);

        player.Play();
        // There is a single tick and no waiting, so the samples must have been decoded before
        // IsPrepared turned true.
        player.Tick(0);

        Assert.True(samples > 0);
    }

    [Theory]
    [InlineData("missing", "not found")]
    [InlineData("corrupt", "Can't open video")]
    public void A_bad_file_raises_the_error_event_and_nothing_throws(string which, string expected)
    {
        var path = which == "missing" ? Path.Combine(clips.Folder, "nothing-here.mp4") : clips.Corrupt;
        using var player = new VideoPlayback { Source = VideoSource.Url, Url = path };
        var errors = new List<string>();
        player.ErrorReceived += (_, message) => errors.Add(message);

        player.Play();
        // Several ticks follow the failure to show that the error is raised once and not again on
        // each tick.
        for (int i = 0; i < 5; i++) player.Tick(Step);

        Assert.Single(errors);
        Assert.Contains(expected, errors[0]);
        Assert.False(player.IsPlaying);
        Assert.False(player.IsPrepared);
    }

    [Fact]
    public void Mp4_logo_plays_through()
    {
        // The address is a file URI here, where the bad-file test passes a plain path; the player
        // has to take both.
        using var player = new VideoPlayback { Source = VideoSource.Url, Url = new Uri(clips.Logo).AbsoluteUri, SkipOnDrop = false };
        bool ended = false;
        player.LoopPointReached += _ => ended = true;
        player.Play();
        RunUntil(player, () => ended);
        // After the end the last of the ten pictures stays current, with four bytes for each of
        // its 64x48 pixels.
        Assert.Equal(9, player.Frame);
        Assert.Equal(64 * 48 * 4, player.CurrentFrame!.Pixels.Length);
    }
}
