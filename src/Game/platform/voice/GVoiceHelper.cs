/*
 * Gives access to one shared voice engine and to the folder its voice files live in, and lets
 * callers hook functions to the engine's events. GetVoiceEngine creates the engine on first use
 * through EngineFactory and hands out the same one until the singleton reset forgets it.
 * GVoiceInterface takes its engine, folder, file names and voice lengths from here, and subscribes
 * its own handlers to that same engine, so functions bound here hear the same events as the
 * facade.
 */
using Engine;
using Engine.Platform.Voice;

namespace Game;

/// <summary>
/// The voice-chat engine for the scripts: the shared engine, the voice folder, and binders that subscribe a
/// script function to one engine notification each (every call adds one more subscription).
/// </summary>
public static class GVoiceHelper
{
    private static VoiceEngine? s_engine;

    /// <summary>
    /// The reset drops the engine only; EngineFactory and the public fields below keep their
    /// values, so the next GetVoiceEngine builds a new engine with the same factory. Subscriptions
    /// made on the old engine do not carry over.
    /// </summary>
    static GVoiceHelper() => GameSingletons.Register(static () => s_engine = null);

    public static bool bSpeechToTextAfterUpLoad = true;
    public static int language;

    /// <summary>Makes the process-wide engine on first use; a build with a vendor engine replaces it.</summary>
    public static Func<VoiceEngine> EngineFactory { get; set; } = () => new LocalVoiceEngine();

    /// <summary>
    /// A factory set after the first call takes effect only once the reset has cleared s_engine.
    /// </summary>
    public static VoiceEngine GetVoiceEngine() => s_engine ??= EngineFactory();

    /// <summary>The temporary cache path followed by "/tempfiles/"; made when missing.</summary>
    public static string RootPath()
    {
        // The path ends in a slash, so callers append a bare file name to it.
        string path = Application.TemporaryCachePath + "/tempfiles/";
        new WriteRoot(path).Create();
        return path;
    }

    public static string GetFileName(string url)
    {
        // Cuts after the last slash of either kind: "a/b\c.voc" gives "c.voc", a text without
        // slashes comes back whole, and one that ends in a slash gives an empty name. A query
        // string is not removed.
        int slash = url.LastIndexOfAny(['/', '\\']);
        return slash < 0 ? url : url[(slash + 1)..];
    }

    /// <summary>The voice file's length in seconds.</summary>
    public static float GetVoiceParams(VoiceEngine engine, string filePath)
    {
        // The engine writes its results into one-element arrays; the byte count is dropped, and a
        // length the engine does not write stays 0.
        int[] bytes = [0];
        float[] seconds = [0f];
        engine.GetFileParameters(filePath, bytes, seconds);
        return seconds[0];
    }

    /// <summary>
    /// GVoiceInterface reads the arguments of the join and quit events as completion code, room
    /// name and member id.
    /// </summary>
    public static void OnJoinRoomComplete(VoiceEngine engine, Action<int, string, int> func) => engine.OnJoinRoomComplete += func;
    public static void QuitRoomComplete(VoiceEngine engine, Action<int, string, int> func) => engine.OnQuitRoomComplete += func;
    public static void OnMemberVoice(VoiceEngine engine, Action<int[], int> func) => engine.OnMemberVoice += func;
    public static void OnApplyMessageKeyComplete(VoiceEngine engine, Action<int> func) => engine.OnApplyMessageKeyComplete += func;
    /// <summary>
    /// The arguments arrive as completion code, file path and file id, for uploads and downloads
    /// alike.
    /// </summary>
    public static void OnUploadReccordFileComplete(VoiceEngine engine, Action<int, string, string> func) => engine.OnUploadFile += func;
    public static void DownloadRecordFileComplete(VoiceEngine engine, Action<int, string, string> func) => engine.OnDownloadFile += func;
    public static void OnPlayRecordFilComplete(VoiceEngine engine, Action<int, string> func) => engine.OnPlayRecordedFile += func;
    public static void OnSpeechToText(VoiceEngine engine, Action<int, string, string> func) => engine.OnSpeechToText += func;
    /// <summary>
    /// Here the text comes third and the path of the recorded voice file last, whereas
    /// OnSpeechToText passes a file id and then the text.
    /// </summary>
    public static void OnStreamSpeechToText(VoiceEngine engine, Action<int, int, string, string> func) => engine.OnStreamSpeechToText += func;
    public static void OnStatusUpdate(VoiceEngine engine, Action<int, string, int> func) => engine.OnStatusUpdate += func;
    public static void OnRoleChangeComplete(VoiceEngine engine, Action<int, string, int, int> func) => engine.OnRoleChange += func;
    public static void OnRoomMemberVoice(VoiceEngine engine, Action<string, int, int> func) => engine.OnRoomMemberVoice += func;
    public static void OnEventUpdate(VoiceEngine engine, Action<int, string> func) => engine.OnEvent += func;
    public static void OnSaveRecFileIndex(VoiceEngine engine, Action<int, string, int> func) => engine.OnRecordFileIndex += func;
    public static void OnMuteSwitchStateHandler(VoiceEngine engine, Action<int> func) => engine.OnMuteSwitchResult += func;
    public static void OnReportPlayerHandler(VoiceEngine engine, Action<int, string> func) => engine.OnReportPlayer += func;
    public static void OnRoomMemberInfoHandler(VoiceEngine engine, Action<int, string, int, string> func) => engine.OnRoomMemberInfo += func;
    public static void OnSpeechTranslateHandler(VoiceEngine engine, Action<int, string, string, string, int> func) => engine.OnSpeechTranslate += func;
    public static void OnRSTSHandler(VoiceEngine engine, Action<int, int, int, string, string, string, int> func) => engine.OnRSTS += func;
    public static void OnTextToSpeechHandler(VoiceEngine engine, Action<int, string, int, string> func) => engine.OnTextToSpeech += func;
    public static void OnEnableTranslateHandler(VoiceEngine engine, Action<int, string, int> func) => engine.OnEnableTranslate += func;
    public static void OnRealTimeTranslateTextHandler(VoiceEngine engine, Action<string, int, int, int, string> func) => engine.OnRealTimeTranslateText += func;
    public static void OnEnableMagicVoiceHandler(VoiceEngine engine, Action<int, string, string, bool> func) => engine.OnEnableMagicVoice += func;
    public static void OnTextTranslate(VoiceEngine engine, Action<int, int, string, int, string> func) => engine.OnTextTranslate += func;
}
