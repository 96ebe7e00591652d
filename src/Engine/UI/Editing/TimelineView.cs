/*
 * Draws rows of timed marks under a ruler and turns pointer input into selection, scrubbing, moves
 * and resizes. Create puts a PointerArea on the outer box and routes its events here. A press
 * stores a Drag in _drag, pointer moves update its Value, and DrawMark shows that value as a
 * preview; the release clears _drag and raises Moved or Resized. A drag leaves the rows themselves
 * unchanged, so a listener has to pass new ones to SetRows for the result to last.
 */
using System.Numerics;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Something on a timeline row: a bar from <see cref="Start"/> lasting <see cref="Length"/>, or a diamond at one instant.</summary>
public sealed record TimelineMark(object Key, float Start, float Length, string Label, Color Color, bool Instant = false, bool ReadOnly = false);

/// <summary>A row of a timeline: a group heading or a track with its marks.</summary>
public sealed record TimelineRow(string Label, bool IsGroup, IReadOnlyList<TimelineMark> Marks);

/// <summary>
/// A timeline of rows with bars and diamonds under a time ruler and a playhead. Dragging a mark moves it, dragging a
/// bar's right end resizes it, both snapped to <see cref="Snap"/>; the wheel scrolls the rows and, with Ctrl held,
/// zooms; a press on the ruler moves the playhead. A drag is reported once, when it ends, so that it makes one step of an edit history.
/// </summary>
public sealed class TimelineView : UIBehaviour
{
    private const float ResizeGrip = 6f;
    private readonly List<TimelineRow> _rows = [];
    private GameObject _canvas = null!;
    /// <summary>
    /// Null when nothing is dragged; a Drag whose Mark is null means the playhead is being
    /// scrubbed.
    /// </summary>
    private Drag? _drag;

    public float HeaderWidth { get; set; } = 170f;
    public float RulerHeight { get; set; } = 22f;
    public float RowHeight { get; set; } = 20f;
    public float PixelsPerSecond { get; private set; } = 200f;
    public float Snap { get; set; } = 1f / 30f;
    public float Duration { get; set; } = 1f;
    public float Playhead { get; private set; }
    public object? SelectedKey { get; private set; }

    /// <summary>The first row shown under the ruler.</summary>
    public int FirstRow { get; private set; }

    public event Action<object?>? Selected;
    public event Action<object, float>? Moved;
    public event Action<object, float>? Resized;
    public event Action<float>? Scrubbed;

    public IReadOnlyList<TimelineRow> Rows => _rows;

