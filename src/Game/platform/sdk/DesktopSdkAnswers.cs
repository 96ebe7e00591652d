using System.Globalization;
using Engine;

namespace Game.Platform;

/// <summary>
/// What the SDK bridge answers where no publisher SDK exists (desktop builds): a logged no-op with a neutral
/// result, so that the start-up and the scripts run on. Only the method name is logged: arguments may carry
/// account data.
/// </summary>
internal static class DesktopSdkAnswers
{
    public static T Answer<T>(string method)
    {
        Debug.LogDebug("[RKSDK] no publisher SDK here: " + method);
        object result = method switch
        {
            "getSysLangue" => SystemLanguage(SystemLocale()),
            "getSysCountry" => RegionCode(),
            "requestPermission" or "checkPermission" => true,
            _ => DefaultOf(typeof(T)),
        };
        return (T)result;
    }

    /// <summary>The user's locale as the system names it (environment first, as on Linux and macOS terminals).</summary>
    public static string SystemLocale()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrEmpty(value)) return value;
        }
        return CultureInfo.CurrentUICulture.Name;
    }

    /// <summary>The game's language code of a locale name ("zh_CN.UTF-8", "en-US"): Chinese by script, others by language.</summary>
    public static string SystemLanguage(string locale)
    {
        string name = locale.Split('.', '@')[0].Replace('_', '-').ToLowerInvariant();
        if (name.Length == 0 || name is "c" or "posix") return "en";
        string language = name.Split('-')[0];
        if (language != "zh") return language;
        bool traditional = name.Contains("hant") || name.EndsWith("-tw") || name.EndsWith("-hk") || name.EndsWith("-mo");
        return traditional ? "zh-hant" : "zh-hans";
    }

    private static string RegionCode()
    {
        try
        {
            return RegionInfo.CurrentRegion.TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return string.Empty;
        }
    }

    private static object DefaultOf(Type type) =>
        type == typeof(string) ? string.Empty
        : type == typeof(int) ? 0
        : type == typeof(bool) ? false
        : type == typeof(object) ? string.Empty
        : throw new NotSupportedException("[RKSDK] no desktop answer of type " + type.Name);
}
