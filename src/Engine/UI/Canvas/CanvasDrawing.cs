using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Turns the canvases into drawing. Composed with the scene, a camera's canvases (those that name it, and the
/// world-space ones on a layer it sees) sort in with its renderers by sorting order, so 3D content can sit
/// between or over them; overlays follow in screen pixels after every camera. On their own, the camera and world
/// canvases draw after every camera too, each with its camera's view. Later graphics sit a step nearer the eye so
/// that they cover earlier ones.
/// </summary>
public static class CanvasDrawing
{
    private const float OverlayStep = 0.01f;
    private const float OverlayEyeZ = -1000f;
    private const float WorldStep = 1e-4f;
    private static readonly int ColorId = Shader.PropertyToID("_Color");
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    /// <summary>Fills <paramref name="lists"/> with the canvases' own draw lists in drawing order: the overlays (and camera
    /// canvases without a camera), and unless <paramref name="composed"/> the others before them.</summary>
    public static void Build(List<DrawList> lists, int screenWidth, int screenHeight, bool composed = false)
    {
        lists.Clear();
        foreach (var (canvas, _) in DrawRoots())
        {
            if (canvas.DrawOrder.Count == 0) continue;
            var camera = canvas.EventCamera;
            var live = camera != null && camera;
            if (canvas.RenderMode == RenderMode.ScreenSpaceOverlay || (canvas.RenderMode == RenderMode.ScreenSpaceCamera && !live))
                lists.Add(ForOverlay(canvas, screenWidth, screenHeight));
            else if (!composed && live) lists.Add(ForCamera(canvas, camera!));
        }
    }

    /// <summary>Adds the graphics of the canvases <paramref name="camera"/> draws, to be sorted with its renderers.</summary>
    public static void CollectFor(Camera camera, List<DrawItem> into)
    {
        foreach (var (canvas, _) in DrawRoots())
        {
            if (canvas.DrawOrder.Count == 0) continue;
            var named = canvas.RenderMode == RenderMode.ScreenSpaceCamera;
            if (named ? canvas.EventCamera != camera : canvas.RenderMode != RenderMode.WorldSpace || !Sees(camera, canvas.GameObject.Layer)) continue;
            var sortPoint = canvas.RootCanvas.Transform.Position;
            var items = _collected ??= [];
            items.Clear();
            AddItems(items, canvas, Step(canvas, camera));
            foreach (var item in items)
            {
                into.Add(item with
                {
                    SortingOrder = canvas.EffectiveSortingOrder,
                    QueueOverride = RenderQueues.Transparent,
                    SortPoint = sortPoint,
                    IgnoresCullingMask = named,
                });
            }
        }
    }

    private static bool Sees(Camera camera, int layer) => layer is >= 0 and <= 31 && (camera.CullingMask & (1 << layer)) != 0;

    // Asked several times a frame (once more per camera), so the sorted roots and a canvas's items go into reused lists.
    [ThreadStatic] private static List<(Canvas Canvas, int Index)>? _roots;
    [ThreadStatic] private static List<DrawItem>? _collected;

    private static readonly Comparison<(Canvas Canvas, int Index)> RootOrder = (a, b) =>
    {
        var byMode = (a.Canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0).CompareTo(b.Canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0);
        if (byMode != 0) return byMode;
        var bySorting = a.Canvas.EffectiveSortingOrder.CompareTo(b.Canvas.EffectiveSortingOrder);
        return bySorting != 0 ? bySorting : a.Index.CompareTo(b.Index);
    };

    private static List<(Canvas Canvas, int Index)> DrawRoots()
    {
        var roots = _roots ??= [];
        roots.Clear();
        foreach (var canvas in Canvas.EnabledList)
            if (canvas.IsDrawRoot) roots.Add((canvas, roots.Count));
        roots.Sort(RootOrder);
        return roots;
    }

    // A camera canvas steps towards its camera in proportion to its distance; a world canvas along its own facing.
    private static Vector3 Step(Canvas canvas, Camera camera) => canvas.RenderMode == RenderMode.WorldSpace
        ? -Vector3.Transform(Vectors.Forward, canvas.RootCanvas.Transform.Rotation) * WorldStep
        : -Vector3.Transform(Vectors.Forward, camera.Transform.Rotation) * (canvas.RootCanvas.PlaneDistance * 1e-5f);

    /// <summary>
    /// The view of things drawn in screen pixels over the cameras' pictures: an orthographic eye over the screen's
    /// middle that clears only depth. <paramref name="kept"/> is reused while the screen keeps its size.
    /// </summary>
    internal static CameraView ScreenView(CameraView? kept, int width, int height, object source)
    {
        var position = new Vector3(width * 0.5f, height * 0.5f, OverlayEyeZ);
        if (kept != null && kept.Position == position) return kept;
        return new CameraView
        {
            Position = position,
            Orthographic = true,
            OrthographicSize = height * 0.5f,
            NearClipPlane = 0.1f,
            FarClipPlane = -OverlayEyeZ * 2f,
            ClearFlags = CameraClearFlags.Depth,
            Source = source,
        };
    }

