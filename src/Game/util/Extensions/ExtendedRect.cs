using Engine;

public static class ExtendedRect
{
    /// <summary>Whether any part lies on the screen; an edge exactly at 0 still counts.</summary>
    public static bool IsInScreen(this Rect area) =>
        area.XMax >= 0 && area.YMax >= 0 && area.X < Graphics.Backend.ScreenWidth && area.Y < Graphics.Backend.ScreenHeight;

    /// <summary>False only when one lies wholly beyond the other; rectangles that touch intersect.</summary>
    public static bool IsIntersect(this Rect area, Rect other) =>
        !(other.XMax < area.X || other.YMax < area.Y || other.X > area.XMax || other.Y > area.YMax);
}
