using Engine.EventSystems;
using System.Numerics;

namespace Engine.UI;

/// <summary>A row of menu titles along the top of a window; a click on one opens its entries below it.</summary>
public sealed class MenuBar : UIBehaviour
{
    private readonly List<(string Title, Func<IReadOnlyList<MenuEntry>> Entries)> _menus = [];

    public static MenuBar Create(GameObject parent, string name) =>
        UiBuild.Box(parent, name, new Color(0.1f, 0.11f, 0.13f)).AddComponent<MenuBar>();

    /// <summary>Adds a menu whose entries are made when it opens, so that their enabled state is current.</summary>
    public void Add(string title, Func<IReadOnlyList<MenuEntry>> entries)
    {
        _menus.Add((title, entries));
        int index = _menus.Count - 1;
        var button = UiBuild.TextButton(GameObject, title, title, new Color(0.1f, 0.11f, 0.13f), () => Open(index));
        var rect = UiBuild.AtTopLeft(button.GameObject, index * 80f, 0f, 78f, 0f);
        rect.AnchorMin = new Vector2(0f, 0f);
        rect.SizeDelta = new Vector2(78f, 0f);
    }

    private void Open(int index)
    {
        var canvas = Canvas.Of(GameObject)?.GameObject;
        if (canvas == null) return;
        var button = RectTransform.Of(GameObject.Transform.GetChild(index).GameObject);
        PopupMenu.Open(canvas, UiBuild.BelowInCanvas(canvas, button), 220f, _menus[index].Entries());
    }
}
