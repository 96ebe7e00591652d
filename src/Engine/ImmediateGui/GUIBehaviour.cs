namespace Engine;

/// <summary>
/// A component that draws immediate-mode GUI: while it is enabled on an active object, the GUI pass calls its
/// <see cref="OnGUI"/> each frame (twice: once to lay out, once to act and draw), in the order the drawers were enabled.
/// </summary>
public abstract class GUIBehaviour : Behaviour
{
    private static readonly List<GUIBehaviour> s_Live = [];

    internal static IReadOnlyList<GUIBehaviour> Drawers => s_Live;

    /// <summary>The controls of this drawer; GUI calls are valid only in here.</summary>
    protected internal abstract void OnGUI();

    protected internal sealed override void OnEnable() => s_Live.Add(this);

    protected internal sealed override void OnDisable() => s_Live.Remove(this);
}
