using Engine;
using Engine.UI;

/// <summary>
/// Draws a <see cref="GUIList{T}"/> with the immediate-mode GUI, inside the caller's layout: a select-all toggle, then
/// the items in a scroll view kept at the list's <see cref="GUIList{T}.Pos"/>, one row each: the item's check mark and
/// its label, lit while selected. A click on a label selects that item.
/// </summary>
public static class GUIListView
{
    public const float RowHeight = 22f;

    private static GUIStyle? _row;
    private static GUIStyle? _selectedRow;

    private static GUIStyle Row => _row ??= new GUIStyle(GUI.Skin.Button)
    {
        Name = "list row",
        Alignment = TextAnchor.MiddleLeft,
        Background = Color.Clear,
        HoverBackground = new Color(1f, 1f, 1f, 0.1f),
    };

    private static GUIStyle SelectedRow => _selectedRow ??= new GUIStyle(Row)
    {
        Name = "selected list row",
        Background = new Color(0.25f, 0.45f, 0.8f, 0.8f),
        HoverBackground = new Color(0.3f, 0.5f, 0.85f, 0.85f),
    };

    public static void Draw<T>(GUIList<T> list, string selectAllLabel = "All", params GUILayoutOption[] options)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.SelectAll = GUILayout.Toggle(list.SelectAll, selectAllLabel, null, GUILayout.Height(RowHeight));
        list.Pos = GUILayout.BeginScrollView(list.Pos, options);
        for (var i = 0; i < list.Count; i++)
        {
            var item = list.Items[i];
            GUILayout.BeginHorizontal();
            item.Option = GUILayout.Toggle(item.Option, null, null, GUILayout.Width(RowHeight), GUILayout.Height(RowHeight));
            if (GUILayout.Button(item.Label, i == list.SelectedIndex ? SelectedRow : Row, GUILayout.Height(RowHeight))) list.SelectedIndex = i;
            GUILayout.EndHorizontal();
        }
        GUILayout.EndScrollView();
    }
}
