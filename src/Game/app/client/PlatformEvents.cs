namespace Game;

/// <summary>
/// The message-bus events that the platform side sends in from outside: those of the publisher SDK bridge,
/// the voice and object-storage services, the video player, the editor's file picker and the chat's photo
/// picker. The system's own events (focus, pause, reachability, triggers, low memory) are not among them.
/// </summary>
public static class PlatformEvents
{
    public const string ChatSelectPhoto = "chatselectphoto";

    private static readonly HashSet<string> BridgeEventNames = new(StringComparer.Ordinal)
    {
        "checkgiftcard", "sharesuccess", "sharefailed", "sharecancel", "getimagepathsuccess", "getimagepathfailed",
        "openbbssuccess", "openbbscancel", "qrloginsuccess", "qrloginfailed", "qrlogincancel", "saveimagesuccess",
        "saveimagefailed", "requestpermissionsuccess", "requestpermissionfailed", "noticecenterstatesuccess",
        "noticecenterstatefailed", "sendpagetochat", "onAgreePrivacySucc", "onAgreePrivacyFailed",
        "rkvoicesuccess", "qcloudupfilefailed", "videorecord", "msgplayvedioend", ChatSelectPhoto,
    };

    /// <summary>True when the event's name (the text before the first colon, or all of it) is one the platform sends.</summary>
    public static bool IsBridgeEvent(string? message)
    {
        if (string.IsNullOrEmpty(message)) return false;
        int colon = message.IndexOf(':');
        return BridgeEventNames.Contains(colon < 0 ? message : message[..colon]);
    }

    internal static string Shorten(string? message) =>
        message == null ? "(null)" : message.Length <= 64 ? message : message[..64] + "...";
}
