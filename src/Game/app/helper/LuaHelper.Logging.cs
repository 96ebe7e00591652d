using System.Globalization;
using Engine;
using Engine.Lua;
using Game;

public static partial class LuaHelper
{
    /// <summary>
    /// Every later engine log message calls the logger with the text, the stack trace and the type number. The
    /// engine's debug chatter is the console's alone: the scripts know the five types before it. A logger that
    /// fails is reported once and never lets its error reach whoever logged.
    /// </summary>
    public static void RegisterLogCallback(ScriptFunction logger)
    {
        ArgumentNullException.ThrowIfNull(logger);
        bool calling = false, reported = false;
        Debug.LogMessageReceived += entry =>
        {
            // the report of a failure is itself a log line: it must not call the failing logger again
            if (calling || entry.Type == LogType.Debug || !logger.IsAlive) return;
            calling = true;
            try
            {
                logger.Call(entry.Message, entry.StackTrace, (int)entry.Type);
            }
            catch (Exception e)
            {
                if (!reported)
                {
                    reported = true;
                    Debug.LogError("[LuaHelper] The script log callback failed; later failures are not reported: " + e);
                }
            }
            finally
            {
                calling = false;
            }
        };
    }

    /// <summary>What the console shows: all but the debug chatter, or only errors and exceptions.</summary>
    public static void EnableEngineLogger(bool enable) => Debug.FilterLogType = enable ? LogType.Log : LogType.Error;

    public static void AddLogToSDK(string log) => ClientLog.AddLog(log);

    public static void SendLogToSDK(string userid, string roleid, string serverid, string appkey) =>
        ClientLog.SendLogToSdk(userid, roleid, serverid, appkey);

    public static void RegistApplicationQuit(ScriptFunction f)
    {
        ArgumentNullException.ThrowIfNull(f);
        var client = Client.Current ?? throw new InvalidOperationException("[LuaHelper] No client to register the quit handler on");
        client.gameEvents.applicationQuit += () => f.Call();
    }

    public static void SetLocalizationFunc(ScriptFunction func)
    {
        ArgumentNullException.ThrowIfNull(func);
        LocalizationFunc = text => func.Invoke<string, string>(text) ?? string.Empty;
    }

    /// <summary>Passes the element's text through the translation callback when one is set.</summary>
    public static void LocalizationText(Engine.UI.Text text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (s_localizationFunc is { } translate) text.Value = translate(text.Value);
    }

    /// <summary>The language id of the stored "Language", else of the base language.</summary>
    public static int GetCurrentLanguage()
    {
        var code = GetCurrentLanguageStr();
        return Boot.LanguageMap.TryGetValue(code, out var id) ? id
            : throw new KeyNotFoundException("[LuaHelper] The stored language is unknown: " + code);
    }

    public static string GetCurrentLanguageStr() =>
        PlayerPrefs.HasKey(Boot.Language) ? PlayerPrefs.GetString(Boot.Language) : Boot.baseLanguage;

    /// <summary>The base language is kept as "Language_Ch" with no "Language"; any other is stored as "Language".</summary>
    public static void SwitchLangue(int langue)
    {
        var code = Boot.LanguageSDKMap.TryGetValue(langue, out var c) ? c
            : throw new KeyNotFoundException("[LuaHelper] Unknown language id: " + langue);
        if (code == Boot.baseLanguage)
        {
            PlayerPrefs.DeleteKey(Boot.Language);
            PlayerPrefs.SetString(Boot.Language_Ch, code);
        }
        else
        {
            PlayerPrefs.SetString(Boot.Language, code);
        }
        Launcher.Platform.setSDKLangue(code);
    }

    /// <summary>The local zone's standard offset from UTC as hh:mm:ss, with a minus sign west of Greenwich.</summary>
    public static string GetZoneBaseUtcOffset() => FormatOffset(TimeZoneInfo.Local.BaseUtcOffset);

    public static double GetZoneBaseUtcOffsetVal() => TimeZoneInfo.Local.BaseUtcOffset.TotalSeconds;

    internal static string FormatOffset(TimeSpan offset) =>
        (offset < TimeSpan.Zero ? "-" : string.Empty) + offset.Duration().ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture);

    /// <summary>A full collection of the managed heap, then of the script state.</summary>
    public static void CaptureLuaObjects()
    {
        if (Game.lua.LuaMgr.Instance.lua.State is not { } state)
        {
            Debug.LogError("[LuaHelper] There is no script state: run the game first");
            return;
        }
        GC.Collect();
        state.DoString("collectgarbage('collect')");
    }

    public static void SaveLuaObjects()
    {
        savedManagedObjects.Clear();
        foreach (var (name, count) in allManagedObjects) savedManagedObjects[name] = count;
    }

    public static string[] GetAllManagedObjectStatistic() => GetLuaObjectStatistic(allManagedObjects);

    public static string[] GetSavedManagedObjectStatistic() => GetLuaObjectStatistic(savedManagedObjects);

    public static string[] GetDiffObjectStatistic()
    {
        var diff = new Dictionary<string, int>();
        foreach (var (name, count) in allManagedObjects)
        {
            int saved = savedManagedObjects.GetValueOrDefault(name);
            if (count > saved) diff[name] = count - saved;
        }
        return GetLuaObjectStatistic(diff);
    }

    /// <summary>One line per name, highest count first: the last path part, ":", the count, a line break, the whole name.</summary>
    [LuaHide]
    public static string[] GetLuaObjectStatistic(Dictionary<string, int> map) =>
        map.OrderByDescending(p => p.Value)
            .Select(p => string.Format("{0}:{1}\n{2}", p.Key[(p.Key.LastIndexOf('/') + 1)..], p.Value, p.Key))
            .ToArray();

    private static IClientLog ClientLog =>
        ClientServices.ClientLog ?? throw new InvalidOperationException("[LuaHelper] The client log does not exist yet");
}
