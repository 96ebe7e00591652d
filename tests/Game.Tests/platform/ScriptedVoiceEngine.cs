/*
 * Stands in for a voice engine so that a test can script its answers and inspect how it was
 * driven. Operations other than Poll go through Call, which writes a text line to Calls and looks
 * up the return code in Returns. Notifications are queued with Later and raised only when the code
 * under test calls Poll, so they arrive on the polling thread and at a moment the test controls.
 * The short methods such as Joined or Uploaded raise one notification at once and are meant to be
 * called from inside a queued action.
 */
using Engine.Platform.Voice;

namespace Game.Tests.Platform;

/// <summary>
/// A voice engine that records every call, returns the codes the test sets per operation, and raises the
/// notifications the test queues from inside <see cref="Poll"/>, as a vendor engine does.
/// </summary>
public sealed class ScriptedVoiceEngine : VoiceEngine
{
    private readonly Queue<Action> _pending = new();

    public List<string> Calls { get; } = [];

    /// <summary>
    /// Keyed by the operation's name as passed to Call, for example "OpenMic"; an operation without
    /// an entry returns 0.
    /// </summary>
    public Dictionary<string, int> Returns { get; } = new();

    public float FileSeconds { get; set; } = 2.5f;

    /// <summary>
    /// Only queues the action; nothing is raised until the next Poll.
    /// </summary>
    public void Later(Action<ScriptedVoiceEngine> notify) => _pending.Enqueue(() => notify(this));

    public void KeyApplied(int code = 12289) => RaiseApplyMessageKeyComplete(code);
    public void Joined(int code, string room, int member) => RaiseJoinRoomComplete(code, room, member);
    public void Quit(int code, string room, int member) => RaiseQuitRoomComplete(code, room, member);
    public void StreamText(int code, int error, string text, string path) => RaiseStreamSpeechToText(code, error, text, path);
    public void WholeText(int code, string fileId, string text) => RaiseSpeechToText(code, fileId, text);
    public void Uploaded(int code, string path, string fileId) => RaiseUploadFile(code, path, fileId);
    public void Downloaded(int code, string path, string fileId) => RaiseDownloadFile(code, path, fileId);
    public void Played(int code, string path) => RaisePlayRecordedFile(code, path);

    private int Call(string name, params object?[] args)
    {
        // Arguments are joined by spaces, so joining room "r1" with a timeout of 5000 is recorded
        // as "JoinTeamRoom r1 5000". A null argument leaves an empty place, which shows as two
        // spaces in a row.
        Calls.Add(args.Length == 0 ? name : name + " " + string.Join(" ", args));
        return Returns.GetValueOrDefault(name);
    }

    public override int SetAppInfo(string? appId, string? appKey, string? openId) => Call("SetAppInfo", appId, appKey, openId);
    /// <summary>
    /// Only the server is recorded; a test cannot see serverIp in Calls.
    /// </summary>
    public override int SetServerInfo(string server, string serverIp) => Call("SetServerInfo", server);
    public override int Init() => Call("Init");

    /// <summary>
    /// Runs until the queue is empty, so a notification queued by a handler during this call is
    /// raised in the same Poll. The result is 0 whatever Returns holds for "Poll".
    /// </summary>
    public override int Poll()
    {
        Calls.Add("Poll");
        while (_pending.TryDequeue(out var notify)) notify();
        return 0;
    }

    public override int SetMode(int mode) => Call("SetMode", mode);
    public override int ApplyMessageKey(int timeoutMs) => Call("ApplyMessageKey", timeoutMs);
    public override int JoinTeamRoom(string roomName, int timeoutMs) => Call("JoinTeamRoom", roomName, timeoutMs);
    public override int JoinNationalRoom(string roomName, int role, int timeoutMs) => Call("JoinNationalRoom", roomName, role, timeoutMs);
    public override int QuitRoom(string roomName, int timeoutMs) => Call("QuitRoom", roomName, timeoutMs);
    public override int OpenMic() => Call("OpenMic");
    public override int CloseMic() => Call("CloseMic");
    public override int OpenSpeaker() => Call("OpenSpeaker");
    public override int CloseSpeaker() => Call("CloseSpeaker");
    public override int StartRecording(string filePath) => Call("StartRecording", filePath);
    public override int StopRecording() => Call("StopRecording");
    public override int UploadRecordedFile(string filePath, int timeoutMs) => Call("UploadRecordedFile", filePath, timeoutMs);
    public override int DownloadRecordedFile(string fileId, string filePath, int timeoutMs) => Call("DownloadRecordedFile", fileId, filePath, timeoutMs);
    public override int PlayRecordedFile(string filePath) => Call("PlayRecordedFile", filePath);
    public override int StopPlayFile() => Call("StopPlayFile");

    public override int GetFileParameters(string filePath, int[] bytes, float[] seconds)
    {
        // Written before the code is looked up, so the length is filled in even when the test
        // makes the call return an error. The bytes array is left untouched, and seconds needs
        // room for at least one element.
        seconds[0] = FileSeconds;
        return Call("GetFileParameters", filePath);
    }
}
