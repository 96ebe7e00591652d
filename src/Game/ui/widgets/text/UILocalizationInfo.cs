using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>Shows one of two authored texts by the current language: the Chinese one for language 6, else the other.</summary>
public class UILocalizationInfo : Behaviour
{
    private const int Chinese = 6;

    public string chineseStr = "";
    public string languageStr = "";
    public Text? text;
    public int language;

    /// <summary>A language id that is not a number is logged and changes nothing.</summary>
    public void OnLanguageChange(string value)
    {
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
        {
            Debug.LogError("[UILocalizationInfo] Not a language id: " + value);
            return;
        }
        language = parsed;
        Show();
    }

    protected override void OnEnable()
    {
        text = GetComponent<Text>();
        Show();
    }

    private void Show()
    {
        if (text != null) text.Value = language == Chinese ? chineseStr : languageStr;
    }
}
