using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Turns a camera and the submitted items into the camera's draw list: items on layers outside the culling
/// mask, outside the view, beyond their layer's cull distance or casting shadows only are dropped; the rest go by render queue, then sorting order, then opaque queues
/// front to back and transparent ones back to front, ties in submission order.
/// </summary>
public static class DrawListBuilder
{
    public static IReadOnlyList<CameraView> SortCameras(IEnumerable<CameraView> cameras) =>
        cameras.Select((c, i) => (c, i)).OrderBy(p => p.c.Depth).ThenBy(p => p.i).Select(p => p.c).ToList();

    public static DrawList Build(CameraView camera, int screenWidth, int screenHeight, IEnumerable<DrawItem> items, SceneLighting lighting)
    {
        var targetWidth = camera.TargetTexture?.Width ?? screenWidth;
        var targetHeight = camera.TargetTexture?.Height ?? screenHeight;
        var pixels = camera.PixelRect(targetWidth, targetHeight);
        var aspect = pixels.Height > 0 ? pixels.Width / (float)pixels.Height : 1f;
        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix(aspect);
        var frustum = new Frustum(view * projection);

        var kept = new List<(DrawItem item, float depth, int order)>();
        var order = 0;
        foreach (var item in items)
        {
            var index = order++;
            if (item.Layer < 0 || item.Layer > 31 || (camera.CullingMask & (1 << item.Layer)) == 0) continue;
            var bounds = item.WorldBounds;
            if (!frustum.Intersects(bounds)) continue;
            if (item.Lighting.ShadowsOnly) continue;
            if (camera.LayerCullDistances is { } cull && item.Layer < cull.Length && cull[item.Layer] > 0
                && Vector3.Distance(bounds.Center, camera.Position) > cull[item.Layer]) continue;
            kept.Add((item, Vector3.Transform(bounds.Center, view).Z, index));
        }

        kept.Sort((a, b) =>
        {
            var byQueue = a.item.RenderQueue.CompareTo(b.item.RenderQueue);
            if (byQueue != 0) return byQueue;
            var bySorting = a.item.SortingOrder.CompareTo(b.item.SortingOrder);
            if (bySorting != 0) return bySorting;
            var byDepth = a.item.RenderQueue <= RenderQueues.GeometryLast ? a.depth.CompareTo(b.depth) : b.depth.CompareTo(a.depth);
            return byDepth != 0 ? byDepth : a.order.CompareTo(b.order);
        });

        return new DrawList(camera, pixels, targetWidth, targetHeight, view, projection, kept.Select(k => k.item).ToList(), lighting);
    }
}
