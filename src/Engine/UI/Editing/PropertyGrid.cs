using Engine.EventSystems;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// One editable value of a <see cref="PropertyGrid"/>: its caption, its value as text, and how a typed text is taken
/// (null means accepted, otherwise the reason it was refused). A row without a setter, or marked read-only, only shows.
/// </summary>
public sealed record PropertyRow(string Name, string Value, Func<string, string?>? Set = null, bool ReadOnly = false, IReadOnlyList<string>? Options = null);

/// <summary>
/// A two-column list of captions and edit fields (or option lists) over a set of <see cref="PropertyRow"/>s; the
/// wheel scrolls it a row at a time.
/// </summary>
public sealed class PropertyGrid : UIBehaviour
{
    private readonly List<PropertyRow> _rows = [];
    private GameObject _content = null!;
    private int _first;

    public float RowHeight { get; set; } = 22f;
    public float CaptionWidth { get; set; } = 130f;

    /// <summary>Raised when a typed value is refused, with the row's name and the reason.</summary>
    public event Action<string, string>? Refused;

    public IReadOnlyList<PropertyRow> Rows => _rows;

    public static PropertyGrid Create(GameObject parent, string name)
    {
        var go = UiBuild.ClippedBox(parent, name, new Color(0.16f, 0.17f, 0.2f), out GameObject content);
        var grid = go.AddComponent<PropertyGrid>();
        grid._content = content;
        go.AddComponent<PointerArea>().Scrolled += (_, notches) => grid.ScrollBy(-(int)MathF.Round(notches) * 2);
        return grid;
    }

    /// <summary>The first row shown at the top.</summary>
    public int FirstRow => _first;

    public void SetRows(IEnumerable<PropertyRow> rows)
    {
        _rows.Clear();
        _rows.AddRange(rows);
        Rebuild();
    }

    public void ScrollBy(int rows)
    {
        _first += rows;
        Rebuild();
    }

    private void Rebuild()
    {
        _first = Math.Clamp(_first, 0, Math.Max(0, _rows.Count - 1));
        UiBuild.Clear(_content);
        for (int i = _first; i < _rows.Count; i++) MakeRow(i - _first, _rows[i]);
    }

    /// <summary>Enters a value into the named row as typing it and leaving the field does.</summary>
    public string? Enter(string name, string text)
    {
        var row = _rows.FirstOrDefault(r => r.Name == name) ?? throw new KeyNotFoundException(name);
        return Take(row, text);
    }

    private string? Take(PropertyRow row, string text)
    {
        if (row.ReadOnly || row.Set == null) return "read-only";
        string? refusal = row.Set(text);
        if (refusal != null) Refused?.Invoke(row.Name, refusal);
        return refusal;
    }

    private void MakeRow(int index, PropertyRow row)
    {
        var line = UiBuild.Node(_content, row.Name);
        var rect = UiBuild.AtTopLeft(line, 0f, index * RowHeight, 0f, RowHeight - 2f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.SizeDelta = new Vector2(0f, RowHeight - 2f);
        var caption = UiBuild.Label(line, "Caption", row.Name, 13, TextAnchor.MiddleLeft, new Color(0.8f, 0.82f, 0.86f));
        UiBuild.Place(caption.GameObject, Vector2.Zero, new Vector2(0f, 1f), new Vector2(6f, 0f), new Vector2(CaptionWidth, 0f));
        GameObject editor;
        bool editable = !row.ReadOnly && row.Set != null;
        if (row.Options != null && editable)
        {
            var options = row.Options;
            var dropdown = Dropdown.Create(line, "Value", options, Math.Max(0, options.ToList().IndexOf(row.Value)));
            dropdown.Changed += i => Take(row, options[i]);
            editor = dropdown.GameObject;
        }
        else if (editable)
        {
            editor = UiBuild.Field(line, "Value", row.Value, text => Take(row, text), 13).GameObject;
        }
        else
        {
            editor = UiBuild.Label(line, "Value", row.Value, 13, TextAnchor.MiddleLeft, new Color(0.6f, 0.62f, 0.66f)).GameObject;
        }
        UiBuild.Place(editor, Vector2.Zero, Vector2.One, new Vector2(CaptionWidth + 4f, 0f), new Vector2(-4f, 0f));
    }
}
