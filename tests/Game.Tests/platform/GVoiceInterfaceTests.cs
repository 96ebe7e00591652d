/*
 * Tests how `GVoiceInterface` drives a voice engine and reports back as "rkvoicesuccess:" messages
 * holding a function code and a state code. A `ScriptedVoiceEngine` is supplied through
 * `GVoiceHelper.EngineFactory`; it logs calls, returns the codes set in `Returns`, and holds
 * events queued with `Later` until `PGVLoop` runs. Most tests call `Ready` first, because an
 * unconfirmed message key makes calls initialise again. Cloud storage and HTTP are doubles too,
 * and their results arrive later, so those tests wait with `RunUntil`.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Platform.Voice;

namespace Game.Tests.Platform;

[Collection(PlatformCollection.Name)]
public class GVoiceInterfaceTests : PlatformTestBase
{
    private readonly ScriptedVoiceEngine _engine = new();
    private readonly Func<VoiceEngine> _factory = GVoiceHelper.EngineFactory;

    public GVoiceInterfaceTests()
    {
        GVoiceHelper.EngineFactory = () => _engine;
        GVoiceSetting.Instance.Set("app", "key", "role-7", "voice", "/msgs/");
        // `Set` leaves the server address untouched, so an address from an earlier test would stay
        // in the shared settings and add a `SetServerInfo` call.
        GVoiceSetting.Instance.SetUdp(null!);
    }

    public override void Dispose()
    {
        GVoiceHelper.EngineFactory = _factory;
        // The storage client is static, and a scripted one must not outlive its test.
        QCloundCosApi.CosApi = null;
        base.Dispose();
    }

    private static GVoiceInterface Voice => GVoiceInterface.Instance;

    /// <summary>Initialises and has the engine confirm the message key.</summary>
    private void Ready()
    {
        // Without the confirmation, the next call would initialise again and add its calls to the
        // log. Both logs are emptied afterwards so a test sees only what it caused itself.
        Voice.Init();
        _engine.KeyApplied();
        _engine.Calls.Clear();
        Messages.Clear();
    }

    private List<JsonObject> Results() =>
        Messages.Select(m =>
        {
            // The prefix is checked on each message, so a message of another kind fails the test
            // instead of being skipped.
            Assert.StartsWith("rkvoicesuccess:", m);
            return JsonNode.Parse(m["rkvoicesuccess:".Length..])!.AsObject();
        }).ToList();

    private static (int Func, int State) Codes(JsonObject result) => ((int)result["func_code"]!, (int)result["state_code"]!);

    [Fact]
    public void Init_sets_the_app_polls_sets_voice_message_mode_and_applies_for_the_key()
    {
        Voice.Init();
        // The whole list is compared, so the order counts too: application data before `Init`, and
        // the key request last.
        Assert.Equal(["SetAppInfo app key role-7", "Init", "Poll", "SetMode 3", "ApplyMessageKey 6000"], _engine.Calls);
    }

    [Fact]
    public void A_server_address_is_given_only_when_set()
    {
        GVoiceSetting.Instance.SetUdp("udp://voice:1000");
        Voice.Init();
        Assert.Contains("SetServerInfo udp://voice:1000", _engine.Calls);
    }

    [Fact]
    public void Until_the_key_is_confirmed_every_call_initialises_again()
    {
        Voice.Init();
        // This code does not confirm the key, so `PGVOpenMic` and `PGVLoop` each apply again: one
        // request from `Init` plus two makes three.
        _engine.KeyApplied(12291);
        Voice.PGVOpenMic();
        Voice.PGVLoop();
        Assert.Equal(3, _engine.Calls.Count(c => c.StartsWith("ApplyMessageKey")));
        _engine.KeyApplied();
        _engine.Calls.Clear();
        Voice.PGVOpenMic();
        // Once the key is confirmed the same call goes straight to the engine.
        Assert.Equal(["OpenMic"], _engine.Calls);
    }

    [Fact]
    public void Mic_speaker_mode_and_quit_are_always_reported_with_the_engines_code()
    {
        Ready();
        _engine.Returns["CloseSpeaker"] = 4101;
        Voice.PGVOpenMic();
        Voice.PGVCloseSpeaker();
        Voice.PGVSetMode(1);
        Voice.PGVQuitRoom("team");
        // An accepted call is reported as 1700, while a refusal passes the engine's own number
        // through, here 4101 for the speaker.
        Assert.Equal([(4, 1700), (7, 4101), (1, 1700), (3, 1700)], Results().Select(Codes));
    }

    [Fact]
    public void An_accepted_join_posts_only_its_completion_with_code_2_for_both_room_kinds()
    {
        Ready();
        Voice.PGVJoinTeamRoom("team");
        Voice.PGVJoinNationRoom("nation", 1);
        // An accepted join is silent; the report waits for the engine's event, so success is not
        // announced early.
        Assert.Empty(Messages);
        _engine.Later(e => e.Joined(8193, "team", 4));
        _engine.Later(e => e.Joined(8194, "nation", 5));
        _engine.Later(e => e.Quit(8199, "team", 4));
        Voice.PGVLoop();
        var results = Results();
        // Completion uses function code 2 for the nation room as well. Event 8193 becomes state
        // 1700 and 8194 becomes 1701.
        Assert.Equal([(2, 1700), (2, 1701), (3, 1700)], results.Select(Codes));
        Assert.Equal("team", (string?)results[0]["data"]!["roomName"]);
        // The member number 4 is sent as text, so a reader of the message must not expect a JSON
        // number.
        Assert.Equal("4", (string?)results[0]["data"]!["memberID"]);
    }

    [Fact]
    public void A_refused_join_is_reported_with_its_own_operation_and_the_engines_error()
    {
        Ready();
        _engine.Returns["JoinTeamRoom"] = 4106;
        _engine.Returns["JoinNationalRoom"] = 4106;
        Voice.PGVJoinTeamRoom("t");
        Voice.PGVJoinNationRoom("n", 2);
        // Unlike completions, refusals tell the rooms apart: 2 for a team and 20 for a nation,
        // each with the engine's code 4106.
        Assert.Equal([(2, 4106), (20, 4106)], Results().Select(Codes));
    }

    [Fact]
    public void A_stop_the_engine_refuses_is_reported_as_start_recording_failed()
    {
        Ready();
        _engine.Returns["StopRecording"] = 4101;
        Voice.PGVStopRecording(5);
        // Here the engine's 4101 is not passed on; the report is the general failure 1701 under
        // function code 8.
        Assert.Equal([(8, 1701)], Results().Select(Codes));
    }

    [Fact]
    public void A_message_kept_by_the_engine_reports_its_file_id_text_and_length_without_url()
    {
        Ready();
        Voice.PGVStartRecording();
        Assert.Equal("StartRecording " + Voice.TempRecordVoicePath, _engine.Calls[0]);
        Voice.PGVStopRecording(3);
        // The text event comes first because it triggers the upload; the upload's completion then
        // brings the file id, and only then is the message reported.
        _engine.Later(e => e.StreamText(0, 0, "hello there", Voice.TempRecordVoicePath));
        _engine.Later(e => e.Uploaded(12294, Voice.TempRecordVoicePath, "file-42"));
        Voice.PGVLoop();
        var results = Results();
        Assert.Equal([(8, 1700), (10, 1700)], results.Select(Codes));
        var data = results[1]["data"]!.AsObject();
        Assert.Equal(["fileID", "fileLength", "fileText"], data.Select(p => p.Key));
        // The length is "2.5" although the stop was given 3, so the reported length is not the
        // argument of `PGVStopRecording`.
        Assert.Equal(("file-42", "2.5", "hello there"), ((string?)data["fileID"], (string?)data["fileLength"], (string?)data["fileText"]));
        Assert.Contains("UploadRecordedFile " + Voice.TempRecordVoicePath + " 10000", _engine.Calls);
    }

    [Fact]
    public void An_upload_without_done_code_or_file_id_fails_the_message()
    {
        Ready();
        Voice.PGVStopRecording(3);
        // The event code is the one that succeeds in the test above, so the empty file id alone
        // makes the message fail. The single result also shows that an accepted stop posts nothing
        // itself.
        _engine.Later(e => e.Uploaded(12294, "p", ""));
        Voice.PGVLoop();
        Assert.Equal([(10, 1701)], Results().Select(Codes));
    }

    [Fact]
    public void An_upload_the_engine_refuses_is_reported_as_up_recording()
    {
        Ready();
        _engine.Returns["UploadRecordedFile"] = 4097;
        Voice.PGVStopRecording(3);
        // The text event starts the upload, and its refusal is reported at once under function
        // code 19 with the engine's number.
        _engine.Later(e => e.StreamText(0, 0, "t", "p"));
        Voice.PGVLoop();
        Assert.Equal([(19, 4097)], Results().Select(Codes));
    }

    [Fact]
    public void A_stop_with_time_zero_stores_the_message_in_the_cloud_and_reports_its_url_twice()
    {
        Ready();
        var storage = new ScriptedStorageClient(0);
        QCloundCosApi.CosApi = storage;
        // Time zero selects the other route: the recording goes to cloud storage, and "sdk-id"
        // from the engine is not the reported id.
        Voice.PGVStopRecording(0);
        _engine.Later(e => e.WholeText(0, "sdk-id", "spoken"));
        Voice.PGVLoop();
        RunUntil(() => Messages.Count > 0);
        var result = Assert.Single(Results());
        Assert.Equal((10, 1700), Codes(result));
        var data = result["data"]!.AsObject();
        // The double slash is expected: the configured path "/msgs/" keeps its leading slash when
        // it follows the host part.
        Assert.StartsWith("http://files//msgs/", (string?)data["fileID"]);
        Assert.EndsWith(".voc", (string?)data["fileID"]);
        Assert.Equal((string?)data["fileID"], (string?)data["url"]);
        Assert.Matches("^upload voice /msgs/[0-9]+\\.voc ", storage.Calls[0]);
    }

    [Fact]
    public void A_failed_cloud_upload_has_an_empty_file_id_and_no_url()
    {
        Ready();
        // Any outcome but zero would do as a failure; the number itself does not appear in the
        // report, which says 1701.
        QCloundCosApi.CosApi = new ScriptedStorageClient(-133);
        Voice.PGVStopRecording(0);
        _engine.Later(e => e.WholeText(0, "sdk-id", "spoken"));
        Voice.PGVLoop();
        RunUntil(() => Messages.Count > 0);
        var result = Assert.Single(Results());
        Assert.Equal((10, 1701), Codes(result));
        Assert.Equal("", (string?)result["data"]!["fileID"]);
        Assert.False(result["data"]!.AsObject().ContainsKey("url"));
    }

    [Fact]
    public void A_message_with_an_http_url_is_fetched_over_http_once_and_then_played_from_the_cache()
    {
        Ready();
        using var server = new RecordingHttpServer(_ => (200, "RIFFvoice"u8.ToArray()));
        string url = server.Url("/msgs/123.voc");
        Voice.PGVPlayServerRecordedFile(url, "ignored");
        RunUntil(() => Messages.Count > 0);
        // The cache file is named after the last segment of the address, so "/msgs/123.voc" is
        // kept as "123.voc" below the root path.
        string cached = GVoiceInterface.RootPath + "123.voc";
        Assert.Equal(["PlayRecordedFile " + cached], _engine.Calls);
        Assert.Equal([(11, 1700)], Results().Select(Codes));

        Messages.Clear();
        Voice.PGVPlayServerRecordedFile(url, "ignored");
        // No waiting is needed this time: the cached file is played within the call, and the
        // server's request count stays at one.
        Assert.Single(Messages);
        Assert.Single(server.Requests);
        Assert.DoesNotContain(_engine.Calls, c => c.StartsWith("DownloadRecordedFile"));
    }

    [Fact]
    public void A_message_id_is_fetched_by_the_engine_and_its_end_reported()
    {
        Ready();
        Voice.PGVPlayServerRecordedFile("file-9", "file-9");
        // Text that is not an HTTP address is taken as a message id and goes to the engine.
        // Nothing is reported until the download is done.
        Assert.Equal(["DownloadRecordedFile file-9 " + Voice.DownLoadFilePath + " 60000"], _engine.Calls);
        Assert.Empty(Messages);
        _engine.Later(e => e.Downloaded(12295, Voice.DownLoadFilePath, "file-9"));
        _engine.Later(e => e.Played(12297, Voice.DownLoadFilePath));
        Voice.PGVLoop();
        // The finished download yields 11, and the end of playback yields 16.
        Assert.Equal([(11, 1700), (16, 1700)], Results().Select(Codes));
    }

    [Fact]
    public void Failed_downloads_and_playbacks_end_the_message_as_failed()
    {
        Ready();
        _engine.Returns["DownloadRecordedFile"] = 4097;
        Voice.PGVPlayServerRecordedFile("file-9", "file-9");
        _engine.Later(e => e.Downloaded(12296, "p", "file-9"));
        _engine.Later(e => e.Played(12298, "p"));
        Voice.PGVLoop();
        // The three results are the refused request (18 with the engine's code), the failed
        // download event and the failed playback event. The last two share function code 16.
        Assert.Equal([(18, 4097), (16, 1701), (16, 1701)], Results().Select(Codes));
    }

    [Fact]
    public void Deleting_a_message_removes_its_remote_path_and_only_logs()
    {
        Ready();
        var storage = new ScriptedStorageClient(0);
        QCloundCosApi.CosApi = storage;
        // Capturing has to begin before the deletion, as the log line is the only sign that it has
        // finished.
        using var log = new Util.LogCapture();
        Voice.DelFile("http://files/voice/msgs/123.voc");
        RunUntil(() => log.Entries.Any(e => e.Message == "DelFile:0"));
        // The host and the segment "voice" are cut off, leaving "/msgs/123.voc" as the path within
        // the storage.
        Assert.Equal(["delete /msgs/123.voc"], storage.Calls);
        Assert.Empty(Messages);
    }

    [Fact]
    public void Helper_binders_add_a_subscription_each_time()
    {
        var engine = GVoiceHelper.GetVoiceEngine();
        var seen = new List<int>();
        GVoiceHelper.OnApplyMessageKeyComplete(engine, seen.Add);
        GVoiceHelper.OnApplyMessageKeyComplete(engine, code => seen.Add(-code));
        _engine.KeyApplied(7);
        // Both handlers run, in the order they were added; a binder that replaced the earlier one
        // would leave only -7.
        Assert.Equal([7, -7], seen);
        Assert.Equal(GVoiceHelper.RootPath(), GVoiceHelper.RootPath());
        Assert.True(Directory.Exists(GVoiceHelper.RootPath()));
        Assert.Equal("c.voc", GVoiceHelper.GetFileName("http://a/b/c.voc"));
    }

    [Fact]
    public void Set_leaves_the_server_address_as_it_was()
    {
        // A separate instance keeps the shared settings out of this test.
        var setting = new GVoiceSetting();
        setting.SetUdp("u");
        setting.Set("a", "k", "r", "b", "p");
        Assert.Equal("u", setting.udp);
    }
}