    public static TimelineView Create(GameObject parent, string name)
    {
        var go = UiBuild.ClippedBox(parent, name, new Color(0.14f, 0.15f, 0.18f), out GameObject content);
        var view = go.AddComponent<TimelineView>();
        view._canvas = content;
        var area = go.AddComponent<PointerArea>();
        area.Down += view.OnDown;
        area.Dragged += (p, _) => view.OnDrag(p);
        area.Up += (p, _) => view.OnUp(p);
        area.Scrolled += (_, notches) =>
        {
            // One notch up multiplies the scale by 1.2 and one down divides by it, so equal turns
            // cancel out unless ZoomBy hits a limit.
            if (Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)) view.ZoomBy(MathF.Pow(1.2f, notches));
            else view.ScrollRows(-(int)MathF.Round(notches) * 2);
        };
        return view;
    }

    public void SetRows(IEnumerable<TimelineRow> rows, float duration)
    {
        _rows.Clear();
        _rows.AddRange(rows);
        // The scroll position survives new rows, pulled back only if it lies past the last one.
        FirstRow = Math.Clamp(FirstRow, 0, Math.Max(0, _rows.Count - 1));
        Duration = duration;
        Rebuild();
    }

    public void Select(object? key)
    {
        SelectedKey = key;
        Rebuild();
    }

    public void SetPlayhead(float time)
    {
        Playhead = Math.Clamp(time, 0f, Duration);
        Rebuild();
    }

    public void ScrollRows(int rows)
    {
        FirstRow = Math.Clamp(FirstRow + rows, 0, Math.Max(0, _rows.Count - 1));
        Rebuild();
    }

    public void ZoomBy(float factor)
    {
        PixelsPerSecond = Math.Clamp(PixelsPerSecond * factor, 20f, 4000f);
        Rebuild();
    }

    /// <summary>The time under a point measured from the view's left edge, snapped.</summary>
    public float TimeAt(float x) => SnapTime((x - HeaderWidth) / PixelsPerSecond);

    public float XOf(float time) => HeaderWidth + time * PixelsPerSecond;

    /// <summary>The centre of a mark, from the view's top-left: where a pointer grabs it.</summary>
    public Vector2? PointOf(object key)
    {
        // A bar's point lies half its width in but at most 20 pixels from its start: at 200 pixels
        // per second, 0.1 s gives 10 and 1 s gives 20. An unknown key gives null.
        for (int r = 0; r < _rows.Count; r++)
            foreach (var mark in _rows[r].Marks.Where(m => Equals(m.Key, key)))
                return new Vector2(XOf(mark.Start) + (mark.Instant ? 0f : Math.Min(mark.Length * PixelsPerSecond / 2f, 20f)), RowTop(r) + RowHeight / 2f);
        return null;
    }

    /// <summary>
    /// Rounds to the nearest multiple of Snap: with 1/30, 0.11 is 3.3 steps and becomes 0.1. A Snap
    /// of zero or less turns snapping off.
    /// </summary>
    public float SnapTime(float t) => Snap > 0f ? MathF.Round(t / Snap) * Snap : t;

    private float RowTop(int row) => RulerHeight + (row - FirstRow) * RowHeight;

    private (TimelineMark Mark, bool Resize)? HitMark(Vector2 p)
    {
        // Floor keeps points above the rows negative where a plain cast would round to 0: with the
        // default sizes, y 10 gives -1.
        int row = FirstRow + (int)MathF.Floor((p.Y - RulerHeight) / RowHeight);
        if (row < 0 || row >= _rows.Count) return null;
        // Later marks are drawn over earlier ones, so they are tried first and the topmost wins.
        foreach (var mark in _rows[row].Marks.Reverse())
        {
            float left = XOf(mark.Start), right = mark.Instant ? left : XOf(mark.Start + mark.Length);
            // A diamond is hit within 6 pixels of its instant. A bar ending at x 100 is hit up to
            // 101, and from 94 on the press resizes it.
            if (mark.Instant ? MathF.Abs(p.X - left) <= 6f : p.X >= left && p.X <= right + 1f)
                return (mark, !mark.Instant && p.X >= right - ResizeGrip);
        }
        return null;
    }

    private void OnDown(Vector2 p, PointerEventData _)
    {
        if (p.Y < RulerHeight && p.X >= HeaderWidth)
        {
            // The null Mark makes OnDrag go on scrubbing even when the pointer leaves the ruler.
            _drag = new Drag(null, false, 0f, 0f, p.X);
            Scrub(p.X);
            return;
        }
        var hit = HitMark(p);
        // A press on empty space clears the selection, and Selected is raised with null.
        SelectedKey = hit?.Mark.Key;
        Selected?.Invoke(SelectedKey);
        // A read-only mark can be selected but starts no drag.
        _drag = hit is { } h && !h.Mark.ReadOnly ? new Drag(h.Mark, h.Resize, h.Mark.Start, h.Mark.Length, p.X) : null;
        Rebuild();
    }

    private void OnDrag(Vector2 p)
    {
        if (_drag is not { } drag) return;
        if (drag.Mark == null)
        {
            Scrub(p.X);
            return;
        }
        // Measured from the press and not from the previous move, so snapping errors do not add
        // up.
        float delta = (p.X - drag.PressX) / PixelsPerSecond;
        // A bar keeps at least one Snap of length and a start never goes below 0. A start of 0.5
        // dragged 43 pixels at 200 per second is 0.715, snapped to 0.7.
        drag.Value = drag.Resize ? Math.Max(Snap, SnapTime(drag.Length + delta)) : Math.Max(0f, SnapTime(drag.Start + delta));
        // drag is a copy of a struct, so the new Value is lost unless it is stored back.
        _drag = drag;
        Rebuild();
    }

    private void OnUp(Vector2 p)
    {
        if (_drag is not { Mark: { } mark } drag)
        {
            _drag = null;
            return;
        }
        // Cleared before the events are raised, so that a rebuild caused by a listener draws the
        // marks from the rows and not from the preview.
        _drag = null;
        // Value is still null when the press was never followed by a drag, so a plain click
        // reports nothing.
        if (drag.Value is not { } value) return;
        if (drag.Resize && value != mark.Length) Resized?.Invoke(mark.Key, value);
        else if (!drag.Resize && value != mark.Start) Moved?.Invoke(mark.Key, value);
        else Rebuild();
    }

    private void Scrub(float x)
    {
        // Clamped after snapping, so the playhead can reach a Duration that is not a multiple of
        // Snap.
        Playhead = Math.Clamp(TimeAt(x), 0f, Duration);
        Scrubbed?.Invoke(Playhead);
        Rebuild();
    }

    private void Rebuild()
    {
        if (_canvas == null) return;
        // Widgets are replaced even in the middle of a drag. They are made with raycast off, so
        // the pointer stays with the outer box that holds the PointerArea.
        UiBuild.Clear(_canvas);
        var ruler = UiBuild.Box(_canvas, "Ruler", new Color(0.1f, 0.11f, 0.13f), raycast: false);
        StretchRow(ruler, 0f, RulerHeight);
        // Ticks thin out as the view zooms out: 0.1 s at 400 pixels per second is 40 pixels apart,
        // 0.5 s at 200 is 100.
        float step = PixelsPerSecond >= 400f ? 0.1f : PixelsPerSecond >= 100f ? 0.5f : 1f;
        // The small tolerance keeps the tick at Duration when repeated adding of step lands
        // slightly above it.
        for (float t = 0f; t <= Duration + 1e-4f; t += step)
        {
            var tick = UiBuild.Box(_canvas, "Tick", new Color(0.35f, 0.36f, 0.4f), raycast: false);
            UiBuild.AtTopLeft(tick, XOf(t), 0f, 1f, RulerHeight + (_rows.Count - FirstRow) * RowHeight);
            var label = UiBuild.Label(_canvas, "Time", t.ToString("0.0#"), 11, TextAnchor.UpperLeft, new Color(0.7f, 0.72f, 0.76f));
            UiBuild.AtTopLeft(label.GameObject, XOf(t) + 3f, 2f, 40f, 14f);
        }
        for (int r = FirstRow; r < _rows.Count; r++) DrawRow(r, _rows[r]);
        var end = UiBuild.Box(_canvas, "End", new Color(0.9f, 0.75f, 0.2f, 0.7f), raycast: false);
        UiBuild.AtTopLeft(end, XOf(Duration), 0f, 1f, RulerHeight + (_rows.Count - FirstRow) * RowHeight);
        var head = UiBuild.Box(_canvas, "Playhead", new Color(0.95f, 0.25f, 0.25f), raycast: false);
        UiBuild.AtTopLeft(head, XOf(Playhead) - 1f, 0f, 2f, RulerHeight + (_rows.Count - FirstRow) * RowHeight);
    }

    private void DrawRow(int index, TimelineRow row)
    {
        float top = RowTop(index);
        // Rows starting below the view's bottom edge get no widgets.
        if (top > RectTransform.Of(GameObject).Rect.Height) return;
        var back = UiBuild.Box(_canvas, row.Label, row.IsGroup ? new Color(0.24f, 0.27f, 0.34f) : index % 2 == 0 ? new Color(0.18f, 0.19f, 0.23f) : new Color(0.16f, 0.17f, 0.21f), raycast: false);
        StretchRow(back, top, RowHeight - 1f);
        var caption = UiBuild.Label(_canvas, "Caption", row.Label, 12, TextAnchor.MiddleLeft, row.IsGroup ? new Color(1f, 0.85f, 0.5f) : Color.White);
        UiBuild.AtTopLeft(caption.GameObject, row.IsGroup ? 4f : 16f, top, HeaderWidth - 20f, RowHeight - 1f);
        foreach (var mark in row.Marks) DrawMark(mark, top);
    }

    private void DrawMark(TimelineMark mark, float top)
    {
        float start = mark.Start, length = mark.Length;
        // Matched by key and not by reference, so the preview still finds its mark if the rows are
        // replaced during the drag.
        if (_drag is { Mark: { } dragged, Value: { } value } drag && Equals(dragged.Key, mark.Key))
        {
            if (drag.Resize) length = value;
            else start = value;
        }
        bool selected = Equals(mark.Key, SelectedKey);
        var color = selected ? new Color(1f, 1f, 1f) : mark.ReadOnly ? new Color(mark.Color.R * 0.5f, mark.Color.G * 0.5f, mark.Color.B * 0.5f) : mark.Color;
        if (mark.Instant)
        {
            var diamond = UiBuild.Box(_canvas, mark.Label, color, raycast: false);
            var rect = UiBuild.AtTopLeft(diamond, XOf(start) - 5f, top + RowHeight / 2f - 5f, 10f, 10f);
            // The square turns about its pivot, so the pivot moves to the centre and the position
            // is restated for it; otherwise it would swing around its top-left corner.
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = new Vector2(XOf(start), -(top + RowHeight / 2f));
            diamond.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
            return;
        }
        var bar = UiBuild.Box(_canvas, mark.Label, color, raycast: false);
        // At least 2 pixels wide, so that a very short bar stays visible when zoomed out.
        UiBuild.AtTopLeft(bar, XOf(start), top + 2f, Math.Max(2f, length * PixelsPerSecond), RowHeight - 5f);
        var label = UiBuild.Label(bar, "Label", mark.Label, 11, TextAnchor.MiddleLeft, new Color(0.05f, 0.05f, 0.08f));
        UiBuild.FillX(label.GameObject, 2f);
        if (!mark.ReadOnly)
        {
            var grip = UiBuild.Box(bar, "Grip", new Color(0f, 0f, 0f, 0.3f), raycast: false);
            // As wide as the zone HitMark treats as a resize, so the two must keep sharing
            // ResizeGrip.
            UiBuild.Place(grip, new Vector2(1f, 0f), Vector2.One, new Vector2(-ResizeGrip, 0f), Vector2.Zero);
        }
    }

    private void StretchRow(GameObject go, float top, float height)
    {
        var rect = UiBuild.AtTopLeft(go, 0f, top, 0f, height);
        // With the anchors at both sides, the width in SizeDelta is added to the parent's, so 0
        // spans it fully.
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.SizeDelta = new Vector2(0f, height);
    }

    /// <summary>
    /// Start, Length and PressX are taken at the press and stay fixed as the base for each later
    /// move.
    /// </summary>
    private record struct Drag(TimelineMark? Mark, bool Resize, float Start, float Length, float PressX)
    {
        public float? Value { get; set; }
    }
}
