using Engine;

public static class ExtendedRect
{
    /// <summary>False only when one lies wholly beyond the other; rectangles that touch intersect.</summary>
    public static bool IsIntersect(this Rect area, Rect other) =>
        !(other.XMax < area.X || other.YMax < area.Y || other.X > area.XMax || other.Y > area.YMax);
}
