namespace Game;

/// <summary>The message-bus events that the publisher SDK bridge sends in from outside.</summary>
public static class PlatformEvents
{
    private static readonly HashSet<string> BridgeEventNames = new(StringComparer.Ordinal)
    {
        "checkgiftcard", "sharesuccess", "sharefailed", "sharecancel", "getimagepathsuccess", "getimagepathfailed",
        "openbbssuccess", "openbbscancel", "qrloginsuccess", "qrloginfailed", "qrlogincancel", "saveimagesuccess",
        "saveimagefailed", "requestpermissionsuccess", "requestpermissionfailed", "noticecenterstatesuccess",
        "noticecenterstatefailed", "sendpagetochat", "onAgreePrivacySucc", "onAgreePrivacyFailed",
    };

    /// <summary>True when the event's name (the text before the first colon) is one the bridge sends.</summary>
    public static bool IsBridgeEvent(string? message)
    {
        if (string.IsNullOrEmpty(message)) return false;
        int colon = message.IndexOf(':');
        return colon > 0 && BridgeEventNames.Contains(message[..colon]);
    }

    internal static string Shorten(string? message) =>
        message == null ? "(null)" : message.Length <= 64 ? message : message[..64] + "...";
}
