using System.Numerics;

namespace Engine;

/// <summary>
/// The immediate-mode GUI's control bookkeeping. A control is known from frame to frame by its id, which counts the
/// controls of the same kind drawn before it by the same drawer; the control that holds the pointer (a pressed button,
/// a dragged scroll bar) and the one that takes the keys (a text field) are kept by id, and a control that is no longer
/// drawn loses both and its state.
/// </summary>
public static class GUIUtility
{
    private static GuiContext Context => GuiContext.Current ?? throw new InvalidOperationException("GUI calls belong in a GUI drawer's OnGUI.");

    /// <summary>The id of the next control of the kind <paramref name="hint"/>; the same from frame to frame while the drawing keeps its order.</summary>
    public static int GetControlID(int hint) => Context.NextId(hint);

    /// <summary>The control that holds the pointer, 0 for none.</summary>
    public static int HotControl
    {
        get => GuiContext.Active?.HotControl ?? 0;
        set => Context.HotControl = value;
    }

    /// <summary>The control that takes typed text, 0 for none.</summary>
    public static int KeyboardControl
    {
        get => GuiContext.Active?.KeyboardControl ?? 0;
        set => Context.KeyboardControl = value;
    }

    /// <summary>Whether the pointer was over the GUI's controls or boxes in the last frame, so that the game can leave that click alone.</summary>
    public static bool PointerOverGUI => GuiContext.Active?.PointerOverGui ?? false;

    /// <summary>The state kept for control <paramref name="id"/>, made on first use and dropped when the control is not drawn for a frame.</summary>
    public static T GetStateObject<T>(int id) where T : class, new() => Context.State<T>(id);

    /// <summary>The state kept for control <paramref name="id"/>, or none.</summary>
    public static T? QueryStateObject<T>(int id) where T : class => Context.PeekState<T>(id);

    /// <summary>A screen point (pixels from the bottom-left, y up) in GUI pixels (from the top-left, y down).</summary>
    public static Vector2 ScreenToGUIPoint(Vector2 screen) => new(screen.X, Graphics.Backend.ScreenHeight - screen.Y);

    /// <summary>A GUI point back in screen pixels.</summary>
    public static Vector2 GUIToScreenPoint(Vector2 gui) => new(gui.X, Graphics.Backend.ScreenHeight - gui.Y);

    internal static int Hint(string kind) => StableHash(kind);

    // Control kinds hash the same in every run, so ids do not depend on the process's string hashing.
    private static int StableHash(string text)
    {
        unchecked
        {
            var hash = (int)2166136261;
            foreach (var c in text) hash = (hash ^ c) * 16777619;
            return hash;
        }
    }
}
