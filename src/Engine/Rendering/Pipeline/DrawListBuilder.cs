using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// Turns a camera and the submitted items into the camera's draw list: items on layers outside the culling
/// mask, outside the view, beyond their layer's cull distance or casting shadows only are dropped; the rest go by render queue, then sorting order, then opaque queues
/// front to back and transparent ones back to front, ties in submission order.
/// </summary>
public static class DrawListBuilder
{
    // Per thread, as tests render on several; the frame's building then allocates nothing once warm.
    [ThreadStatic] private static List<SortKey>? _keys;

    public static IReadOnlyList<CameraView> SortCameras(IEnumerable<CameraView> cameras) =>
        cameras.Select((c, i) => (c, i)).OrderBy(p => p.c.Depth).ThenBy(p => p.i).Select(p => p.c).ToList();

    public static DrawList Build(CameraView camera, int screenWidth, int screenHeight, IEnumerable<DrawItem> items, SceneLighting lighting)
    {
        var list = new DrawList();
        BuildInto(list, camera, screenWidth, screenHeight, CollectionsMarshal.AsSpan(items.ToList()), lighting);
        return list;
    }

    /// <summary>Fills <paramref name="list"/> again, reusing its storage, which keeps room for at least <paramref name="room"/> items.</summary>
    internal static void BuildInto(DrawList list, CameraView camera, int screenWidth, int screenHeight, ReadOnlySpan<DrawItem> items, SceneLighting lighting,
        int room = 0)
    {
        var targetWidth = camera.TargetTexture?.Width ?? screenWidth;
        var targetHeight = camera.TargetTexture?.Height ?? screenHeight;
        var pixels = camera.PixelRect(targetWidth, targetHeight);
        var aspect = pixels.Height > 0 ? pixels.Width / (float)pixels.Height : 1f;
        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix(aspect);
        var frustum = new Frustum(view * projection);
        list.Reset(camera, pixels, targetWidth, targetHeight, view, projection, lighting);

        var keys = _keys ??= [];
        keys.Clear();
        FrameListRoom.KeepAhead(keys, Math.Max(room, items.Length));
        // a renderer's submeshes follow one another with one box: the view is asked once for them all
        var lastBounds = new Bounds(new Vector3(float.NaN), default);
        var lastInView = false;
        for (var index = 0; index < items.Length; index++)
        {
            ref readonly var item = ref items[index];
            if (!item.IgnoresCullingMask && (item.Layer < 0 || item.Layer > 31 || (camera.CullingMask & (1 << item.Layer)) == 0)) continue;
            var bounds = item.WorldBounds;
            if (bounds != lastBounds)
            {
                lastBounds = bounds;
                lastInView = frustum.Intersects(bounds);
            }
            if (!lastInView) continue;
            if (item.Lighting.ShadowsOnly) continue;
            if (camera.LayerCullDistances is { } cull && item.Layer < cull.Length && cull[item.Layer] > 0
                && Vector3.Distance(bounds.Center, camera.Position) > cull[item.Layer]) continue;
            keys.Add(new SortKey(item.RenderQueue, item.SortingOrder, Vector3.Transform(item.SortPoint ?? bounds.Center, view).Z + item.SortingFudge, index));
        }
        CollectionsMarshal.AsSpan(keys).Sort(DrawOrder);

        var kept = list.ItemList;
        kept.Clear();
        FrameListRoom.KeepAhead(kept, Math.Max(room, keys.Count));
        var replacement = camera.ReplacementMaterial;
        foreach (var key in CollectionsMarshal.AsSpan(keys))
            kept.Add(replacement == null ? items[key.Order] : items[key.Order] with { Material = replacement, Block = null });
    }

    private readonly record struct SortKey(int Queue, int SortingOrder, float Depth, int Order);

    // One delegate for every sort: a comparer struct would be boxed into a new one each time.
    private static readonly Comparison<SortKey> DrawOrder = static (a, b) =>
    {
        var byQueue = a.Queue.CompareTo(b.Queue);
        if (byQueue != 0) return byQueue;
        var bySorting = a.SortingOrder.CompareTo(b.SortingOrder);
        if (bySorting != 0) return bySorting;
        var byDepth = a.Queue <= RenderQueues.GeometryLast ? a.Depth.CompareTo(b.Depth) : b.Depth.CompareTo(a.Depth);
        return byDepth != 0 ? byDepth : a.Order.CompareTo(b.Order);
    };
}
