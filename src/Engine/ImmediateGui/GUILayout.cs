using System.Numerics;

namespace Engine;

/// <summary>
/// The immediate-mode GUI with automatic layout: controls placed one after another in vertical and horizontal groups,
/// areas and scroll views, sized by their text and style or by <see cref="Width"/> and <see cref="Height"/>. Each drawer
/// runs twice a frame, first to learn the room its controls need and then to place, handle and draw them, so the
/// drawing must ask for the same controls both times.
/// </summary>
public static class GUILayout
{
    private static GuiContext Context => GuiContext.Current ?? throw new InvalidOperationException("GUI calls belong in a GUI drawer's OnGUI.");

    public static GUILayoutOption Width(float width) => GUILayoutOption.Width(width);
    public static GUILayoutOption Height(float height) => GUILayoutOption.Height(height);
    public static GUILayoutOption ExpandWidth(bool expand) => GUILayoutOption.ExpandWidth(expand);
    public static GUILayoutOption ExpandHeight(bool expand) => GUILayoutOption.ExpandHeight(expand);

    /// <summary>Where the last control placed by the layout went, in the current area's space.</summary>
    public static Rect LastRect => GuiContext.Current?.LastRect ?? default;

    public static void Label(string? text, GUIStyle? style = null, params GUILayoutOption[] options)
    {
        var s = style ?? GUI.Skin.Label;
        GUI.Label(TextRect(text, s, options), text, s);
    }

    public static void Box(string? text, GUIStyle? style = null, params GUILayoutOption[] options)
    {
        var s = style ?? GUI.Skin.Box;
        GUI.Box(TextRect(text, s, options), text, s);
    }

    public static bool Button(string? text, GUIStyle? style = null, params GUILayoutOption[] options)
    {
        var s = style ?? GUI.Skin.Button;
        return GUI.Button(TextRect(text, s, options), text, s);
    }

    public static bool Toggle(bool value, string? text, GUIStyle? style = null, params GUILayoutOption[] options)
    {
        var s = style ?? GUI.Skin.Toggle;
        return GUI.Toggle(TextRect(text, s, options), value, text, s);
    }

    public static string TextField(string? text, int maxLength = -1, GUIStyle? style = null, params GUILayoutOption[] options)
    {
        var s = style ?? GUI.Skin.TextField;
        // a field is as wide as its text or a few characters, whichever is more, so an empty field can be clicked
        var size = s.CalcSize(string.IsNullOrEmpty(text) ? "MMMMMM" : text);
        return GUI.TextField(Place(GuiLayoutEntry.For(s, size.X, size.Y, options)), text, maxLength, s);
    }

    /// <summary>Empty room of <paramref name="pixels"/> along the current group.</summary>
    public static void Space(float pixels)
    {
        var vertical = Context.Group.Vertical;
        Place(new GuiLayoutEntry { NaturalWidth = vertical ? 0f : pixels, NaturalHeight = vertical ? pixels : 0f });
    }

    /// <summary>Room that grows to take what the group has left, pushing what follows to the far end.</summary>
    public static void FlexibleSpace()
    {
        var vertical = Context.Group.Vertical;
        Place(new GuiLayoutEntry { StretchWidth = !vertical, StretchHeight = vertical });
    }

    public static void BeginVertical(GUIStyle? style = null, params GUILayoutOption[] options) => BeginGroup(true, style, options);

    public static void EndVertical() => EndGroup();

    public static void BeginHorizontal(GUIStyle? style = null, params GUILayoutOption[] options) => BeginGroup(false, style, options);

    public static void EndHorizontal() => EndGroup();

    /// <summary>Lays out what follows, until <see cref="EndArea"/>, in <paramref name="screenRect"/> of the current space, with the style's fill behind.</summary>
    public static void BeginArea(Rect screenRect, GUIStyle? style = null)
    {
        var ctx = Context;
        var root = ctx.NextRoot(screenRect.Width, screenRect.Height);
        if (style != null)
        {
            root.Padding = style.Padding;
            GUI.Box(screenRect, null, style);
        }
        ctx.PushSpace(screenRect.Position, new Rect(screenRect.X, screenRect.Y, screenRect.Width, screenRect.Height));
        ctx.PushGroup(root);
    }

    public static void EndArea()
    {
        var ctx = Context;
        if (!ctx.PopGroup() || !ctx.PopSpace()) throw new InvalidOperationException("EndArea without a BeginArea.");
    }

    /// <summary>A scroll view as wide as the group and as tall as the room left (or as <see cref="Height"/> says); what follows until <see cref="EndScrollView"/> is its content.</summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, params GUILayoutOption[] options)
    {
        var ctx = Context;
        var style = GUI.Skin.ScrollView;
        if (ctx.Phase == GuiPhase.Layout)
        {
            var entry = new GuiLayoutScroll();
            entry.Apply(style, options);
            ctx.Group.Children.Add(entry);
            entry.BarWidth = GUI.Skin.ScrollbarWidth;
            GUI.BeginScrollView(default, scrollPosition, default);
            ctx.PushGroup(entry.Content);
            return scrollPosition;
        }
        var placed = ctx.Group.Next() as GuiLayoutScroll;
        var rect = placed?.Rect ?? default;
        ctx.LastRect = rect;
        var content = placed?.Content ?? new GuiLayoutGroup(vertical: true);
        var result = GUI.BeginScrollView(rect, scrollPosition, new Rect(0, 0, content.Rect.Width, content.Rect.Height));
        ctx.PushGroup(content);
        return result;
    }

    public static void EndScrollView()
    {
        var ctx = Context;
        if (!ctx.PopGroup()) throw new InvalidOperationException("EndScrollView without a BeginScrollView.");
        GUI.EndScrollView();
    }

    private static void BeginGroup(bool vertical, GUIStyle? style, GUILayoutOption[] options)
    {
        var ctx = Context;
        if (ctx.Phase == GuiPhase.Layout)
        {
            var group = new GuiLayoutGroup(vertical) { Style = style };
            group.Apply(style ?? new GUIStyle(), options);
            if (style != null) group.Padding = style.Padding;
            ctx.Group.Children.Add(group);
            ctx.PushGroup(group);
            if (style != null) GUI.Box(default, null, style);
            return;
        }
        var placed = ctx.Group.Next() as GuiLayoutGroup ?? new GuiLayoutGroup(vertical);
        ctx.LastRect = placed.Rect;
        if (style != null) GUI.Box(placed.Rect, null, style);
        ctx.PushGroup(placed);
    }

    private static void EndGroup()
    {
        if (!Context.PopGroup()) throw new InvalidOperationException("A group was ended that was not begun.");
    }

    private static Rect TextRect(string? text, GUIStyle style, GUILayoutOption[] options)
    {
        var size = style.CalcSize(text);
        Func<float, float>? wrapped = style.WordWrap ? width => style.CalcHeight(text, width) : null;
        return Place(GuiLayoutEntry.For(style, size.X, size.Y, options, wrapped));
    }

    // The layout pass records the entry; the drawing pass takes the place worked out for it.
    private static Rect Place(GuiLayoutEntry entry)
    {
        var ctx = Context;
        if (ctx.Phase == GuiPhase.Layout)
        {
            ctx.Group.Children.Add(entry);
            return new Rect(0, 0, 1, 1);
        }
        var placed = ctx.Group.Next();
        var rect = placed is null or GuiLayoutGroup or GuiLayoutScroll ? default : placed.Rect;
        ctx.LastRect = rect;
        return rect;
    }
}
