using Engine;
using Engine.Platform.Capture;

namespace Game.Tests.Platform;

/// <summary>An input device that delivers a steady tone, as much as the clock says has passed.</summary>
public sealed class ToneMicrophone(Func<double> clock) : IMicrophoneBackend
{
    public string[] Devices => ["Test Microphone"];

    public IMicrophoneDevice Open(string deviceName, int frequency) => new Device(clock, frequency);

    private sealed class Device(Func<double> clock, int frequency) : IMicrophoneDevice
    {
        private readonly double _start = clock();
        private long _delivered;

        public int Read(Span<float> destination)
        {
            // Samples owed since opening, less those already handed out. At 16000 Hz, half a
            // second makes 8000 due: a buffer of 4096 is filled, the next read at the same time
            // gets 3904, and one after that gets 0.
            long due = (long)((clock() - _start) * frequency) - _delivered;
            int count = (int)Math.Min(due, destination.Length);
            // The phase counts from the first sample delivered, not from the start of this buffer,
            // so the tone runs on without a jump between reads.
            for (int i = 0; i < count; i++) destination[i] = 0.25f * MathF.Sin((_delivered + i) * 0.3f);
            // A clock that went backwards makes the count negative; it is taken as zero here and
            // in the result, so _delivered never shrinks.
            _delivered += Math.Max(count, 0);
            return Math.Max(count, 0);
        }

        public void Dispose()
        {
        }
    }
}

/// <summary>
/// The screen size and the microphone and render backends are static, and xUnit runs the tests of
/// one collection one after another, so they don't change these under each other.
/// </summary>
[Collection(PlatformCollection.Name)]
public class WinReplayTests : PlatformTestBase
{
    private readonly List<(int State, string Text)> _states = [];

    /// <summary>
    /// Puts back the static screen size and microphone that the tests replace, so that the next
    /// test doesn't inherit them.
    /// </summary>
    public override void Dispose()
    {
        Screen.SetSize(1280, 720, 96f);
        Microphone.Backend = new NoMicrophoneBackend();
        base.Dispose();
    }

    /// <summary>
    /// The size is set before the component exists, and a tick of zero length lets the loop take it
    /// up without moving time. The callback is added last, so _states holds only what is reported
    /// from then on.
    /// </summary>
    private WinReplay Recorder(int width, int height)
    {
        Screen.SetSize(width, height, 96f);
        var recorder = new GameObject("Recorder").AddComponent<WinReplay>();
        Loop.Tick(0f);
        recorder.SetOnStageChange((state, text) => _states.Add((state, text)));
        return recorder;
    }

    /// <summary>
    /// The clock moves before the tick, so that code reading it during the tick, such as the tone
    /// microphone, sees the same step as the loop's delta time.
    /// </summary>
    private void Frames(int count, double dt)
    {
        for (int i = 0; i < count; i++)
        {
            Clock += dt;
            Loop.Tick((float)dt);
        }
    }

