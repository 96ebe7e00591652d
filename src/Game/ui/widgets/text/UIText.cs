using Engine.UI;

/// <summary>A text that reports its changes and measures its own width.</summary>
public class UIText : Text
{
    public Action<UIText>? onTextChange;

    public virtual void SetText(string text)
    {
        Value = text;
        onTextChange?.Invoke(this);
    }

    public virtual void SetActive(bool active) => GameObject.SetActive(active);

    public virtual bool GetActiveState() => GameObject.ActiveSelf;

    /// <summary>The sum of the characters' advances at the text's size; characters the font lacks add nothing.</summary>
    public int GetTextWidth()
    {
        var value = Value;
        if (value.Length == 0) return 0;
        var size = FontSize;
        var bold = FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        var codepoints = new List<int>(value.Length);
        for (var i = 0; i < value.Length; i += char.IsSurrogatePair(value, i) ? 2 : 1) codepoints.Add(char.ConvertToUtf32(value, i));
        Font.RequestCharacters(codepoints.Select(c => (c, size, bold)));
        var width = 0f;
        foreach (var c in codepoints) width += Font.GetGlyph(c, size, bold).Advance;
        return (int)width;
    }
}
