using Engine;
using Engine.UI;
using Game.Platform;

/// <summary>Fits a panel's anchors to the device's safe area, optionally narrowed by side margins.</summary>
public class SetCanvasBounds : Behaviour
{
    public bool customSafeArea;
    public float leftInterval;
    public float rightInterval;
    public RectTransform? canvas;
    public RectTransform? panel;
    public Rect lastSafeArea;

    protected override void Start() => Apply();

    private static Interface Platform => Interface.Instance ?? throw new InvalidOperationException("[SetCanvasBounds] The platform interface is not made yet");

    public void Apply()
    {
        if (!Engine.Object.IsAlive(panel)) return;
        ApplySafeArea(GetSafeArea());
    }

    public Rect GetSafeArea()
    {
        Platform.FindSafeArea(customSafeArea, leftInterval, rightInterval, out var x, out var y, out var w, out var h);
        return new Rect(x, y, w, h);
    }

    /// <summary>Sets the panel's anchors to the area as fractions of the screen; a screen with no size (a window
    /// being created, a headless run) leaves them as they are.</summary>
    public void ApplySafeArea(Rect area)
    {
        Platform.GetScreenSize(out var w, out var h);
        if (w <= 0f || h <= 0f || panel == null) return;
        panel.AnchorMin = new(area.X / w, area.Y / h);
        panel.AnchorMax = new((area.X + area.Width) / w, (area.Y + area.Height) / h);
        lastSafeArea = area;
    }
}
