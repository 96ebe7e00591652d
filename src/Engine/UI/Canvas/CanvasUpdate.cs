using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The per-frame work of every canvas, in order: scale and fit the root canvases to the screen, place the rectangles
/// that were marked, run layouts that were marked dirty, rebuild dirty graphics, and collect each canvas's graphics
/// in drawing order with the clip the masks above leave them, where its last collection no longer holds.
/// </summary>
public static class CanvasUpdate
{
    // Run every frame: its working sets are kept rather than made anew.
    [ThreadStatic] private static List<Canvas>? _roots;
    [ThreadStatic] private static HashSet<Font>? _fonts;
    [ThreadStatic] private static bool _collecting;
    [ThreadStatic] private static HashSet<Graphic>? _failed;
    [ThreadStatic] private static bool _clips;

    // Listening for good: subscribing every frame would copy the event's whole list of listeners each time.
    static CanvasUpdate() => Font.TextureRebuilt += f => { if (_collecting) _fonts!.Add(f); };

    public static void Run(int screenWidth, int screenHeight)
    {
        var roots = _roots ??= [];
        roots.Clear();
        foreach (var canvas in Canvas.EnabledList)
            if (canvas.IsRootCanvas) roots.Add(canvas);
            // collected with its root this frame, or not at all
            else canvas.Collection.Forget();
        foreach (var canvas in roots)
        {
            if (canvas.GetComponent<CanvasScaler>() is { IsActiveAndEnabled: true } scaler) scaler.Handle(canvas, screenWidth, screenHeight);
            var before = canvas.RectTransform.Rect.Size;
            canvas.PlaceRoot(screenWidth, screenHeight);
            if (canvas.RectTransform.Rect.Size != before) canvas.LayoutDirty = true;
        }
        foreach (var canvas in roots)
        {
            var t = canvas.Transform;
            if (t.PlacementMarked || t.PlacementMarkedBelow) canvas.Collection.Moved();
            canvas.RectTransform.PlaceMarked();
            if (canvas.LayoutDirty)
            {
                canvas.LayoutDirty = false;
                LayoutRebuilder.ForceRebuildLayoutImmediate(canvas.RectTransform);
            }
            if (t.PlacementMarked || t.PlacementMarkedBelow) canvas.Collection.Moved();
        }
        var fonts = _fonts ??= [];
        fonts.Clear();
        var failed = _failed ??= [];
        failed.Clear();
        _collecting = true;
        try
        {
            // A font atlas that grows while one text is built voids the texts built before it: one more round.
            for (var round = 0; round < 2; round++)
            {
                fonts.Clear();
                foreach (var canvas in roots)
                    if (!canvas.Collection.Holds(canvas.Transform) || !RebuiltAll(canvas.Collection.Graphics)) Collect(canvas);
                if (fonts.Count == 0) break;
            }
        }
        finally
        {
            _collecting = false;
        }
        Font? last = null;
        foreach (var canvas in Canvas.EnabledList)
            foreach (var graphic in canvas.DrawOrder)
                if (graphic is Text text)
                {
                    var font = text.Font;
                    // Texts mostly share one font: the set is asked only when it changes.
                    if (!ReferenceEquals(font, last)) fonts.Add(font);
                    last = font;
                    font.MarkDrawn(text.AtlasBands);
                }
        foreach (var font in fonts)
        {
            font.Upload();
            font.EndFrame();
        }
    }

    // A graphic that fails to build is left out of the frame: the canvas is collected again without it now,
    // and with it again next frame.
    private static bool RebuiltAll(List<Graphic> graphics)
    {
        var all = true;
        foreach (var graphic in graphics) all &= Rebuilt(graphic);
        return all;
    }

    private static void Collect(Canvas canvas)
    {
        foreach (var draw in Canvas.EnabledList) if (draw.RootCanvas == canvas)
            {
                draw.DrawOrder.Clear();
                draw.StencilSteps.Clear();
            }
        var collection = canvas.Collection;
        collection.Graphics.Clear();
        _clips = false;
        Collect(canvas.Transform, canvas, collection.Graphics, null, 1f, 0);
        collection.Collected(canvas.Transform, _clips);
        if (_failed!.Count > 0) collection.Forget();
    }

