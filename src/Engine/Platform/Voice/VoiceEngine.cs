/*
 * Defines the contract between code that uses voice chat and a concrete engine that derives from
 * this class. A user subscribes to the events, makes the abstract calls and checks each returned
 * code; what comes of a longer operation reaches it later through an event. The derived class
 * implements the calls and reports through the protected Raise methods, because C# lets only the
 * declaring class invoke an event. Nothing here checks arguments, the order of calls or the
 * thread, so those rules rest on the derived class and its users.
 */
namespace Engine.Platform.Voice;

/// <summary>
/// The voice-chat engine: rooms, microphone and speaker, and recorded voice messages with speech-to-text.
/// Calls return an error code (<see cref="VoiceErrorCode"/>, 0 for success); completions arrive as the
/// events below, raised on the main thread from inside <see cref="Poll"/>.
/// </summary>
public abstract class VoiceEngine
{
    /// <summary>
    /// The arguments are code, room and member, as the matching Raise method names them. Codes
    /// travel as plain ints, so a handler casts before comparing: 8193 is
    /// VoiceCompleteCode.JoinRoomSucc, 8194 is JoinRoomTimeout.
    /// </summary>
    public event Action<int, string, int>? OnJoinRoomComplete;
    public event Action<int, string, int>? OnQuitRoomComplete;
    /// <summary>
    /// The array is handed over by reference with a separate count, and nothing here ties that
    /// count to the array's length. A handler that keeps the array keeps the raiser's own instance.
    /// </summary>
    public event Action<int[], int>? OnMemberVoice;
    public event Action<int>? OnApplyMessageKeyComplete;
    /// <summary>
    /// The path comes before the file id here and in OnDownloadFile; both are strings, so a handler
    /// that swaps them still compiles.
    /// </summary>
    public event Action<int, string, string>? OnUploadFile;
    public event Action<int, string, string>? OnDownloadFile;
    public event Action<int, string>? OnPlayRecordedFile;
    public event Action<int, string, string>? OnSpeechToText;
    public event Action<int, int, string, string>? OnStreamSpeechToText;
    public event Action<int, string, int>? OnStatusUpdate;
    public event Action<int, string, int, int>? OnRoleChange;
    public event Action<string, int, int>? OnRoomMemberVoice;
    public event Action<int, string>? OnEvent;
    public event Action<int, string, int>? OnRecordFileIndex;
    public event Action<int>? OnMuteSwitchResult;
    public event Action<int, string>? OnReportPlayer;
    public event Action<int, string, int, string>? OnRoomMemberInfo;
    public event Action<int, string, string, string, int>? OnSpeechTranslate;
    /// <summary>
    /// Both languages precede the texts here, while OnTextTranslate puts each language directly
    /// before its own text.
    /// </summary>
    public event Action<int, int, int, string, string, string, int>? OnRSTS;
    public event Action<int, string, int, string>? OnTextToSpeech;
    public event Action<int, string, int>? OnEnableTranslate;
    public event Action<string, int, int, int, string>? OnRealTimeTranslateText;
    public event Action<int, string, string, bool>? OnEnableMagicVoice;
    public event Action<int, int, string, int, string>? OnTextTranslate;

    /// <summary>
    /// Only this call's signature accepts null strings, so an implementation has to cope with a
    /// missing id or key.
    /// </summary>
    public abstract int SetAppInfo(string? appId, string? appKey, string? openId);
    public abstract int SetServerInfo(string server, string serverIp);
    public abstract int Init();
    /// <summary>
    /// Has to be called again and again, since events are raised only from inside it; a user that
    /// stops polling sees no completions. Its result is the code of the poll itself, not of any
    /// pending operation.
    /// </summary>
    public abstract int Poll();
    /// <summary>
    /// Takes one of the VoiceMode constants, 0 to 3; as the parameter is a plain int, the compiler
    /// lets other values through.
    /// </summary>
    public abstract int SetMode(int mode);
    public abstract int ApplyMessageKey(int timeoutMs);
    /// <summary>
    /// A result of 0 says only that the call succeeded. Whether the room was joined is told later
    /// by OnJoinRoomComplete.
    /// </summary>
    public abstract int JoinTeamRoom(string roomName, int timeoutMs);
    public abstract int JoinNationalRoom(string roomName, int role, int timeoutMs);
    public abstract int QuitRoom(string roomName, int timeoutMs);
    public abstract int OpenMic();
    public abstract int CloseMic();
    public abstract int OpenSpeaker();
    public abstract int CloseSpeaker();
    public abstract int StartRecording(string filePath);
    public abstract int StopRecording();
    public abstract int UploadRecordedFile(string filePath, int timeoutMs);
    /// <summary>
    /// Takes the file id first and the path second, the reverse of the order in which
    /// OnDownloadFile reports them.
    /// </summary>
    public abstract int DownloadRecordedFile(string fileId, string filePath, int timeoutMs);
    public abstract int PlayRecordedFile(string filePath);
    public abstract int StopPlayFile();

