/*
 * Keeps a list of strings and a chosen index, and shows the choice in the caption of its button. A
 * click opens a PopupMenu whose entries call Choose, which sets Value and then raises Changed.
 * Setting Value directly or calling SetOptions renews the caption without raising Changed.
 */
using Engine.EventSystems;
using System.Numerics;

namespace Engine.UI;

/// <summary>A button that shows the chosen option and opens the list of options when clicked.</summary>
public sealed class Dropdown : UIBehaviour
{
    private readonly List<string> _options = [];
    private Text _caption = null!;
    private int _value;

    public event Action<int>? Changed;

    public IReadOnlyList<string> Options => _options;

    public int Value
    {
        get => _value;
        set
        {
            // The inner Max keeps the upper bound at 0 for an empty list, as Clamp throws when max
            // is below min. With three options, 7 becomes 2.
            _value = Math.Clamp(value, 0, Math.Max(0, _options.Count - 1));
            _caption.Value = _options.Count == 0 ? "" : _options[_value] + "  v";
        }
    }

    public static Dropdown Create(GameObject parent, string name, IEnumerable<string> options, int value = 0)
    {
        Dropdown? view = null;
        // The lambda captures view while it is still null; it is read only on a click, after the
        // next line has set it.
        var button = UiBuild.TextButton(parent, name, "", new Color(0.26f, 0.28f, 0.34f), () => view!.OpenList());
        view = button.GameObject.AddComponent<Dropdown>();
        // Must come before SetOptions, whose Value setter writes to the caption.
        view._caption = button.GameObject.Transform.GetChild(0).GameObject.GetComponent<Text>()!;
        view.SetOptions(options, value);
        return view;
    }

    public void SetOptions(IEnumerable<string> options, int value = 0)
    {
        _options.Clear();
        _options.AddRange(options);
        Value = value;
    }

    /// <summary>Picks an option as a user would: the value changes and listeners hear of it.</summary>
    public void Choose(int index)
    {
        Value = index;
        Changed?.Invoke(Value);
    }

    private void OpenList()
    {
        var canvas = Canvas.Of(GameObject)?.GameObject;
        if (canvas == null) return;
        var rect = RectTransform.Of(GameObject);
        var topLeft = UiBuild.BelowInCanvas(canvas, rect);
        PopupMenu.Open(canvas, topLeft, Math.Max(120f, rect.Rect.Width),
            _options.Select((o, i) => new MenuEntry(o, () => Choose(i))).ToList());
    }
}
