/*
 * Checks each call's preconditions at once and answers with a code; where a call has a later
 * outcome, a closure raising its event goes into one queue that Poll drains. Joining and recording
 * need the message key, so SetAppInfo with an id, Init and ApplyMessageKey come first, and
 * recording also needs a mode other than RealTime. Uploads and downloads run on pool tasks that
 * touch no engine field but the queue. The other fields have no locking, so calls belong on the
 * thread that polls.
 */
using System.Collections.Concurrent;
using Engine;
using Engine.Audio;
using Engine.Platform.Capture;
using Engine.Platform.Storage;
using Engine.Platform.Voice;
using Game.Platform;

namespace Game;

/// <summary>
/// A voice-chat engine that works on this machine: rooms are kept locally, voice messages are recorded from
/// the microphone into WAV files, kept in cloud storage (the file id is the object's key) and played back
/// through the audio layer. It recognises no speech: its speech-to-text texts are empty. Completions are
/// queued and delivered in <see cref="Poll"/>, on the caller's (main) thread. The files it records, sends, fetches
/// and plays lie in the writable storage: another path is refused as an invalid parameter.
/// </summary>
public sealed class LocalVoiceEngine : VoiceEngine
{
    /// <summary>
    /// Used both to capture and to build the saved clip; if the two differed, the voice would play
    /// at the wrong speed.
    /// </summary>
    private const int RecordFrequency = 16000;
    private const int MaxRecordSeconds = 60;
    private const string FilePrefix = "gvoice/";

    /// <summary>
    /// Asked again on each upload and download, so a client or bucket set after construction is
    /// picked up.
    /// </summary>
    private readonly Func<ICloudStorageClient?> _storage;
    private readonly Func<string?> _bucket;
    /// <summary>
    /// Concurrent because pool tasks enqueue while the polling thread dequeues.
    /// </summary>
    private readonly ConcurrentQueue<Action> _completions = new();
    private readonly HashSet<string> _rooms = new(StringComparer.Ordinal);
    private string? _appId;
    private bool _initialised;
    /// <summary>
    /// Once granted, the key stays granted: nothing clears it, not even a later application that is
    /// refused.
    /// </summary>
    private bool _keyApplied;
    private int _mode = VoiceMode.RealTime;
    private int _nextMember;
    /// <summary>
    /// Non-null while a recording runs; StartRecording refuses a second one by it.
    /// </summary>
    private string? _recordingDevice;
    private string? _recordingPath;
    private AudioClip? _recordingClip;
    private AudioSource? _player;
    private string? _playingPath;

    /// <param name="storage">The file service's storage client (by default the shared cloud client).</param>
    /// <param name="bucket">The file service's bucket (by default the voice settings' bucket).</param>
    public LocalVoiceEngine(Func<ICloudStorageClient?>? storage = null, Func<string?>? bucket = null)
    {
        _storage = storage ?? (() => QCloundCosApi.CosApi);
        _bucket = bucket ?? (() => GVoiceSetting.Instance.bucketName);
    }

    public override int SetAppInfo(string? appId, string? appKey, string? openId)
    {
        _appId = appId;
        return Ok;
    }

    public override int SetServerInfo(string server, string serverIp) => Ok;

    public override int Init()
    {
        _initialised = true;
        return Ok;
    }

    public override int Poll()
    {
        // The end of playback is noticed here and raised directly, ahead of the queue, so
        // completions its handler queues still go out in this same call.
        if (_player != null && !_player.IsPlaying) FinishPlayback(VoiceCompleteCode.PlayFileDone);
        // The count is fixed before the loop, so what a completion queues waits for the next Poll.
        // With two waiting and the first adding a third, two run and one stays; otherwise a
        // handler that always queues more could keep the loop from ending.
        int count = _completions.Count;
        for (int i = 0; i < count && _completions.TryDequeue(out var completion); i++) completion();
        return Ok;
    }

    public override int SetMode(int mode)
    {
        if (mode is < VoiceMode.RealTime or > VoiceMode.RSTT) return (int)VoiceErrorCode.ParamInvalid;
        _mode = mode;
        return Ok;
    }

    /// <summary>The key is granted to an initialised engine with an application id.</summary>
    public override int ApplyMessageKey(int timeoutMs)
    {
        if (!_initialised) return (int)VoiceErrorCode.NotInit;
        bool granted = !string.IsNullOrEmpty(_appId);
        _keyApplied |= granted;
        // A refusal comes only through the completion: after Init with no application id the call
        // still returns Ok, and the next Poll reports MessageKeyAppliedSvrErr.
        Queue(() => RaiseApplyMessageKeyComplete((int)(granted ? VoiceCompleteCode.MessageKeyAppliedSucc : VoiceCompleteCode.MessageKeyAppliedSvrErr)));
        return Ok;
    }

