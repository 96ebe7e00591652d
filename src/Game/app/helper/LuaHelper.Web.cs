/*
 * Lets scripts fetch server lists, role answers and announcements, and get face page data and
 * pictures. A download builds its address, wraps the script callback in a completion handler and
 * hands the routine to OnMain, which runs it as a coroutine on Main, so Main must exist first.
 * Settings that differ by channel are looked up through ForChannel, which throws when it finds no
 * entry.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Engine;
using Engine.Lua;
using Game;
using GameModule.Update;

public static partial class LuaHelper
{
    /// <summary>
    /// Limit for the role server and announcement requests; the face page picture has its own,
    /// shorter one.
    /// </summary>
    public const float WebTimeoutSeconds = 10f;
    public const float FacePageTimeoutSeconds = 3f;

    public static void GetServerListContent(ScriptFunction callback)
    {
        // Checked here because the callback is otherwise first used inside the handler, when the
        // text arrives.
        ArgumentNullException.ThrowIfNull(callback);
        OnMain(ServerListManager.Instance.GetServerList(text => callback.Call(text)));
    }

    /// <summary>Asks the role server; the callback gets the trimmed answer, or no argument on any failure.</summary>
    public static void GetHasRoleServerList(string sdkData, string token, string channelId, string reqType, ScriptFunction? callback)
    {
        var urls = BootStrapConfig.Instance.roleServerUrl;
        // Thrown before a request starts, so in this case the callback is not called.
        if (urls == null || urls.Count == 0) throw new InvalidOperationException("[LuaHelper] The bootstrap configuration lists no role server");
        var url = RoleServerUrl(urls[0], sdkData, token, channelId, reqType);
        OnMain(DownloadMgr.StartWebGetForScripts(url, (code, _, text) =>
        {
            // The request is sent even without a callback; its answer is then dropped.
            if (callback == null) return;
            if (code == ErrorCode.SUCCESS) callback.Call(text.Trim());
            else callback.Call();
        }, WebTimeoutSeconds));
    }

    /// <summary>
    /// Values are escaped so that "a&amp;b" travels as "a%26b" and cannot start another parameter.
    /// The base address goes in as it is and must not already carry a query.
    /// </summary>
    internal static string RoleServerUrl(string baseUrl, string sdkData, string token, string channelId, string reqType) =>
        baseUrl + "?sdkData=" + Uri.EscapeDataString(sdkData) + "&token=" + Uri.EscapeDataString(token) +
        "&channelId=" + Uri.EscapeDataString(channelId) + "&reqType=" + Uri.EscapeDataString(reqType);

    /// <summary>The callback gets the address and the texture, or the address, nil and why there is none: every request ends in it once.</summary>
    public static void GetFacePageTexture(string textureUrl, ScriptFunction? callback) =>
        OnMain(DownloadMgr.StartWebGetImage(ScriptFileRoom.ForFetching(textureUrl), (code, texture, cause) =>
        {
            // The script gets back the address it passed in, not the result of ForFetching, so it
            // can match answers to requests.
            if (code == ErrorCode.SUCCESS) callback?.Call(textureUrl, texture);
            else callback?.Call(textureUrl, (Engine.Texture2D?)null, cause);
        }, FacePageTimeoutSeconds));

    public static void GetFacePageData(ScriptFunction? callback)
    {
        var entry = ForChannel(BootStrapConfig.Instance.faceData, "face page");
        // A channel entry that is itself null reaches the script as the text "null".
        var text = entry?.ToJsonString() ?? "null";
        callback?.Call(text);
    }

    /// <summary>The announcement in the current language: "broadcast.txt" in the address becomes "broadcast_{language}.txt".</summary>
    public static void GetBroadCastContent(ScriptFunction? callback)
    {
        var url = BroadCastUrl(ForChannel(BootStrapConfig.Instance.bulletUrl, "announcement")!, GetCurrentLanguageStr());
        OnMain(DownloadMgr.StartWebGetForScripts(url, (code, _, text) =>
        {
            if (code == ErrorCode.SUCCESS) callback?.Call(text.Trim());
        }, WebTimeoutSeconds));
    }

    /// <summary>
    /// With language "en", "broadcast.txt" becomes "broadcast_en.txt"; an address without that name
    /// stays unchanged.
    /// </summary>
    internal static string BroadCastUrl(string url, string language) => url.Replace("broadcast.txt", "broadcast_" + language + ".txt");

    /// <summary>The map's entry for the platform's channel, else its entry "0"; neither is an error.</summary>
    internal static T ForChannel<T>(IReadOnlyDictionary<string, T>? map, string what)
    {
        if (map != null)
        {
            // The channel's own entry wins over "0", even when its value is null.
            if (map.TryGetValue(Launcher.Platform.GetChannel(), out var value)) return value;
            if (map.TryGetValue("0", out value)) return value;
        }
        throw new KeyNotFoundException("[LuaHelper] The bootstrap configuration has no " + what + " for this channel");
    }

    private static void OnMain(IEnumerator routine)
    {
        var main = Main.Instance ?? throw new InvalidOperationException("[LuaHelper] Web requests run on Main, which does not exist");
        main.StartCoroutine(routine);
    }
}
