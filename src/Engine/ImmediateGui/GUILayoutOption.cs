namespace Engine;

/// <summary>A fixed size or a stretch choice for one control of an automatic layout (<see cref="GUILayout.Width"/> and kin).</summary>
public sealed class GUILayoutOption
{
    private readonly Action<GuiLayoutEntry> _apply;

    private GUILayoutOption(Action<GuiLayoutEntry> apply) => _apply = apply;

    internal void ApplyTo(GuiLayoutEntry entry) => _apply(entry);

    internal static GUILayoutOption Width(float width) => new(e =>
    {
        e.FixedWidth = MathF.Max(0f, width);
        e.StretchWidth = false;
    });

    internal static GUILayoutOption Height(float height) => new(e =>
    {
        e.FixedHeight = MathF.Max(0f, height);
        e.StretchHeight = false;
    });

    internal static GUILayoutOption ExpandWidth(bool expand) => new(e => e.StretchWidth = expand);

    internal static GUILayoutOption ExpandHeight(bool expand) => new(e => e.StretchHeight = expand);
}
