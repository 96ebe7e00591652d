namespace Engine.Rendering;

/// <summary>
/// Room kept in the lists a frame's drawing refills: half as much again as the busiest frame so far needed, so a
/// few more things on screen later (an effect out of its pool, a new label) fit without growing the list then.
/// The lists grow while a scene loads and its count climbs, not in the frame an effect first shows.
/// </summary>
internal static class FrameListRoom
{
    private const int Least = 64;

    public static void KeepAhead<T>(List<T> list, int count)
    {
        var wanted = Math.Max(Least, count + count / 2);
        if (list.Capacity < wanted) list.Capacity = wanted + wanted / 2;
    }
}
