using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// The immediate-mode GUI: controls drawn at given rectangles (GUI pixels from the top-left of the current area, y
/// down) from inside a drawer's OnGUI, each frame anew, over everything else in the window. A control returns what
/// the user did to it this frame (a button its click, a toggle and a text field their new value).
/// </summary>
public static class GUI
{
    private static readonly int LabelHint = GUIUtility.Hint("Label");
    private static readonly int BoxHint = GUIUtility.Hint("Box");
    private static readonly int ButtonHint = GUIUtility.Hint("Button");
    private static readonly int ToggleHint = GUIUtility.Hint("Toggle");
    private static readonly int TextFieldHint = GUIUtility.Hint("TextField");
    private static readonly int ScrollHint = GUIUtility.Hint("ScrollView");

    /// <summary>The styles controls use when given none.</summary>
    public static GUISkin Skin { get; set; } = new();

    /// <summary>Multiplies every colour drawn after it is set.</summary>
    public static Color Color { get; set; } = Color.White;

    private static GuiContext Context => GuiContext.Current ?? throw new InvalidOperationException("GUI calls belong in a GUI drawer's OnGUI.");

    public static void Label(Rect position, string? text, GUIStyle? style = null)
    {
        var ctx = Context;
        ctx.NextId(LabelHint);
        if (ctx.Phase != GuiPhase.Act) return;
        DrawPlain(ctx, ctx.ToScreen(position), text, style ?? Skin.Label);
    }

    /// <summary>A filled box with its text at the top (by default); it takes no input but counts as GUI under the pointer.</summary>
    public static void Box(Rect position, string? text, GUIStyle? style = null)
    {
        var ctx = Context;
        ctx.NextId(BoxHint);
        if (ctx.Phase != GuiPhase.Act) return;
        var screen = ctx.ToScreen(position);
        ctx.Cover(screen);
        DrawPlain(ctx, screen, text, style ?? Skin.Box);
    }

    /// <summary>True in the frame the button is released over itself after being pressed on it.</summary>
    public static bool Button(Rect position, string? text, GUIStyle? style = null)
    {
        var ctx = Context;
        var id = ctx.NextId(ButtonHint);
        if (ctx.Phase != GuiPhase.Act) return false;
        var screen = ctx.ToScreen(position);
        var clicked = Press(ctx, id, screen, out var hover);
        var s = style ?? Skin.Button;
        Draw(ctx, screen, text, s, hover, ctx.HotControl == id && hover);
        return clicked;
    }

    /// <summary>The value after this frame: flipped when the toggle was clicked.</summary>
    public static bool Toggle(Rect position, bool value, string? text, GUIStyle? style = null)
    {
        var ctx = Context;
        var id = ctx.NextId(ToggleHint);
        if (ctx.Phase != GuiPhase.Act) return value;
        var screen = ctx.ToScreen(position);
        if (Press(ctx, id, screen, out var hover)) value = !value;
        var s = style ?? Skin.Toggle;
        Draw(ctx, screen, text, s, hover, ctx.HotControl == id && hover);
        var side = MathF.Min(14f, screen.Height - 4f);
        var box = new Rect(screen.X + 3f, screen.Y + (screen.Height - side) * 0.5f, side, side);
        ctx.Painter.Fill(box, Tint(new Color(1f, 1f, 1f, 0.5f)), ctx.Clip);
        ctx.Painter.Fill(Shrink(box, 1f), Tint(new Color(0f, 0f, 0f, 0.8f)), ctx.Clip);
        if (value) ctx.Painter.Fill(Shrink(box, 3f), Tint(Skin.CheckColor), ctx.Clip);
        return value;
    }