    /// <summary>Size in bytes and length in seconds of a recorded file, each in a one-element array.</summary>
    public abstract int GetFileParameters(string filePath, int[] bytes, float[] seconds);

    /// <summary>
    /// Like the other Raise methods, does nothing when no one has subscribed. Handlers run at once
    /// on the calling thread, so the derived class must call this on the main thread within Poll to
    /// keep the class's promise; an exception from one handler skips those after it and comes out
    /// here.
    /// </summary>
    protected void RaiseJoinRoomComplete(int code, string room, int member) => OnJoinRoomComplete?.Invoke(code, room, member);
    protected void RaiseQuitRoomComplete(int code, string room, int member) => OnQuitRoomComplete?.Invoke(code, room, member);
    protected void RaiseMemberVoice(int[] members, int count) => OnMemberVoice?.Invoke(members, count);
    protected void RaiseApplyMessageKeyComplete(int code) => OnApplyMessageKeyComplete?.Invoke(code);
    protected void RaiseUploadFile(int code, string path, string fileId) => OnUploadFile?.Invoke(code, path, fileId);
    protected void RaiseDownloadFile(int code, string path, string fileId) => OnDownloadFile?.Invoke(code, path, fileId);
    protected void RaisePlayRecordedFile(int code, string path) => OnPlayRecordedFile?.Invoke(code, path);
    protected void RaiseSpeechToText(int code, string fileId, string result) => OnSpeechToText?.Invoke(code, fileId, result);
    protected void RaiseStreamSpeechToText(int code, int error, string result, string voicePath) =>
        OnStreamSpeechToText?.Invoke(code, error, result, voicePath);
    protected void RaiseStatusUpdate(int code, string room, int member) => OnStatusUpdate?.Invoke(code, room, member);
    protected void RaiseRoleChange(int code, string room, int member, int role) => OnRoleChange?.Invoke(code, room, member, role);
    protected void RaiseRoomMemberVoice(string room, int member, int status) => OnRoomMemberVoice?.Invoke(room, member, status);
    protected void RaiseEvent(int eventCode, string info) => OnEvent?.Invoke(eventCode, info);
    protected void RaiseRecordFileIndex(int code, string fileId, int index) => OnRecordFileIndex?.Invoke(code, fileId, index);
    protected void RaiseMuteSwitchResult(int result) => OnMuteSwitchResult?.Invoke(result);
    protected void RaiseReportPlayer(int code, string info) => OnReportPlayer?.Invoke(code, info);
    protected void RaiseRoomMemberInfo(int code, string room, int member, string openId) => OnRoomMemberInfo?.Invoke(code, room, member, openId);
    protected void RaiseSpeechTranslate(int code, string source, string target, string targetFileId, int sourceDuration) =>
        OnSpeechTranslate?.Invoke(code, source, target, targetFileId, sourceDuration);
    protected void RaiseRSTS(int code, int sourceLanguage, int targetLanguage, string source, string target, string targetFileId, int sourceDuration) =>
        OnRSTS?.Invoke(code, sourceLanguage, targetLanguage, source, target, targetFileId, sourceDuration);
    protected void RaiseTextToSpeech(int code, string text, int language, string fileId) => OnTextToSpeech?.Invoke(code, text, language, fileId);
    protected void RaiseEnableTranslate(int code, string room, int translationType) => OnEnableTranslate?.Invoke(code, room, translationType);
    protected void RaiseRealTimeTranslateText(string room, int member, int sessionId, int sequence, string text) =>
        OnRealTimeTranslateText?.Invoke(room, member, sessionId, sequence, text);
    protected void RaiseEnableMagicVoice(int code, string room, string voiceType, bool enabled) =>
        OnEnableMagicVoice?.Invoke(code, room, voiceType, enabled);
    /// <summary>
    /// Source language and text come before target language and text, and the event's unnamed
    /// parameters depend on exactly this order.
    /// </summary>
    protected void RaiseTextTranslate(int code, int sourceLanguage, string source, int targetLanguage, string target) =>
        OnTextTranslate?.Invoke(code, sourceLanguage, source, targetLanguage, target);
}
