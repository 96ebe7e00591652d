using System.Numerics;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Shows a curve over its key range with its keys as handles. Dragging a key moves it in time and value, a double
/// click on empty ground adds a key there, a right click on a key removes it. Each finished change gives the new
/// curve to <see cref="Changed"/>; the editor's own curve is never changed behind its owner's back.
/// </summary>
public sealed class CurveEditor : UIBehaviour
{
    private const float Margin = 10f, Handle = 8f;
    private GameObject _plot = null!;
    private AnimationCurve _curve = new();
    private int _dragging = -1;
    private float _t0, _t1 = 1f, _v0, _v1 = 1f;

    public event Action<AnimationCurve>? Changed;

    public AnimationCurve Curve => _curve.Clone();

    public bool ReadOnly { get; set; }

    public static CurveEditor Create(GameObject parent, string name)
    {
        var go = UiBuild.ClippedBox(parent, name, new Color(0.1f, 0.11f, 0.13f), out GameObject content);
        var editor = go.AddComponent<CurveEditor>();
        editor._plot = content;
        var area = go.AddComponent<PointerArea>();
        area.Down += editor.OnDown;
        area.Dragged += (p, _) => editor.OnDrag(p);
        area.Up += (_, _) => editor.OnUp();
        area.Clicked += editor.OnClick;
        RectTransform.Of(go).DimensionsChanged += editor.Rebuild;
        return editor;
    }

    public void SetCurve(AnimationCurve? curve)
    {
        _curve = curve?.Clone() ?? new AnimationCurve();
        Frame();
        Rebuild();
    }

    /// <summary>The point of key <paramref name="index"/> from the editor's top-left, where a pointer grabs it.</summary>
    public Vector2 PointOfKey(int index) => ToPoint(_curve[index].Time, _curve[index].Value);

    private Vector2 Size => RectTransform.Of(GameObject).Rect.Size;

    private void Frame()
    {
        var keys = _curve.Keys;
        _t0 = keys.Length == 0 ? 0f : keys.Min(k => k.Time);
        _t1 = keys.Length == 0 ? 1f : keys.Max(k => k.Time);
        _v0 = keys.Length == 0 ? 0f : keys.Min(k => k.Value);
        _v1 = keys.Length == 0 ? 1f : keys.Max(k => k.Value);
        if (_t1 - _t0 < 1e-4f) _t1 = _t0 + 1f;
        if (_v1 - _v0 < 1e-4f) { _v0 -= 0.5f; _v1 += 0.5f; }
    }

    private Vector2 ToPoint(float t, float v) => new(
        Margin + (t - _t0) / (_t1 - _t0) * (Size.X - 2f * Margin),
        Margin + (1f - (v - _v0) / (_v1 - _v0)) * (Size.Y - 2f * Margin));

    private (float T, float V) FromPoint(Vector2 p) => (
        _t0 + (p.X - Margin) / Math.Max(1f, Size.X - 2f * Margin) * (_t1 - _t0),
        _v0 + (1f - (p.Y - Margin) / Math.Max(1f, Size.Y - 2f * Margin)) * (_v1 - _v0));

    private int KeyAt(Vector2 p)
    {
        for (int i = 0; i < _curve.Length; i++)
            if (Vector2.Distance(PointOfKey(i), p) <= Handle) return i;
        return -1;
    }

    private void OnDown(Vector2 p, PointerEventData data)
    {
        if (ReadOnly) return;
        int key = KeyAt(p);
        if (data.Button == PointerEventData.InputButton.Right)
        {
            if (key < 0) return;
            _curve.RemoveKey(key);
            Finish();
            return;
        }
        _dragging = key;
    }

    private void OnClick(Vector2 p, PointerEventData data)
    {
        if (ReadOnly || data.Button != PointerEventData.InputButton.Left || data.ClickCount < 2 || KeyAt(p) >= 0) return;
        var (t, v) = FromPoint(p);
        _curve.AddKey(t, v);
        Finish();
    }

    private void OnDrag(Vector2 p)
    {
        if (_dragging < 0) return;
        var (t, v) = FromPoint(p);
        var old = _curve[_dragging];
        _dragging = _curve.MoveKey(_dragging, old with { Time = t, Value = v });
        Rebuild();
    }

    private void OnUp()
    {
        if (_dragging < 0) return;
        _dragging = -1;
        Finish();
    }

    private void Finish()
    {
        Frame();
        Rebuild();
        Changed?.Invoke(_curve.Clone());
    }

    private void Rebuild()
    {
        if (_plot == null) return;
        UiBuild.Clear(_plot);
        var size = Size;
        if (_curve.Length > 0)
        {
            // The line is drawn as a run of small dots: enough to read the shape of a curve at this size.
            int samples = Math.Max(2, (int)(size.X / 3f));
            for (int i = 0; i <= samples; i++)
            {
                float t = _t0 + (_t1 - _t0) * i / samples;
                var p = ToPoint(t, _curve.Evaluate(t));
                UiBuild.AtTopLeft(UiBuild.Box(_plot, "Dot", new Color(0.4f, 0.85f, 0.45f), raycast: false), p.X - 1f, p.Y - 1f, 2f, 2f);
            }
        }
        for (int i = 0; i < _curve.Length; i++)
        {
            var p = PointOfKey(i);
            UiBuild.AtTopLeft(UiBuild.Box(_plot, "Key", i == _dragging ? Color.White : new Color(0.95f, 0.8f, 0.2f), raycast: false),
                p.X - Handle / 2f, p.Y - Handle / 2f, Handle, Handle);
        }
        var range = UiBuild.Label(_plot, "Range", $"t {_t0:0.##}..{_t1:0.##}  v {_v0:0.##}..{_v1:0.##}", 11, TextAnchor.UpperLeft, new Color(0.6f, 0.62f, 0.66f));
        UiBuild.AtTopLeft(range.GameObject, 4f, 2f, 220f, 14f);
    }
}