    /// <summary>
    /// The text after this frame's typing. A click on the field takes the keys; typed characters go in at the caret;
    /// Backspace, Delete, the arrows (these repeat while held), Home and End edit and move; Return, Escape or a click
    /// elsewhere let the keys go.
    /// </summary>
    public static string TextField(Rect position, string? text, int maxLength = -1, GUIStyle? style = null)
    {
        var ctx = Context;
        var id = ctx.NextId(TextFieldHint);
        text ??= string.Empty;
        if (ctx.Phase != GuiPhase.Act) return text;
        var screen = ctx.ToScreen(position);
        var s = style ?? Skin.TextField;
        var hover = ctx.Hover(screen);
        ctx.Cover(screen);
        var edit = ctx.State<TextEditState>(id);
        if (ctx.Input.MouseDown)
        {
            if (hover)
            {
                ctx.KeyboardControl = id;
                edit.Caret = text.Length;
                ctx.Input.UseMouseDown();
            }
            else if (ctx.KeyboardControl == id)
            {
                ctx.KeyboardControl = 0;
            }
        }
        var focused = ctx.KeyboardControl == id;
        if (focused) text = Edit(ctx, edit, text, maxLength);
        Draw(ctx, screen, text, s, hover || focused, false);
        if (ctx.KeyboardControl == id)
        {
            var x = ctx.Painter.CaretX(screen, text, edit.Caret, s);
            var inner = GuiPainter.Inset(screen, s.Padding);
            ctx.Painter.Fill(new Rect(x, inner.Y, 1f, MathF.Max(inner.Height, s.EffectiveFontSize)), Tint(Skin.CursorColor), ctx.Clip);
        }
        return text;
    }

    private static string Edit(GuiContext ctx, TextEditState edit, string text, int maxLength)
    {
        var input = ctx.Input;
        edit.Caret = Math.Clamp(edit.Caret, 0, text.Length);
        if (input.KeyDown(KeyCode.Return) || input.KeyDown(KeyCode.KeypadEnter) || input.KeyDown(KeyCode.Escape))
        {
            ctx.KeyboardControl = 0;
            return text;
        }
        if (input.KeyPressed(KeyCode.Backspace) && edit.Caret > 0)
        {
            text = text.Remove(edit.Caret - 1, 1);
            edit.Caret--;
        }
        if (input.KeyPressed(KeyCode.Delete) && edit.Caret < text.Length) text = text.Remove(edit.Caret, 1);
        if (input.KeyPressed(KeyCode.LeftArrow)) edit.Caret = Math.Max(0, edit.Caret - 1);
        if (input.KeyPressed(KeyCode.RightArrow)) edit.Caret = Math.Min(text.Length, edit.Caret + 1);
        if (input.KeyDown(KeyCode.Home)) edit.Caret = 0;
        if (input.KeyDown(KeyCode.End)) edit.Caret = text.Length;
        foreach (var c in input.Typed)
        {
            if (char.IsControl(c)) continue;
            if (maxLength >= 0 && text.Length >= maxLength) break;
            text = text.Insert(edit.Caret, c.ToString());
            edit.Caret++;
        }
        input.UseTyped();
        return text;
    }

