namespace Engine.Platform.Voice;

/// <summary>Completion codes the voice-chat engine reports in its notifications.</summary>
public enum VoiceCompleteCode
{
    JoinRoomSucc = 8193,
    JoinRoomTimeout = 8194,
    JoinRoomSvrErr = 8195,
    QuitRoomSucc = 8198,
    MessageKeyAppliedSucc = 12289,
    MessageKeyAppliedTimeout = 12290,
    MessageKeyAppliedSvrErr = 12291,
    UploadRecordDone = 12293,
    UploadRecordError = 12294,
    DownloadRecordDone = 12295,
    DownloadRecordError = 12296,
    PlayFileDone = 12297,
    SpeechToTextSucc = 12305,
    SpeechToTextFailed = 12306,
}

/// <summary>Return values of the voice-chat engine's calls; 0 is success.</summary>
public enum VoiceErrorCode
{
    Succ = 0,
    NetworkFail = 4097,
    ParamInvalid = 4098,
    ModeStateError = 4099,
    NotInit = 4100,
    RecordingErr = 4101,
    NoDevice = 4102,
    FileNotFound = 4103,
    PlayErr = 4104,
    AuthKeyErr = 4105,
    RoomStateErr = 4106,
}

/// <summary>Modes of the voice-chat engine.</summary>
public static class VoiceMode
{
    public const int RealTime = 0;
    public const int Messages = 1;
    public const int Translation = 2;
    /// <summary>Voice messages with streamed speech-to-text.</summary>
    public const int RSTT = 3;
}