    /// <summary>
    /// Team and national rooms share one set of names, so a name joined as one kind cannot be
    /// joined as the other until it is quit.
    /// </summary>
    public override int JoinTeamRoom(string roomName, int timeoutMs) => Join(roomName);

    public override int JoinNationalRoom(string roomName, int role, int timeoutMs) => Join(roomName);

    public override int QuitRoom(string roomName, int timeoutMs)
    {
        if (!_rooms.Remove(roomName)) return (int)VoiceErrorCode.RoomStateErr;
        Queue(() => RaiseQuitRoomComplete((int)VoiceCompleteCode.QuitRoomSucc, roomName, 0));
        return Ok;
    }

    /// <summary>
    /// The room is checked before the device, so without a room the answer is RoomStateErr even
    /// when no microphone exists.
    /// </summary>
    public override int OpenMic() => _rooms.Count == 0 ? (int)VoiceErrorCode.RoomStateErr : Microphone.Devices.Length == 0 ? (int)VoiceErrorCode.NoDevice : Ok;

    public override int CloseMic() => _rooms.Count == 0 ? (int)VoiceErrorCode.RoomStateErr : Ok;

    public override int OpenSpeaker() => _rooms.Count == 0 ? (int)VoiceErrorCode.RoomStateErr : Ok;

    public override int CloseSpeaker() => _rooms.Count == 0 ? (int)VoiceErrorCode.RoomStateErr : Ok;

    public override int StartRecording(string filePath)
    {
        if (!_keyApplied) return (int)VoiceErrorCode.AuthKeyErr;
        if (_mode == VoiceMode.RealTime) return (int)VoiceErrorCode.ModeStateError;
        if (_recordingDevice != null) return (int)VoiceErrorCode.RecordingErr;
        // Checked before the microphone starts, so a refused path leaves no recording running.
        if (!WritableStorage.MayWrite(filePath)) return (int)VoiceErrorCode.ParamInvalid;
        var devices = Microphone.Devices;
        if (devices.Length == 0) return (int)VoiceErrorCode.NoDevice;
        _recordingDevice = devices[0];
        _recordingPath = filePath;
        _recordingClip = Microphone.Start(_recordingDevice, false, MaxRecordSeconds, RecordFrequency);
        return Ok;
    }

    /// <summary>Writes the recording and reports its (empty) streamed text with the file's path.</summary>
    public override int StopRecording()
    {
        if (_recordingDevice == null || _recordingClip == null || _recordingPath == null) return (int)VoiceErrorCode.RecordingErr;
        int recorded = Microphone.GetPosition(_recordingDevice);
        Microphone.End(_recordingDevice);
        // Sized by the position reached, so the file holds only what was spoken and not the rest
        // of the 60-second buffer: 2.5 seconds at 16000 Hz make 40,000 samples.
        var samples = new float[recorded];
        _recordingClip.GetData(samples, 0);
        var voice = AudioClip.Create("voice", recorded, 1, RecordFrequency);
        voice.SetData(samples, 0);
        string path = _recordingPath;
        // Cleared before the write, so that a failed save still lets a new recording start; the
        // path lives on in the local for the file and the completion.
        _recordingDevice = null;
        _recordingClip = null;
        _recordingPath = null;
        try
        {
            SavWav.Save(path, voice);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("[Voice] could not write the recording: " + e);
            return (int)VoiceErrorCode.RecordingErr;
        }
        Queue(() => RaiseStreamSpeechToText((int)VoiceCompleteCode.SpeechToTextSucc, Ok, string.Empty, path));
        return Ok;
    }

    public override int UploadRecordedFile(string filePath, int timeoutMs)
    {
        // Client and bucket are fetched before the task starts, so a later change does not affect
        // a transfer under way.
        var storage = _storage();
        string? bucket = _bucket();
        if (storage == null || string.IsNullOrEmpty(bucket)) return (int)VoiceErrorCode.NetworkFail;
        if (!WritableStorage.Contains(filePath)) return (int)VoiceErrorCode.ParamInvalid;
        if (!File.Exists(filePath)) return (int)VoiceErrorCode.FileNotFound;
        // A fresh key for each upload, "gvoice/" and 32 hex digits, so sending the same file twice
        // makes two objects.
        string fileId = FilePrefix + Guid.NewGuid().ToString("N");
        _ = Task.Run(() =>
        {
            bool done = StorageSucceeded(() => storage.Upload(bucket, fileId, filePath, new Dictionary<string, string>()));
            if (done) Queue(() => RaiseUploadFile((int)VoiceCompleteCode.UploadRecordDone, filePath, fileId));
            else Queue(() => RaiseUploadFile((int)VoiceCompleteCode.UploadRecordError, filePath, string.Empty));
        });
        return Ok;
    }

