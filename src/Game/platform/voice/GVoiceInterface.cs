/*
 * Drives the shared voice engine for the scripts and turns its return codes and events into posted
 * results. Most calls go through the private Engine property, which initialises on demand, so
 * callers need no set-up of their own. A voice message passes through several events: the stop
 * sets the storage choice, the streamed text arrives and starts an upload, and the finished upload
 * leads to OnRecordFinished, which posts the result or sends the file to cloud storage. Playback
 * from either store meets in OnDownloadRecordFileComplete. The recognised text and the storage
 * choice are kept in fields between these events, so one message is handled at a time.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Engine.Platform.Voice;

namespace Game;

/// <summary>
/// The facade over the voice-chat engine: rooms, microphone and speaker, and voice messages (recorded with
/// streamed speech-to-text, kept by the engine's file service or in cloud storage, fetched and played back).
/// Every outcome reaches the scripts as "rkvoicesuccess:{0}" with a <see cref="Result"/>. Until the engine has
/// confirmed the message key, each call first initialises again.
/// </summary>
public class GVoiceInterface
{
    private const int MessageKeyTimeOutMs = 6000;

    public static GVoiceInterface Instance { get; private set; } = new();

    /// <summary>
    /// GVoiceHelper registers a reset of its engine too; with both cleared, the new instance
    /// subscribes to a new engine and the old handlers stay behind on the old one.
    /// </summary>
    static GVoiceInterface() => GameSingletons.Register(static () => Instance = new GVoiceInterface());

    /// <summary>
    /// Null until the first Init, which also subscribes the handlers; it is not set back to null
    /// afterwards.
    /// </summary>
    private VoiceEngine? m_voiceengine;
    private string m_TempRecordVoicePath = string.Empty;
    private readonly int m_DownLoadTimeOutMs = 60000;
    private readonly int m_UpFileTimeOutMs = 10000;
    /// <summary>
    /// Also the time-out for national rooms and for quitting a room.
    /// </summary>
    private readonly int m_TeamTimeOutMs = 15000;
    private string m_DownLoadFilePath = string.Empty;
    /// <summary>
    /// Set once the engine confirms the message key and not cleared again in this instance; from
    /// then on EnsureInit does nothing.
    /// </summary>
    private bool bIsGetAuthKey;
    /// <summary>
    /// Text of the latest streamed recognition, kept until the upload event, which does not carry
    /// it. A new recording empties it.
    /// </summary>
    private string m_TempText = string.Empty;
    /// <summary>
    /// The choice made by the last successful stop; OnRecordFinished reads it and leaves it as it
    /// is.
    /// </summary>
    private bool bNeedUp2Cos;
    private Action<int>? m_DelFileCallback;

    public static string RootPath => GVoiceHelper.RootPath();

    /// <summary>
    /// Worked out on first use and then kept, so the folder is created by the first read and not
    /// checked on later ones.
    /// </summary>
    public string TempRecordVoicePath => m_TempRecordVoicePath.Length > 0 ? m_TempRecordVoicePath : m_TempRecordVoicePath = RootPath + "recordvoice.dat";

    public string DownLoadFilePath => m_DownLoadFilePath.Length > 0 ? m_DownLoadFilePath : m_DownLoadFilePath = RootPath + "downvoice.dat";

    public VoiceEngine? VoiceEngine
    {
        get
        {
            EnsureInit();
            return m_voiceengine;
        }
    }

    public void Init()
    {
        var setting = GVoiceSetting.Instance;
        Init(setting.appID, setting.appkey, setting.roleId);
    }

    /// <summary>
    /// Values passed here hold for this run only: if the key is still unconfirmed at the next call,
    /// EnsureInit initialises again with those of GVoiceSetting.
    /// </summary>
    public void Init(string? appID, string? appkey, string? openID)
    {
        Debug.Log("Init SetAppInfo");
        // Handlers are attached only when the engine is first taken. Init can run many times
        // before the key is confirmed, and subscribing on each run would report every event
        // several times.
        if (m_voiceengine == null)
        {
            var engine = GVoiceHelper.GetVoiceEngine();
            m_voiceengine = engine;
            engine.OnApplyMessageKeyComplete += OnApplyMessageKeyComplete;
            engine.OnUploadFile += OnUploadReccordFileComplete;
            engine.OnDownloadFile += OnDownloadRecordFileComplete;
            engine.OnSpeechToText += OnSpeechToText;
            engine.OnStreamSpeechToText += OnStreamSpeechToText;
            engine.OnPlayRecordedFile += OnPlayRecordFilComplete;
            engine.OnJoinRoomComplete += OnJoinRoomComplete;
            engine.OnQuitRoomComplete += OnQuitRoomComplete;
        }
        // The app info and the optional server address are set before the engine's Init. The key
        // request comes last, and its answer arrives in OnApplyMessageKeyComplete.
        m_voiceengine.SetAppInfo(appID, appkey, openID);
        string? udp = GVoiceSetting.Instance.udp;
        if (!string.IsNullOrEmpty(udp))
        {
            Debug.Log("SetServerInfo:" + udp);
            m_voiceengine.SetServerInfo(udp, string.Empty);
        }
        m_voiceengine.Init();
        m_voiceengine.Poll();
        m_voiceengine.SetMode(VoiceMode.RSTT);
        m_voiceengine.ApplyMessageKey(MessageKeyTimeOutMs);
    }

    public void PGVLoop()
    {
        // A caller that loops on this repeats the key request until it is granted; after that each
        // call is a single Poll.
        EnsureInit();
        m_voiceengine?.Poll();
    }

    /// <summary>
    /// Inside this class the simple name Engine means the private property below, not the
    /// namespace, so each such call may initialise first.
    /// </summary>
    public void PGVSetMode(int mode) => PostCode(FuncCode.PGVSetMode, Engine.SetMode(mode));

    public void PGVJoinTeamRoom(string roomName)
    {
        // Only a request refused at once is reported here; an accepted one is answered later by
        // OnJoinRoomComplete.
        int ret = Engine.JoinTeamRoom(roomName, m_TeamTimeOutMs);
        if (ret != 0) PostCode(FuncCode.PGVJoinTeamRoom, ret);
    }

    public void PGVJoinNationRoom(string roomName, int voiceRole)
    {
        // A refusal is posted under PGVJoinNationRoom, but the later completion comes under
        // PGVJoinTeamRoom, since both kinds of room share one handler.
        int ret = Engine.JoinNationalRoom(roomName, voiceRole, m_TeamTimeOutMs);
        if (ret != 0) PostCode(FuncCode.PGVJoinNationRoom, ret);
    }

    /// <summary>
    /// The scripts can get two results for one quit: the request's return code now, and the room
    /// name and member id from OnQuitRoomComplete later.
    /// </summary>
    public void PGVQuitRoom(string roomName) => PostCode(FuncCode.PGVQuitRoom, Engine.QuitRoom(roomName, m_TeamTimeOutMs));

    public void PGVOpenMic() => PostCode(FuncCode.PGVOpenMic, Engine.OpenMic());

    public void PGVCloseMic() => PostCode(FuncCode.PGVCloseMic, Engine.CloseMic());

    public void PGVOpenSpeaker() => PostCode(FuncCode.PGVOpenSpeaker, Engine.OpenSpeaker());

    public void PGVCloseSpeaker() => PostCode(FuncCode.PGVCloseSpeaker, Engine.CloseSpeaker());

    /// <summary>
    /// Records into the file that OnRecordFinished measures and UpFile2Cos sends.
    /// </summary>
    public void PGVStartRecording() => PGVStartRecording(TempRecordVoicePath);

    public void PGVStartRecording(string filePath)
    {
        // Cleared first, so that a message without recognised text does not go out with the text
        // of the one before.
        m_TempText = string.Empty;
        PostCode(FuncCode.PGVStartRecording, Engine.StartRecording(filePath));
    }

    /// <summary>Stops like a stop but reports nothing and keeps the storage choice.</summary>
    public void PGVCancelRecording() => Engine.StopRecording();

    /// <summary>Stops the recording; a time of 0 sends the finished message to cloud storage.</summary>
    public void PGVStopRecording(long time)
    {
        int ret = Engine.StopRecording();
        if (ret != 0)
        {
            OnDoRKVoiceCallbackSuccess(new Result(FuncCode.PGVStartRecording, ResultCode.Failed));
            return;
        }
        // Reached only when the stop succeeded, so a failed one leaves the earlier choice
        // standing. Nothing is posted here; the result follows from the upload events.
        bNeedUp2Cos = time == 0;
    }

    public void PGVStopRecording(long time, string fileID) => PGVStopRecording(time);

    public void PGVPlayServerRecordedFile(string url, string fileID)
    {
        // A url with "http" anywhere in it is fetched from cloud storage and fileID is ignored;
        // any other text, an empty one included, makes the engine fetch by fileID. A null url
        // throws.
        if (url.Contains("http"))
        {
            DownLoadFromCos(url);
            return;
        }
        int ret = Engine.DownloadRecordedFile(fileID, DownLoadFilePath, m_DownLoadTimeOutMs);
        // A started download is silent here and continues in OnDownloadRecordFileComplete.
        if (ret == 0) return;
        PostCode(FuncCode.PGVPlayServerRecordedFileStart, ret);
        Debug.Log("\r\n download file with ret=" + ret + " fileid=" + fileID + " downpath" + DownLoadFilePath);
    }

    public void PGVStopPlayRecordedFile() => Engine.StopPlayFile();

    /// <summary>Deletes a stored voice message from cloud storage; the outcome is only logged.</summary>
    public void DelFile(string url)
    {
        // The storage call takes its paths as JSON text: with the root "voice/", a url ending in
        // "/12.voc" becomes ["voice/12.voc"].
        var paths = new JsonArray(GetRemotePath(url));
        m_DelFileCallback ??= code => Debug.Log("DelFile:" + code);
        QCloundCosApi.DelFiles(GVoiceSetting.Instance.bucketName ?? string.Empty, paths.ToJsonString(), m_DelFileCallback);
    }

    public void GetVoiceParams(string filePath, out float fileLength) => fileLength = GVoiceHelper.GetVoiceParams(Engine, filePath);

    /// <summary>
    /// Rebuilds the path UpFile2Cos stored the file under from the last part of its url. No slash
    /// is added between the two, so romoteRootPath has to bring its own.
    /// </summary>
    public string GetRemotePath(string url) => GVoiceSetting.Instance.romoteRootPath + GetFileNameInURL(url);

    public string GetFileNameInURL(string url) => GVoiceHelper.GetFileName(url);

    public bool BSuccess(int resultCode) => resultCode == ResultCode.Success;

    /// <summary>
    /// Sends the temporary recording whatever the arguments are; completion runs through
    /// OnUploadReccordFileComplete like that of any recorded message.
    /// </summary>
    public void UpLoadFile(long time, string fileID) => Engine.UploadRecordedFile(TempRecordVoicePath, m_UpFileTimeOutMs);

    public static void OnDoRKVoiceCallbackSuccess(Result msg)
    {
        string json = msg.ToJson();
        Debug.Log("onDoRKVoiceCallbackSuccess :" + json);
        // Failures are posted this way too; the state inside the JSON tells them apart. The JSON
        // is passed as an argument, so its braces are not read as format items.
        ClientMessages.Post(string.Format("rkvoicesuccess:{0}", json));
    }

    private VoiceEngine Engine
    {
        get
        {
            EnsureInit();
            // Init assigns the field before anything else uses it, so it is not null after
            // EnsureInit, even while the key is still unconfirmed.
            return m_voiceengine!;
        }
    }

    private void EnsureInit()
    {
        if (m_voiceengine == null || !bIsGetAuthKey) Init();
    }

    /// <summary>
    /// The cast sends raw engine codes to the Result constructor for VoiceErrorCode, apart from the
    /// one that takes ResultCode states.
    /// </summary>
    private static void PostCode(int funcCode, int ret) => OnDoRKVoiceCallbackSuccess(new Result(funcCode, (VoiceErrorCode)ret));

    private void OnApplyMessageKeyComplete(int code)
    {
        Debug.Log("OnApplyMessageKeyComplete c# callback");
        Debug.Log("OnApplyMessageKeyComplete ret=" + code);
        // Any other code leaves the flag false, so the next call through EnsureInit asks for the
        // key again.
        if (code == (int)VoiceCompleteCode.MessageKeyAppliedSucc)
        {
            bIsGetAuthKey = true;
            Debug.Log("OnApplyMessageKeyComplete succ11");
        }
        else
        {
            Debug.Log("OnApplyMessageKeyComplete error");
        }
    }

    private void OnJoinRoomComplete(int code, string roomName, int memberID)
    {
        int state = code == (int)VoiceCompleteCode.JoinRoomSucc ? ResultCode.Success : ResultCode.Failed;
        OnDoRKVoiceCallbackSuccess(new Result(FuncCode.PGVJoinTeamRoom, state, roomName, memberID));
    }

    private void OnQuitRoomComplete(int code, string roomName, int memberID) =>
        OnDoRKVoiceCallbackSuccess(new Result(FuncCode.PGVQuitRoom, ResultCode.Success, roomName, memberID));

    private void OnStreamSpeechToText(int code, int error, string result, string voicePath)
    {
        // Stored before the upload starts, because the upload's completion reads it. The upload
        // goes ahead even when the text is empty, and only a refusal to start it is posted here.
        m_TempText = result;
        int ret = Engine.UploadRecordedFile(voicePath, m_UpFileTimeOutMs);
        if (ret != 0) PostCode(FuncCode.PGVUpRecording, ret);
    }

    /// <summary>
    /// This event brings both the file id and the text, so the message is finished directly,
    /// without m_TempText.
    /// </summary>
    private void OnSpeechToText(int code, string fileID, string result) => OnRecordFinished(fileID, result);

    private void OnUploadReccordFileComplete(int code, string filepath, string fileid)
    {
        Debug.Log("OnUploadReccordFileComplete c# callback fileid len=" + (fileid?.Length ?? 0) + "OnUploadReccordFileComplete ret=" + code
            + " filepath:" + filepath + " fielid:" + fileid);
        // Either sign is enough: a non-empty file id counts as success under any code, and the
        // done code counts even without an id, which is then passed on as an empty string.
        if (code == (int)VoiceCompleteCode.UploadRecordDone || !string.IsNullOrEmpty(fileid))
        {
            OnRecordFinished(fileid ?? string.Empty, m_TempText);
            return;
        }
        Debug.Log("OnUploadReccordFileComplete error");
        OnDoRKVoiceCallbackSuccess(new Result(FuncCode.PGVStopRecording, ResultCode.Failed));
    }

    private void OnRecordFinished(string fileID, string text)
    {
        // Measured before the branch because both outcomes report the length.
        GetVoiceParams(TempRecordVoicePath, out float fileLength);
        if (bNeedUp2Cos)
        {
            // With cloud storage chosen, the engine's file id is dropped and the storage url takes
            // its place in the result.
            UpFile2Cos(fileLength, text);
            return;
        }
        OnDoRKVoiceCallbackSuccess(new Result(FuncCode.PGVStopRecording, ResultCode.Success, fileID, fileLength, text, null));
    }

    private void UpFile2Cos(float fileLength, string text)
    {
        var setting = GVoiceSetting.Instance;
        // The name is the local time in ticks of 100 ns, written as plain digits: with the root
        // "voice/", ticks of 638000000000000000 give "voice/638000000000000000.voc".
        string remotePath = setting.romoteRootPath + DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture) + ".voc";
        QCloundCosApi.UpLoad(setting.bucketName ?? string.Empty, TempRecordVoicePath, remotePath, url =>
        {
            // An empty url is how the upload tells of failure. The result still carries the length
            // and the text, and the url fills both the file id's place and its own.
            int state = string.IsNullOrEmpty(url) ? ResultCode.Failed : ResultCode.Success;
            OnDoRKVoiceCallbackSuccess(new Result(FuncCode.PGVStopRecording, state, url, fileLength, text, url));
        });
    }

    private void DownLoadFromCos(string url)
    {
        Game.WebRequest.DownLoadFileByGet(url, RootPath + GetFileNameInURL(url), false, path =>
        {
            // An empty path means the download failed. The outcome is translated into the engine's
            // own codes so that both kinds of download share one handler.
            int code = string.IsNullOrEmpty(path) ? (int)VoiceErrorCode.NetworkFail : (int)VoiceCompleteCode.DownloadRecordDone;
            OnDownloadRecordFileComplete(code, path, string.Empty);
        });
    }

    private void OnDownloadRecordFileComplete(int code, string filepath, string fileid)
    {
        Debug.Log("OnDownloadRecordFileComplete c# callback");
        if (code == (int)VoiceCompleteCode.DownloadRecordDone)
        {
            Debug.Log("OnDownloadRecordFileComplete succ, filepath:" + filepath + " fileid:" + fileid);
            // PGVDownVoice reports that playback has started; its end is posted later by
            // OnPlayRecordFilComplete.
            if (Engine.PlayRecordedFile(filepath) == 0)
            {
                OnDoRKVoiceCallbackSuccess(new Result(FuncCode.PGVDownVoice, ResultCode.Success));
                return;
            }
        }
        // Reached when the download failed or playback would not start. Posting the "over" code
        // here means the scripts hear of an end even though no play event will follow.
        OnDoRKVoiceCallbackSuccess(new Result(FuncCode.PGVPlayServerRecordedFileOver, ResultCode.Failed));
    }

    private void OnPlayRecordFilComplete(int code, string filepath)
    {
        // Only PlayFileDone counts as success; any other code is posted as a failure under the
        // same function code.
        int state = code == (int)VoiceCompleteCode.PlayFileDone ? ResultCode.Success : ResultCode.Failed;
        OnDoRKVoiceCallbackSuccess(new Result(FuncCode.PGVPlayServerRecordedFileOver, state));
    }
}
