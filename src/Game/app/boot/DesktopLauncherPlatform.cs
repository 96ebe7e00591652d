using System.Globalization;
using Engine;

namespace Game;

/// <summary>A desktop without a publisher SDK: ready at once, the system's language, events logged.</summary>
public sealed class DesktopLauncherPlatform : ILauncherPlatform
{
    private string? _sdkLangue;

    public string? SdkLangue => _sdkLangue;

    public void InitSDK()
    {
    }

    public bool IsSDKFinished() => true;

    /// <summary>The user interface culture as a launcher language name; Chinese scripts map to "zh-hans".</summary>
    public string GetSysLangue()
    {
        var culture = CultureInfo.CurrentUICulture;
        if (culture.TwoLetterISOLanguageName == "zh") return "zh-hans";
        return culture.TwoLetterISOLanguageName is { Length: > 0 } name and not "iv" ? name : "en";
    }

    public void setSDKLangue(string langue) => _sdkLangue = langue;

    public void PrintGameEvent(string eventID, string remark) => Debug.Log($"[Platform] game event {eventID} {remark}");

    public string GetChannel() => "0";
}