    public override int DownloadRecordedFile(string fileId, string filePath, int timeoutMs)
    {
        var storage = _storage();
        string? bucket = _bucket();
        if (storage == null || string.IsNullOrEmpty(bucket)) return (int)VoiceErrorCode.NetworkFail;
        // The file id must be the whole key that the upload reported, prefix included, since
        // nothing is added to it here.
        if (string.IsNullOrEmpty(fileId) || !WritableStorage.MayWrite(filePath)) return (int)VoiceErrorCode.ParamInvalid;
        _ = Task.Run(() =>
        {
            bool done = StorageSucceeded(() => storage.Download(bucket, fileId, filePath));
            var code = done ? VoiceCompleteCode.DownloadRecordDone : VoiceCompleteCode.DownloadRecordError;
            Queue(() => RaiseDownloadFile((int)code, filePath, fileId));
        });
        return Ok;
    }

    public override int PlayRecordedFile(string filePath)
    {
        if (!WritableStorage.Contains(filePath)) return (int)VoiceErrorCode.ParamInvalid;
        if (!File.Exists(filePath)) return (int)VoiceErrorCode.FileNotFound;
        AudioClip clip;
        try
        {
            // Decoded before the current message is stopped, so an unreadable file does not
            // interrupt what is playing.
            clip = AudioClip.Decode(Path.GetFileName(filePath), Engine.PlainFile.ReadAllBytes(filePath));
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Debug.LogWarning("[Voice] cannot play " + filePath + ": " + e);
            return (int)VoiceErrorCode.PlayErr;
        }
        // A message cut off here, or by a direct StopPlayFile, raises no completion; only playback
        // that ends by itself does.
        StopPlayFile();
        var holder = new GameObject("VoiceMessagePlayer");
        _player = holder.AddComponent<AudioSource>();
        _player.Clip = clip;
        _player.Play();
        _playingPath = filePath;
        return Ok;
    }

    public override int StopPlayFile()
    {
        if (_player == null) return Ok;
        _player.Stop();
        Engine.Object.Destroy(_player.GameObject);
        _player = null;
        _playingPath = null;
        return Ok;
    }

    public override int GetFileParameters(string filePath, int[] bytes, float[] seconds)
    {
        if (!WritableStorage.Contains(filePath)) return (int)VoiceErrorCode.ParamInvalid;
        if (!File.Exists(filePath)) return (int)VoiceErrorCode.FileNotFound;
        var content = Engine.PlainFile.ReadAllBytes(filePath);
        try
        {
            // Results go into element 0 of the caller's arrays, which need room for one. If
            // decoding fails, neither is written.
            seconds[0] = AudioClip.Decode(Path.GetFileName(filePath), content).Length;
        }
        catch (InvalidDataException)
        {
            return (int)VoiceErrorCode.ParamInvalid;
        }
        bytes[0] = content.Length;
        return Ok;
    }

    private const int Ok = (int)VoiceErrorCode.Succ;

    private int Join(string roomName)
    {
        if (!_keyApplied) return (int)VoiceErrorCode.AuthKeyErr;
        if (string.IsNullOrEmpty(roomName)) return (int)VoiceErrorCode.ParamInvalid;
        if (!_rooms.Add(roomName)) return (int)VoiceErrorCode.RoomStateErr;
        // Numbers run on across rooms and are not reused: the first join gets 0, and quitting and
        // joining again gets 1. The local copy keeps each queued completion's own number when more
        // joins happen before Poll.
        int member = _nextMember++;
        Queue(() => RaiseJoinRoomComplete((int)VoiceCompleteCode.JoinRoomSucc, roomName, member));
        return Ok;
    }

    private void FinishPlayback(VoiceCompleteCode code)
    {
        // The path is taken before StopPlayFile clears it, and the player is gone before the event
        // is raised. A handler can thus start the next message; stopping after the event would
        // destroy that new player.
        string path = _playingPath ?? string.Empty;
        StopPlayFile();
        RaisePlayRecordedFile((int)code, path);
    }

    private void Queue(Action completion) => _completions.Enqueue(completion);

    /// <summary>
    /// Success means a reply whose code is Ok; text that is not a JSON object parses to code -1 and
    /// counts as failure. Exceptions end here because nobody awaits the pool task, and one that
    /// escaped would leave the caller without a completion.
    /// </summary>
    private static bool StorageSucceeded(Func<string> call)
    {
        try
        {
            return QCloundCosApi.GetResultData(call()).code == CosReplyCode.Ok;
        }
        catch (Exception e)
        {
            Debug.LogError("[Voice] file service failed: " + e);
            return false;
        }
    }
}
