using Engine;

/// <summary>A text style of the editor windows: the colour a caption is drawn in.</summary>
public sealed record GUIStyle(string Name, Color TextColor);

/// <summary>The shared text styles of the editor windows.</summary>
public sealed class AllGUIStyles : Game.Singleton<AllGUIStyles>
{
    public GUIStyle Red { get; } = new(nameof(Red), Color.Red);
    public GUIStyle Green { get; } = new(nameof(Green), Color.Green);
    public GUIStyle Yellow { get; } = new(nameof(Yellow), Color.Yellow);
    public GUIStyle Cyan { get; } = new(nameof(Cyan), Color.Cyan);
}
