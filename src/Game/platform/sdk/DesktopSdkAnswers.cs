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
        Debug.Log("[RKSDK] no publisher SDK here: " + method);
        object result = method switch
        {
            "getSysLangue" => SystemLanguage(CultureInfo.CurrentUICulture),
            "getSysCountry" => RegionCode(),
            "requestPermission" or "checkPermission" => true,
            _ => DefaultOf(typeof(T)),
        };
        return (T)result;
    }

    /// <summary>The game's language code of a culture: Chinese in simplified script is "zh-hans", others their two-letter name.</summary>
    public static string SystemLanguage(CultureInfo culture)
    {
        if (culture.Name.Length == 0) return "en";
        if (culture.TwoLetterISOLanguageName == "zh")
            return culture.Name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || culture.Name is "zh-TW" or "zh-HK" or "zh-MO"
                ? "zh-hant" : "zh-hans";
        return culture.TwoLetterISOLanguageName.ToLowerInvariant();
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
