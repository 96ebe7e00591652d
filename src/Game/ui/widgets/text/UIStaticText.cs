using System.Globalization;
using Engine.UI;

/// <summary>A text authored on a screen that carries a stable id for translation tables and is translated at its start.</summary>
public class UIStaticText : Text, IUIStatic
{
    public string? hashCode;
    public string rawText = "";

    /// <summary>The hash of the text as first asked for, the same on every run and device.</summary>
    public string StaticTextID => hashCode ??= HashHelper.CrcAndMMHash(Value).ToString(CultureInfo.InvariantCulture);

    public string RawText => rawText.Length > 0 ? rawText : rawText = Value.Replace("\r", "", StringComparison.Ordinal);

    public virtual void SetText(string text) => Value = text;

    protected override void Start()
    {
        Value = Value.Replace("\r", "", StringComparison.Ordinal);
        LuaHelper.LocalizationText(this);
    }
}