    /// <summary>
    /// Starts a view of <paramref name="position"/> onto content of <paramref name="viewRect"/>'s size, scrolled by
    /// <paramref name="scrollPosition"/>: what is drawn until <see cref="EndScrollView"/> is placed in the content's space and cut
    /// to the view. Returns the scroll position after this frame's wheel and bar dragging, kept within the content.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect)
    {
        var ctx = Context;
        var id = ctx.NextId(ScrollHint);
        // the bar's id is taken whether or not the bar shows, so the ids after it do not move when it comes and goes
        var thumbId = ctx.NextId(ScrollHint);
        var scroll = ctx.State<ScrollState>(id);
        if (ctx.Phase != GuiPhase.Act)
        {
            ctx.PushSpace(Vector2.Zero, null);
            ctx.OpenScrolls.Push(scroll);
            return scrollPosition;
        }
        var screen = ctx.ToScreen(position);
        ctx.Cover(screen);
        var bar = Skin.ScrollbarWidth;
        var tall = viewRect.Height > position.Height;
        var viewWidth = tall ? MathF.Max(0f, position.Width - bar) : position.Width;
        var max = new Vector2(MathF.Max(0f, viewRect.Width - viewWidth), MathF.Max(0f, viewRect.Height - position.Height));
        scrollPosition.Y -= scroll.PendingWheel * Skin.WheelStep;
        scroll.PendingWheel = 0f;
        var background = Skin.ScrollView.Background;
        ctx.Painter.Fill(screen, Tint(background), ctx.Clip);
        if (tall)
        {
            var track = new Rect(screen.XMax - bar, screen.Y, bar, screen.Height);
            var thumbHeight = MathF.Max(bar * 2f, track.Height * position.Height / viewRect.Height);
            var travel = MathF.Max(1f, track.Height - thumbHeight);
            if (ctx.Input.MouseDown && ctx.HotControl == 0 && ctx.Hover(track))
            {
                ctx.HotControl = thumbId;
                ctx.Input.UseMouseDown();
                var thumbTop = track.Y + travel * Math.Clamp(scrollPosition.Y / MathF.Max(1f, max.Y), 0f, 1f);
                var pressY = ctx.Input.MousePosition.Y;
                // a press on the track beside the thumb brings the thumb's middle under the pointer
                scroll.GrabOffset = pressY >= thumbTop && pressY <= thumbTop + thumbHeight ? pressY - thumbTop : thumbHeight * 0.5f;
            }
            if (ctx.HotControl == thumbId)
            {
                if (ctx.Input.MouseHeld)
                    scrollPosition.Y = (ctx.Input.MousePosition.Y - scroll.GrabOffset - track.Y) / travel * max.Y;
                else ctx.HotControl = 0;
            }
            scrollPosition = Vector2.Clamp(scrollPosition, Vector2.Zero, max);
            var top = track.Y + travel * (max.Y > 0f ? scrollPosition.Y / max.Y : 0f);
            ctx.Painter.Fill(track, Tint(Skin.ScrollbarColor), ctx.Clip);
            ctx.Painter.Fill(new Rect(track.X + 1f, top, bar - 2f, thumbHeight), Tint(Skin.ScrollThumbColor), ctx.Clip);
        }
        scrollPosition = Vector2.Clamp(scrollPosition, Vector2.Zero, max);
        scroll.View = screen;
        ctx.PushSpace(new Vector2(position.X - scrollPosition.X, position.Y - scrollPosition.Y), new Rect(position.X, position.Y, viewWidth, position.Height));
        ctx.OpenScrolls.Push(scroll);
        return scrollPosition;
    }

    /// <summary>Ends the innermost scroll view. The wheel over it scrolls it (the innermost view under the pointer takes it).</summary>
    public static void EndScrollView()
    {
        var ctx = Context;
        if (ctx.OpenScrolls.Count == 0 || !ctx.PopSpace())
            throw new InvalidOperationException("EndScrollView without a BeginScrollView.");
        var scroll = (ScrollState)ctx.OpenScrolls.Pop();
        if (ctx.Phase == GuiPhase.Act && ctx.Input.Wheel != 0f && ctx.Hover(scroll.View))
        {
            scroll.PendingWheel += ctx.Input.Wheel;
            ctx.Input.UseWheel();
        }
    }

    // A press on the control takes the pointer; releasing it over the control is the click.
    private static bool Press(GuiContext ctx, int id, Rect screen, out bool hover)
    {
        hover = ctx.Hover(screen);
        ctx.Cover(screen);
        if (ctx.Input.MouseDown && hover && ctx.HotControl == 0)
        {
            ctx.HotControl = id;
            ctx.Input.UseMouseDown();
        }
        if (ctx.HotControl != id || ctx.Input.MouseHeld) return false;
        ctx.HotControl = 0;
        return hover;
    }

    private static void DrawPlain(GuiContext ctx, Rect screen, string? text, GUIStyle style) => Draw(ctx, screen, text, style, false, false);

    private static void Draw(GuiContext ctx, Rect screen, string? text, GUIStyle style, bool hover, bool active)
    {
        ctx.Painter.Fill(screen, Tint(style.BackgroundFor(hover, active)), ctx.Clip);
        if (!string.IsNullOrEmpty(text)) ctx.Painter.Text(screen, text, style, Tint(style.TextColor), ctx.Clip);
    }

    private static Color Tint(Color c) => new(c.R * Color.R, c.G * Color.G, c.B * Color.B, c.A * Color.A);

    private static Rect Shrink(Rect r, float by) => new(r.X + by, r.Y + by, MathF.Max(0f, r.Width - by * 2f), MathF.Max(0f, r.Height - by * 2f));

    private sealed class TextEditState
    {
        public int Caret;
    }

    private sealed class ScrollState
    {
        public float PendingWheel;
        public float GrabOffset;
        public Rect View;
    }
}