    private static void Collect(Transform t, Canvas drawRoot, List<Graphic> collected, Rect? clip, float alpha, int masks)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        // One look through the components for all the kinds that matter here, the first of each as GetComponent finds it.
        Canvas? canvas = null;
        CanvasGroup? group = null;
        RectTransform? rect = null;
        Graphic? graphic = null;
        Mask? mask = null;
        RectMask2D? rectMask = null;
        foreach (var component in go.ComponentList)
        {
            if (component.IsDestroyed) continue;
            switch (component)
            {
                case RectTransform r: rect ??= r; break;
                case Graphic g: graphic ??= g; break;
                case Canvas c: canvas ??= c; break;
                case CanvasGroup c: group ??= c; break;
                case Mask m: mask ??= m; break;
                case RectMask2D m: rectMask ??= m; break;
            }
        }
        if (canvas != null && canvas.IsActiveAndEnabled && canvas != drawRoot && canvas.OverrideSorting) drawRoot = canvas;
        if (group != null && group.IsActiveAndEnabled) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        var masking = mask != null && mask.MaskEnabled && graphic != null && graphic.IsActiveAndEnabled;
        var built = graphic != null && graphic.IsActiveAndEnabled && Rebuilt(graphic);
        if (built)
        {
            graphic!.ClipRect = graphic.Maskable ? clip : null;
            graphic.InheritedAlpha = alpha;
            graphic.StencilLevel = graphic.Maskable ? masks : 0;
            graphic.PushesStencil = masking;
            var hidden = masking && !mask!.ShowMaskGraphic;
            graphic.Depth = hidden ? -1 : drawRoot.DrawOrder.Count;
            if (hidden) drawRoot.StencilSteps.Add(new StencilStep(drawRoot.DrawOrder.Count, graphic, masks, Push: true));
            else drawRoot.DrawOrder.Add(graphic);
            collected.Add(graphic);
        }
        if (rect != null && (rectMask is { IsActiveAndEnabled: true } || masking))
        {
            clip = Intersect(clip, BoundsInRoot(rect, drawRoot.RootCanvas));
            _clips = true;
        }
        var inner = masking && built ? masks + 1 : masks;
        for (var i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), drawRoot, collected, clip, alpha, inner);
        // Take the mask's mark out of the stencil again, so siblings and what follows are not clipped by it.
        if (masking && built) drawRoot.StencilSteps.Add(new StencilStep(drawRoot.DrawOrder.Count, graphic!, masks, Push: false));
    }

    // One graphic that fails to build (a missing font, a broken modifier) is logged and left out; the rest still draw.
    private static bool Rebuilt(Graphic graphic)
    {
        if (!graphic.IsVerticesDirty) return _failed!.Count == 0 || !_failed.Contains(graphic);
        try
        {
            graphic.Rebuild();
            return true;
        }
        catch (Exception exception)
        {
            Debug.LogException(exception);
            graphic.Depth = -1;
            _failed!.Add(graphic);
            return false;
        }
    }

    /// <summary>The rectangle's bounding box in its root canvas's space, where clip rectangles are kept.</summary>
    internal static Rect BoundsInRoot(RectTransform rect, Canvas root)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var toRoot = root.Transform.WorldToLocalMatrix;
        for (var i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], toRoot);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            min = Vector2.Min(min, new Vector2(c.X, c.Y));
            max = Vector2.Max(max, new Vector2(c.X, c.Y));
        }
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static Rect Intersect(Rect? a, Rect b)
    {
        if (a == null) return b;
        var r = a.Value;
        var x0 = MathF.Max(r.XMin, b.XMin);
        var y0 = MathF.Max(r.YMin, b.YMin);
        var x1 = MathF.Min(r.XMax, b.XMax);
        var y1 = MathF.Min(r.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