    private static DrawList ForOverlay(Canvas canvas, int width, int height)
    {
        var view = canvas.OverlayView = ScreenView(canvas.OverlayView, width, height, canvas);
        var aspect = height > 0 ? width / (float)height : 1f;
        var list = canvas.NextOverlayList();
        list.Reset(view, new RectInt(0, 0, width, height), width, height, view.ViewMatrix, view.ProjectionMatrix(aspect), SceneLighting.AmbientOnly(Color.White));
        list.ItemList.Clear();
        AddItems(list.ItemList, canvas, Vectors.Forward * -OverlayStep);
        return list;
    }

    private static DrawList ForCamera(Canvas canvas, Camera camera)
    {
        var view = camera.View with { ClearFlags = CameraClearFlags.Depth, Source = canvas };
        var targetWidth = camera.TargetWidth;
        var targetHeight = camera.TargetHeight;
        var pixels = view.PixelRect(targetWidth, targetHeight);
        var aspect = pixels.Height > 0 ? pixels.Width / (float)pixels.Height : 1f;
        return new DrawList(view, pixels, targetWidth, targetHeight, view.ViewMatrix, view.ProjectionMatrix(aspect),
            Items(canvas, Step(canvas, camera)), SceneLighting.AmbientOnly(Color.White));
    }

    private static List<DrawItem> Items(Canvas canvas, Vector3 step)
    {
        var items = new List<DrawItem>(canvas.DrawOrder.Count + canvas.StencilSteps.Count);
        AddItems(items, canvas, step);
        return items;
    }

    private static void AddItems(List<DrawItem> items, Canvas canvas, Vector3 step)
    {
        var layer = canvas.GameObject.Layer;
        var steps = canvas.StencilSteps;
        var nextStep = 0;
        for (var i = 0; i <= canvas.DrawOrder.Count; i++)
        {
            for (; nextStep < steps.Count && steps[nextStep].Before == i; nextStep++)
            {
                var s = steps[nextStep];
                Add(items, s.Graphic, step, layer, s.Push ? MaskStencil.Push(s.Level, colour: false) : MaskStencil.Pop(s.Level), s.Graphic.StencilBlock(s.Push));
            }
            if (i == canvas.DrawOrder.Count) break;
            var graphic = canvas.DrawOrder[i];
            var stencil = graphic.PushesStencil ? MaskStencil.Push(graphic.StencilLevel, colour: true)
                : graphic.StencilLevel > 0 ? MaskStencil.Inside(graphic.StencilLevel) : default;
            Add(items, graphic, step, layer, stencil, graphic.DrawBlock);
        }
    }

    // A graphic's own draw refills the graphic's block; a mask's extra stencil draws in the same frame need blocks of their own.
    private static void Add(List<DrawItem> items, Graphic graphic, Vector3 step, int layer, MaskStencil stencil, MaterialPropertyBlock block)
    {
        if (graphic.IsDestroyed || !graphic.IsActiveAndEnabled) return;
        var toWorld = graphic.Transform.LocalToWorldMatrix;
        var mesh = graphic.MeshClippedTo(LocalClip(graphic, toWorld));
        if (mesh == null || mesh.VertexCount == 0) return;
        FillBlock(block, graphic, stencil);
        var matrix = toWorld * Matrix4x4.CreateTranslation(step * (items.Count + 1));
        items.Add(new DrawItem(mesh, 0, graphic.Material, block, matrix, layer, graphic));
    }

    /// <summary>The values a graphic draws with: its texture, its tint and fade, and the stencil of the masks it is in.</summary>
    internal static void FillBlock(MaterialPropertyBlock block, Graphic graphic, MaskStencil stencil)
    {
        var tint = graphic.TintColor;
        block.Clear();
        block.SetTexture(MainTexId, graphic.MainTexture);
        block.SetColor(ColorId, new Color(tint.R, tint.G, tint.B, tint.A * graphic.FadeAlpha * graphic.InheritedAlpha));
        stencil.WriteTo(block);
    }

    /// <summary>The clip rectangle (root canvas space) in the graphic's own space: its bounding box there.</summary>
    internal static Rect? LocalClip(Graphic graphic, Matrix4x4 toWorld)
    {
        if (graphic.ClipRect is not { } clip) return null;
        var root = Canvas.Of(graphic.GameObject)?.RootCanvas;
        if (root == null || !Matrix4x4.Invert(toWorld, out var toLocal)) return new Rect(0, 0, 0, 0);
        toLocal = root.Transform.LocalToWorldMatrix * toLocal;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        ReadOnlySpan<Vector3> corners = [new(clip.XMin, clip.YMin, 0), new(clip.XMin, clip.YMax, 0), new(clip.XMax, clip.YMax, 0), new(clip.XMax, clip.YMin, 0)];
        foreach (var corner in corners)
        {
            var p = Vector3.Transform(corner, toLocal);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
