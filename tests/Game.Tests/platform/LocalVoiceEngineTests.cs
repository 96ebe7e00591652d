/*
 * Checks the voice engine twice over: directly, through the error codes LocalVoiceEngine returns,
 * and through the GVoiceInterface facade, whose outcomes are read back from the captured message
 * bus. The constructor puts a tone microphone and the test's engine loop into process-wide slots,
 * and Dispose takes them out again. Work that a call starts completes in a later Poll or PGVLoop,
 * so the tests call, move simulated frames on, then read Results. The S3 test carries one message
 * through recording, upload, download and playback.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Audio;
using Engine.Platform.Capture;
using Engine.Platform.Voice;

namespace Game.Tests.Platform;

[Collection(PlatformCollection.Name)]
public class LocalVoiceEngineTests : PlatformTestBase
{
    /// <summary>
    /// Read while the instance is being built, before the constructor body runs, so Dispose can put
    /// back the factory that was there before the test.
    /// </summary>
    private readonly Func<VoiceEngine> _factory = GVoiceHelper.EngineFactory;

    public LocalVoiceEngineTests()
    {
        // The microphone gets a closure over Clock, so the length of a recording follows the
        // simulated time that Frames adds, not the wall clock.
        Microphone.Backend = new ToneMicrophone(() => Clock);
        AudioSystem.Attach(Loop);
        GVoiceSetting.Instance.Set("app", "key", "role", "voice", "msgs/");
    }

    public override void Dispose()
    {
        // These slots outlive the test instance, so they are emptied here before the base class
        // restores the paths and deletes the test's folder.
        Microphone.Backend = new NoMicrophoneBackend();
        AudioSystem.Reset();
        GVoiceHelper.EngineFactory = _factory;
        QCloundCosApi.CosApi = null;
        base.Dispose();
    }

    /// <summary>
    /// Parses the whole message list again on each call and skips messages with another prefix.
    /// Clearing Messages therefore starts a new phase, in which a wait cannot be met by an older
    /// result.
    /// </summary>
    private List<(int Func, int State, JsonObject Data)> Results() =>
        Messages.Where(m => m.StartsWith("rkvoicesuccess:")).Select(m =>
        {
            var json = JsonNode.Parse(m["rkvoicesuccess:".Length..])!.AsObject();
            return ((int)json["func_code"]!, (int)json["state_code"]!, json["data"]!.AsObject());
        }).ToList();

    /// <summary>
    /// Moves the clock before the tick, then polls the facade, so both see the new time.
    /// Frames(1.5) makes about 30 steps of 0.05 s; rounding in the sum may add one.
    /// </summary>
    private void Frames(double seconds)
    {
        for (double t = 0; t < seconds; t += 0.05)
        {
            Clock += 0.05;
            Loop.Tick(0.05f);
            GVoiceInterface.Instance.PGVLoop();
        }
    }

    /// <summary>
    /// For work done on other threads: RunUntil sleeps a little in real time per step, and the
    /// facade is polled before the condition is read, so a result posted by that poll counts at
    /// once.
    /// </summary>
    private void PollUntil(Func<bool> done) => RunUntil(() =>
    {
        GVoiceInterface.Instance.PGVLoop();
        return done();
    });

    [Fact]
    public void Without_an_application_id_the_key_is_refused_and_recording_stays_closed()
    {
        // Both delegates give null and SetAppInfo is not called, so the values the constructor put
        // into GVoiceSetting do not help this engine.
        var engine = new LocalVoiceEngine(() => null, () => null);
        engine.Init();
        int? keyCode = null;
        engine.OnApplyMessageKeyComplete += c => keyCode = c;
        engine.ApplyMessageKey(6000);
        // The answer to the key request comes through the event during Poll, so keyCode would
        // still be null without this call.
        engine.Poll();
        Assert.Equal((int)VoiceCompleteCode.MessageKeyAppliedSvrErr, keyCode);
        Assert.Equal((int)VoiceErrorCode.AuthKeyErr, engine.StartRecording(Path.Combine(Root, "r.dat")));
        Assert.Equal((int)VoiceErrorCode.AuthKeyErr, engine.JoinTeamRoom("team", 1000));
    }

    [Fact]
    public void Rooms_are_joined_once_and_quit_through_the_facade()
    {
        var voice = GVoiceInterface.Instance;
        voice.Init();
        voice.PGVLoop();
        voice.PGVJoinTeamRoom("team");
        voice.PGVJoinTeamRoom("team");
        voice.PGVLoop();
        voice.PGVOpenMic();
        voice.PGVQuitRoom("team");
        voice.PGVQuitRoom("team");
        voice.PGVLoop();
        var results = Results().Select(r => (r.Func, r.State)).ToList();
        // The order matters. The second join is refused on the spot, ahead of the first join's
        // 1700, which waits for the loop. A quit is answered at the call and once more by the
        // loop, with the second quit's refusal in between.
        Assert.Equal([(2, (int)VoiceErrorCode.RoomStateErr), (2, 1700), (4, 1700), (3, 1700), (3, (int)VoiceErrorCode.RoomStateErr), (3, 1700)], results);
    }

    /// <summary>
    /// The cases are an absolute path elsewhere, a climb out through "..", the storage folder
    /// itself, and a path through a symbolic link loop.
    /// </summary>
    [Theory]
    [InlineData("/etc/voice-written.dat")]
    [InlineData("{storage}/../../voice-written.dat")]
    [InlineData("{storage}")]
    [InlineData("{storage}/loop-a/voice.dat")]
    public void A_path_outside_the_storage_is_refused_and_reaches_no_file_nor_the_file_service(string path)
    {
        // two links that lead to each other: a path through them leads nowhere
        Directory.CreateDirectory(Application.PersistentDataPath);
        Directory.CreateSymbolicLink(Path.Combine(Application.PersistentDataPath, "loop-a"), "loop-b");
        Directory.CreateSymbolicLink(Path.Combine(Application.PersistentDataPath, "loop-b"), "loop-a");
        // Attribute arguments must be constants, while the storage folder has a new name per test,
        // so the cases carry a placeholder that is filled in here.
        path = path.Replace("{storage}", Application.PersistentDataPath, StringComparison.Ordinal);
        var storage = new ScriptedStorageClient();
        var engine = new LocalVoiceEngine(() => storage, () => "voice");
        engine.SetAppInfo("app", "key", "role");
        engine.Init();
        // The key is applied and the mode set first, so that the codes below are due to the path
        // and not to a missing key.
        engine.ApplyMessageKey(6000);
        engine.Poll();
        engine.SetMode(VoiceMode.Messages);

        int[] codes =
        [
            engine.StartRecording(path), engine.UploadRecordedFile(path, 1000), engine.DownloadRecordedFile("gvoice/a", path, 1000),
            engine.PlayRecordedFile(path), engine.GetFileParameters(path, new int[1], new float[1]),
        ];

        Assert.All(codes, code => Assert.Equal((int)VoiceErrorCode.ParamInvalid, code));
        // An error on stopping shows that the refused StartRecording left no recording open.
        Assert.Equal((int)VoiceErrorCode.RecordingErr, engine.StopRecording());
        Assert.Empty(storage.Calls);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_recording_without_a_microphone_is_refused()
    {
        Microphone.Backend = new NoMicrophoneBackend();
        var voice = GVoiceInterface.Instance;
        voice.Init();
        voice.PGVLoop();
        voice.PGVStartRecording();
        Assert.Equal((8, (int)VoiceErrorCode.NoDevice), Results().Select(r => (r.Func, r.State)).Single());
    }

    [NeedsS3rverFact]
    public void A_voice_message_goes_from_microphone_to_cloud_storage_and_back_to_the_speaker()
    {
        using var server = new S3rverServer("voice");
        CloudStorageSettings.Instance = new CloudStorageSettings { ServiceUrl = server.Endpoint };
        QCloundCosApi.Init(1, S3rverServer.AccessKey, S3rverServer.SecretKey, 30);
        var voice = GVoiceInterface.Instance;
        voice.Init();
        voice.PGVLoop();

        voice.PGVStartRecording();
        Frames(1.5);
        // With 0 the finished result carries a "url" under the configured "msgs/" folder; with 1,
        // further down, it carries a "fileID" and no url.
        voice.PGVStopRecording(0);
        PollUntil(() => Results().Any(r => r.Func == 10));
        var finished = Results().Single(r => r.Func == 10);
        Assert.Equal(1700, finished.State);
        string url = (string)finished.Data["url"]!;
        Assert.StartsWith(server.Endpoint + "/voice/msgs/", url);
        // The length travels as text, so it is parsed without regard to the machine's locale. The
        // range leaves 0.2 s either side of the 1.5 s recorded.
        Assert.InRange(float.Parse((string)finished.Data["fileLength"]!, System.Globalization.CultureInfo.InvariantCulture), 1.3f, 1.7f);
        var recorded = AudioClip.Decode("voice", File.ReadAllBytes(voice.TempRecordVoicePath));
        Assert.Equal(16000, recorded.Frequency);

        Messages.Clear();
        // Removes the local copy, so the file found after playback starts must have come from the
        // server.
        File.Delete(GVoiceInterface.RootPath + GVoiceHelper.GetFileName(url));
        voice.PGVPlayServerRecordedFile(url, "");
        PollUntil(() => Results().Any(r => r.Func == 11));
        Assert.True(File.Exists(GVoiceInterface.RootPath + GVoiceHelper.GetFileName(url)));
        // Two seconds outlast the clip of about 1.5 s, which lets result 16 follow result 11.
        Frames(2.0);
        PollUntil(() => Results().Any(r => r.Func == 16));
        Assert.Equal([(11, 1700), (16, 1700)], Results().Select(r => (r.Func, r.State)));

        Messages.Clear();
        voice.PGVStartRecording();
        Frames(0.5);
        voice.PGVStopRecording(1);
        PollUntil(() => Results().Any(r => r.Func == 10));
        var kept = Results().Single(r => r.Func == 10);
        string fileId = (string)kept.Data["fileID"]!;
        Assert.StartsWith("gvoice/", fileId);
        Assert.False(kept.Data.ContainsKey("url"));

        Messages.Clear();
        voice.PGVPlayServerRecordedFile("", fileId);
        // No Frames call is needed here: RunUntil's own steps of 0.02 s play the half-second clip.
        PollUntil(() => Results().Any(r => r.Func == 16));
        Assert.Equal([(11, 1700), (16, 1700)], Results().Select(r => (r.Func, r.State)));
    }
}