    /// <summary>An encoder that takes a second whatever it is given.</summary>
    private string SlowEncoder()
    {
        string script = Path.Combine(Root, "slow-encoder.sh");
        File.WriteAllText(script, "#!/bin/sh\nsleep 1\n");
        // A newly written file has no execute permission on Unix, and the script could not be
        // started without it. Windows doesn't support the call.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    /// <summary>
    /// Reads the size from the JPEG frame header: after the marker FF C0 or FF C2 come two bytes of
    /// length and one of precision, then the height and the width, high byte first. A width of 1920
    /// is stored as 07 80, and (7 &lt;&lt; 8) | 128 gives 1920 again.
    /// </summary>
    private static (int Width, int Height) JpegSize(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Starts behind the two-byte start marker, and stops while i + 8, the low byte of the
        // width, is still inside the file.
        for (int i = 2; i + 8 < bytes.Length; i++)
        {
            if (bytes[i] == 0xFF && bytes[i + 1] is 0xC0 or 0xC2)
                return ((bytes[i + 7] << 8) | bytes[i + 8], (bytes[i + 5] << 8) | bytes[i + 6]);
        }
        throw new InvalidDataException("no frame header");
    }

    [Fact]
    public void Odd_screen_sizes_record_even_frames_named_by_number()
    {
        var recorder = Recorder(1921, 1081);
        recorder.StartREC();
        Frames(4, 1.0 / 30);
        recorder.FlushFrames();
        Assert.Equal([(0, "")], _states);
        // Sorting as text equals sorting by number only while the numbers have one digit; with
        // eleven frames, 10_Frame.jpg would come before 2_Frame.jpg.
        var frames = Directory.GetFiles(recorder.CashDir).Select(f => Path.GetFileName(f)).Order().ToArray();
        Assert.Equal(["0_Frame.jpg", "1_Frame.jpg", "2_Frame.jpg", "3_Frame.jpg"], frames);
        Assert.Equal((1920, 1080), JpegSize(Path.Combine(recorder.CashDir, "0_Frame.jpg")));
    }

    /// <summary>
    /// The screen takes the odd override exactly, 855 × 481, while the pictures are cut to the even
    /// 854 × 480. StopREC has to bring back the 640 × 360 from before StartREC, in a window.
    /// </summary>
    [Fact]
    public void The_resolution_override_switches_the_screen_for_the_recording_and_back_after_it()
    {
        var backend = new Engine.Rendering.NullRenderBackend(640, 360);
        Graphics.UseBackend(backend);
        try
        {
            var recorder = Recorder(640, 360);
            recorder.binaryPath = "/bin/true";
            recorder.overrideResolution = true;
            recorder.width = 855;
            recorder.height = 481;
            recorder.StartREC();
            Assert.Equal((855, 481), (Screen.Width, Screen.Height));
            Frames(2, 1.0 / 30);
            recorder.FlushFrames();
            Assert.Equal((854, 480), JpegSize(Path.Combine(recorder.CashDir, "0_Frame.jpg")));

            recorder.StopREC();
            Assert.Equal((640, 360, false), (Screen.Width, Screen.Height, backend.FullScreen));
        }
        finally
        {
            // Runs even when an assertion throws, since this class's own Dispose leaves the render
            // backend alone.
            Graphics.UseBackend(new Engine.Rendering.NullRenderBackend());
        }
    }

    /// <summary>
    /// Sixty ticks make one second, so about 30 grabs are due. The range leaves room for one more
    /// or less, as the summed steps of 1/60 are not exact.
    /// </summary>
    [Fact]
    public void At_sixty_frames_a_second_about_every_second_frame_is_grabbed()
    {
        var recorder = Recorder(64, 36);
        recorder.StartREC();
        Frames(60, 1.0 / 60);
        Assert.InRange(recorder.FramesCount, 29, 31);
    }

    [Fact]
    public void Ten_seconds_of_three_hundred_frames_encode_at_thirty_frames_a_second()
    {
        var recorder = Recorder(32, 18);
        recorder.binaryPath = "/bin/true";
        recorder.StartREC();
        Frames(300, 1.0 / 30);
        recorder.StopREC();
        // The rate comes from what was recorded: 300 frames over 300 × 1/30 = 10 seconds give 30,
        // which BuildArguments passes on as the input frame rate.
        Assert.Equal(300, recorder.FramesCount);
        Assert.Equal(30f, recorder.ActualFPS, 3);
        Assert.Equal(["-y", "-framerate", "30", "-f", "image2", "-i"], recorder.BuildArguments().Take(6));
        Assert.True(recorder.isProducing || !recorder.isRunning);
    }

    /// <summary>
    /// The encoder sleeps for a second, so isProducing is still true at the second StartREC. That
    /// call must neither begin a recording nor report a state, which is why _states is cleared just
    /// before it.
    /// </summary>
    [Fact]
    public void Starting_while_the_encoder_result_is_pending_does_nothing()
    {
        var recorder = Recorder(32, 18);
        recorder.binaryPath = SlowEncoder();
        recorder.StartREC();
        Frames(3, 1.0 / 30);
        recorder.StopREC();
        Assert.True(recorder.isProducing);
        _states.Clear();
        recorder.StartREC();
        Assert.False(recorder.IsREC);
        Assert.Empty(_states);
        // Stays until the first encoding has reported its result, so that the test doesn't end in
        // the middle of it.
        RunUntil(() => _states.Count > 0);
    }

    [Fact]
    public void A_recording_started_as_soon_as_the_last_one_is_encoded_keeps_its_frames()
    {
        var recorder = Recorder(32, 18);
        recorder.binaryPath = "/bin/true";
        recorder.StartREC();
        Frames(3, 1.0 / 30);
        recorder.StopREC();
        // Kept now because the second recording gets a folder of its own. The wait below only
        // sleeps and never ticks the loop, so the first result is still unreported when StartREC
        // is called again.
        var first = recorder.CashDir;
        // the encoder is done, and its result is reported only in the next frame
        HangGuard.Until(() => !recorder.isProducing, () => Thread.Sleep(5), "the encoder's end");

        recorder.StartREC();
        Frames(4, 1.0 / 30);
        recorder.FlushFrames();

        Assert.Contains(_states, s => s.State == WinReplay.StateFailed); // the stand-in encoder writes no video
        // Cleaning up after the first recording must remove its folder alone, leaving the four new
        // frames in the other.
        Assert.False(Directory.Exists(first));
        Assert.Equal(4, Directory.GetFiles(recorder.CashDir, "*_Frame.jpg").Length);
    }

    [Fact]
    public void A_save_path_with_quotes_and_blanks_reaches_the_encoder_as_one_argument()
    {
        var recorder = Recorder(32, 18);
        // an encoder that writes each argument it got on a line of its own, next to the video
        string script = Path.Combine(Root, "echo-encoder.sh");
        // After the loop, last holds the final argument, which is the output path. Writing a file
        // there makes the run count as a success; an encoder that leaves no video is reported as
        // failed.
        File.WriteAllText(script, "#!/bin/sh\nfor a in \"$@\"; do last=\"$a\"; echo \"$a\" >> \"$0.args\"; done\necho x > \"$last\"\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        recorder.binaryPath = script;
        // Split at its blanks or its quote, this name would put -y and other.mp4 into arguments of
        // their own, and the last line of the list would no longer equal the whole path.
        string saved = Path.Combine(Application.PersistentDataPath, "my \" -y other.mp4");
        recorder.SetSavePath(saved);
        recorder.StartREC();
        Frames(3, 1.0 / 30);
        recorder.StopREC();
        RunUntil(() => _states.Count == 3);

        Assert.Equal((3, Path.GetFullPath(saved)), _states[2]);
        Assert.Equal(saved, File.ReadAllLines(script + ".args")[^1]);
    }

    /// <summary>
    /// The first program starts and exits with an error, the second can't be started at all. Both
    /// must end in the same three states, with the folder of frames removed.
    /// </summary>
    [Theory]
    [InlineData("/bin/false")]
    [InlineData("/nonexistent/encoder")]
    public void An_encoder_that_fails_or_cannot_start_is_reported_as_failed(string encoder)
    {
        var recorder = Recorder(32, 18);
        recorder.binaryPath = encoder;
        recorder.StartREC();
        Frames(5, 1.0 / 30);
        recorder.StopREC();
        RunUntil(() => _states.Count == 3);
        Assert.Equal([(0, ""), (1, ""), (2, "")], _states);
        Assert.False(recorder.isProducing);
        Assert.False(Directory.Exists(recorder.CashDir));
    }

    /// <summary>
    /// Runs the real encoder, so binaryPath is left as it is. The microphone reads the test's clock
    /// through the lambda, and 90 frames bring three seconds of tone, within the limit of five.
    /// </summary>
    [NeedsFfmpegFact]
    public void A_recording_with_the_microphone_becomes_an_mp4_with_sound()
    {
        Microphone.Backend = new ToneMicrophone(() => Clock);
        var recorder = Recorder(64, 48);
        recorder.bHasAudio = true;
        recorder.recordMaxLength = 5;
        recorder.StartREC();
        Frames(90, 1.0 / 30);
        recorder.StopREC();
        Assert.Contains(recorder.BuildArguments(), a => a.EndsWith("RecordedAudio.wav", StringComparison.Ordinal));
        RunUntil(() => _states.Count == 3);

        var (state, path) = _states[2];
        Assert.Equal(3, state);
        Assert.Equal(Path.GetFullPath(recorder.OutputVideoPath), path);
        Assert.Equal(["h264", "64", "48"], Probe.VideoStream(path));
        Assert.False(Directory.Exists(recorder.CashDir));
    }

    /// <summary>
    /// The recorder itself turns bHasAudio off when no device is there, rather than failing the
    /// recording.
    /// </summary>
    [Fact]
    public void Without_a_microphone_the_recording_is_video_only()
    {
        var recorder = Recorder(32, 18);
        recorder.bHasAudio = true;
        recorder.StartREC();
        Frames(3, 1.0 / 30);
        Assert.False(recorder.bHasAudio);
    }

    [Fact]
    public void A_short_microphone_recording_writes_no_sound_and_names_none()
    {
        Microphone.Backend = new ToneMicrophone(() => Clock);
        var recorder = Recorder(32, 18);
        recorder.binaryPath = "/bin/true";
        recorder.bHasAudio = true;
        recorder.recordMaxLength = 5;
        recorder.StartREC();
        // Twenty frames are only about 0.67 seconds of sound, against three seconds in the test
        // that expects the WAV file among the arguments.
        Frames(20, 1.0 / 30);
        recorder.StopREC();
        Assert.DoesNotContain(recorder.BuildArguments(), a => a.EndsWith("RecordedAudio.wav", StringComparison.Ordinal));
    }

    /// <summary>
    /// A path outside the persistent data folder is refused with an exception at once, before any
    /// recording; one inside is kept unchanged.
    /// </summary>
    [Fact]
    public void The_save_path_must_lie_in_the_writable_storage()
    {
        var recorder = Recorder(32, 18);
        Assert.Throws<UnauthorizedAccessException>(() => recorder.SetSavePath("/etc/capture.mp4"));
        string inside = Path.Combine(Application.PersistentDataPath, "capture.mp4");
        recorder.SetSavePath(inside);
        Assert.Equal(inside, recorder.OutputVideoPath);
    }
}
