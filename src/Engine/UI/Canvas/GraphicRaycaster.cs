/*
 * Finds the graphics under a pointer for the whole tree of the root canvas, even when this
 * component sits on a nested canvas. Raycast walks the enabled draw roots that share that root,
 * Hits filters their graphics one by one, and the survivors are appended in draw order, unsorted,
 * carrying the depth, order and distance to compare them by.
 */
using System.Numerics;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Hits the drawn graphics of its canvas (nested canvases included) that are raycast targets, under the
/// masks that clip them and the canvas groups that let hits through.</summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    [SerializeField] private bool _ignoreReversedGraphics = true;

    public bool IgnoreReversedGraphics { get => _ignoreReversedGraphics; set => _ignoreReversedGraphics = value; }

    private Canvas? OwnCanvas => GetComponent<Canvas>();

    public override Camera? EventCamera => OwnCanvas?.EventCamera;

    /// <summary>
    /// Without a canvas the comparison with null is false, giving 0.
    /// </summary>
    public override int SortOrderPriority => OwnCanvas?.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = OwnCanvas;
        if (canvas == null || !canvas.IsActiveAndEnabled) return;
        var root = canvas.RootCanvas;
        var camera = EventCamera;
        var point = eventData.Position;
        // Clip rectangles are tested in the root's local space, so one conversion serves every
        // graphic.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(root.RectTransform, point, camera, out var inRoot);
        foreach (var drawRoot in Canvas.EnabledList)
        {
            if (drawRoot.RootCanvas != root || !drawRoot.IsDrawRoot) continue;
            var order = drawRoot.EffectiveSortingOrder;
            foreach (var graphic in drawRoot.DrawOrder)
            {
                if (!Hits(graphic, point, inRoot, camera)) continue;
                // The returned flag can be ignored: Hits has already passed the same plane test
                // with the same arguments.
                RectTransformUtility.ScreenPointToWorldPointInRectangle(graphic.RectTransform, point, camera, out var world);
                var distance = camera == null ? 0f : Vector3.Distance(camera.Transform.Position, world);
                results.Add(new RaycastResult(graphic.GameObject, this, distance, graphic.Depth, order, world, point));
            }
        }
    }

    private bool Hits(Graphic graphic, Vector2 point, Vector2 inRoot, Camera? camera)
    {
        if (graphic.IsDestroyed || !graphic.IsActiveAndEnabled || !graphic.RaycastTarget || graphic.Depth < 0) return false;
        // A null clip means unmasked; points on the clip's edge still count as inside.
        if (graphic.ClipRect is { } clip && !RectTransformUtility.Inside(clip, inRoot)) return false;
        if (!RectTransformUtility.RectangleContainsScreenPoint(graphic.RectTransform, point, camera)) return false;
        // An edge-on graphic gives 0 and is kept.
        if (_ignoreReversedGraphics && Facing(graphic, camera) < 0f) return false;
        if (!CanvasGroup.Effective(graphic.GameObject).BlocksRaycasts) return false;
        return graphic.Raycast(point, camera);
    }

    // Positive when the graphic's front (its -z side, where the eye looks from) faces the viewer.
    private static float Facing(Graphic graphic, Camera? camera)
    {
        // The matrix carries scale, so only the sign of the result is meaningful: unscaled and
        // without a camera, a half turn about y gives -1.
        var forward = Vector3.TransformNormal(Vectors.Forward, graphic.Transform.LocalToWorldMatrix);
        var view = camera == null ? Vectors.Forward : Vector3.Transform(Vectors.Forward, camera.Transform.Rotation);
        return Vector3.Dot(forward, view);
    }
}
