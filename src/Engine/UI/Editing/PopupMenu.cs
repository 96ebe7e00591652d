using System.Numerics;

namespace Engine.UI;

/// <summary>One choice of a popup menu: a caption, an optional shortcut shown beside it, and what it does.</summary>
public sealed record MenuEntry(string Caption, System.Action Run, string Shortcut = "", bool Enabled = true);

/// <summary>
/// A list of choices over everything else on the canvas. A click on a choice runs it and closes the list; a click
/// anywhere else only closes it.
/// </summary>
public static class PopupMenu
{
    public const float RowHeight = 22f;

    /// <summary>Opens the list with its top-left corner at <paramref name="topLeft"/> (pixels from the canvas's top-left).</summary>
    public static GameObject Open(GameObject canvas, Vector2 topLeft, float width, IReadOnlyList<MenuEntry> entries)
    {
        var blocker = UiBuild.Box(canvas, "Popup", new Color(0f, 0f, 0f, 0f));
        UiBuild.Fill(blocker);
        blocker.Transform.SetAsLastSibling();
        blocker.AddComponent<PointerArea>().Clicked += (_, _) => Object.DestroyImmediate(blocker);
        var list = UiBuild.Box(blocker, "List", new Color(0.12f, 0.13f, 0.16f));
        UiBuild.AtTopLeft(list, topLeft.X, topLeft.Y, width, entries.Count * RowHeight + 4f);
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var row = UiBuild.TextButton(list, entry.Caption, "", new Color(0.22f, 0.24f, 0.29f), () =>
            {
                Object.DestroyImmediate(blocker);
                entry.Run();
            });
            row.Interactable = entry.Enabled;
            UiBuild.AtTopLeft(row.GameObject, 2f, 2f + i * RowHeight, width - 4f, RowHeight - 1f);
            var caption = UiBuild.Label(row.GameObject, "Caption", entry.Caption, 14, TextAnchor.MiddleLeft,
                entry.Enabled ? Color.White : new Color(0.55f, 0.55f, 0.6f));
            UiBuild.FillX(caption.GameObject, 6f);
            if (entry.Shortcut.Length > 0)
                UiBuild.FillX(UiBuild.Label(row.GameObject, "Shortcut", entry.Shortcut, 12, TextAnchor.MiddleRight, new Color(0.7f, 0.7f, 0.75f)).GameObject, 6f);
        }
        return blocker;
    }
}
