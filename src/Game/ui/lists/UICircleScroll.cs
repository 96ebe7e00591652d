/*
 * Keeps a set of dials and one shared position in step, in both directions. OnDrag goes from angle
 * to position: it turns each dial by the pointer's movement and derives m_NormalizedPosition from
 * the clamped angle. The normalizedPosition setter goes the other way and spreads one position
 * over all dials, each within its own limits. CenterOnIndex works out an angle for the first dial
 * and then hands over to that setter. Both directions end in onValueChanged, which also carries
 * the script function given to SetOnValueChange.
 */
using System.Numerics;
using Engine;
using Engine.Events;
using Engine.EventSystems;
using Engine.Lua;
using Engine.UI;

/// <summary>
/// A dial: horizontal drags turn one or more rectangles about z between angle limits, and the turn is reported
/// as a position from 0 (lower limit) to 1 (upper limit).
/// </summary>
public class UICircleScroll : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [Serializable]
    public sealed class Content
    {
        public RectTransform? target;
        public float dragSpeed = 1f;
        /// <summary>
        /// Must not exceed maxAngle, because Math.Clamp throws when its lower bound is above its
        /// upper one. Equal limits are allowed and pin the dial.
        /// </summary>
        public float minAngle = -180f;
        public float maxAngle = 180f;
        public float defaultAngle;
    }

    public sealed class CircleChangeEvent : UIEvent<float>;

    public List<Content> contents = [];
    /// <summary>
    /// Writing this field directly neither turns a dial nor raises onValueChanged; the property
    /// does both.
    /// </summary>
    public float m_NormalizedPosition;
    public CircleChangeEvent onValueChanged = new();
    public bool isDragging;
    public UIList? uiList;

    /// <summary>
    /// Owned by the dial: disposed when another function replaces it and when the dial is
    /// destroyed.
    /// </summary>
    private ScriptFunction? luaFunc;
    private Action<float>? luaListener;

    public float normalizedPosition
    {
        get => m_NormalizedPosition;
        set
        {
            m_NormalizedPosition = Math.Clamp(value, 0f, 1f);
            // Interpolates between each dial's own limits: 0.75 on a dial from -90 to 90 gives -90
            // + 180 * 0.75 = 45 degrees.
            foreach (var content in contents)
                if (content.target != null) SetZ(content.target, content.minAngle + (content.maxAngle - content.minAngle) * m_NormalizedPosition);
            onValueChanged.Invoke(m_NormalizedPosition);
        }
    }

    public void SetOnValueChange(ScriptFunction func)
    {
        ArgumentNullException.ThrowIfNull(func);
        luaFunc?.Dispose();
        luaFunc = func;
        if (luaListener != null) onValueChanged.RemoveListener(luaListener);
        // The position is dropped here, so the script is called without arguments and has to read
        // normalizedPosition itself.
        luaListener = _ => func.Call();
        onValueChanged.AddListener(luaListener);
    }

    public void ResetToDefault()
    {
        foreach (var content in contents)
            if (content.target != null) SetZ(content.target, content.defaultAngle);
        m_NormalizedPosition = 0f;
        onValueChanged.Invoke(0f);
    }

    public void CenterOnIndex(int index)
    {
        var item = uiList?.GetItemByIndex(index);
        if (item == null || contents.Count == 0 || contents[0].target == null) return;
        var first = contents[0];
        var target = first.target!;
        // Brings the angle into the signed range that the limits use, so a reading of 350 counts
        // as -10.
        var z = Wrap(target.Transform.LocalEulerAngles.Z);
        var d = item.Transform.Position - target.Transform.Position;
        var sign = d.X > 0 ? 1f : -1f;
        var planar = new Vector2(d.X, d.Y);
        // Degrees between straight up and the item: an offset of (1, 1) gives acos(0.707) = 45.
        // Normalizing a zero offset would yield NaN, hence the separate case, and the clamp keeps
        // rounding from leaving the domain of Acos.
        var alpha = planar == Vector2.Zero ? 0f : MathF.Acos(Math.Clamp(Vector2.Normalize(planar).Y, -1f, 1f)) * 180f / MathF.PI;
        var angle = Math.Clamp(z + sign * alpha, first.minAngle, first.maxAngle);
        // The first dial alone decides the position; the setter then turns all dials to it and
        // raises the event.
        normalizedPosition = Position(first, angle);
    }

    public void OnBeginDrag(PointerEventData eventData) => isDragging = true;

    public void OnEndDrag(PointerEventData eventData) => isDragging = false;

    public void OnDrag(PointerEventData eventData)
    {
        foreach (var content in contents)
        {
            if (content.target == null) continue;
            // Dragging to the right lowers the angle. With dragSpeed 1, a dial at -175 dragged by
            // 10 reaches -185, which wraps to 175 before the limits are applied.
            var angle = Wrap(content.target.Transform.LocalEulerAngles.Z - eventData.Delta.X * content.dragSpeed);
            var clamped = Math.Clamp(angle, content.minAngle, content.maxAngle);
            // Overwritten for each dial in turn, so after the loop it holds the position of the
            // last dial handled. The event likewise fires once per dial, before that dial's
            // transform is turned.
            m_NormalizedPosition = Position(content, clamped);
            onValueChanged.Invoke(m_NormalizedPosition);
            SetZ(content.target, clamped);
            // a dial driven past its stop holds the dials after it
            if (angle != clamped) break;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Listeners go first, so that no later Invoke can reach the disposed script function.
        onValueChanged.RemoveAllListeners();
        luaFunc?.Dispose();
        luaFunc = null;
        luaListener = null;
    }

    // a dial without range has only one position
    private static float Position(Content content, float angle)
    {
        var range = content.maxAngle - content.minAngle;
        // An angle of 45 between -90 and 90 gives 135 / 180 = 0.75. The test also avoids a
        // division by zero when both limits are equal.
        return range > 0f ? (angle - content.minAngle) / range : 0f;
    }

    private static float Wrap(float angle)
    {
        // Corrects by a single turn, which is enough for inputs from -540 to 540.
        if (angle > 180f) angle -= 360f;
        else if (angle < -180f) angle += 360f;
        return angle;
    }

    private static void SetZ(RectTransform target, float z)
    {
        var euler = target.Transform.LocalEulerAngles;
        target.Transform.LocalEulerAngles = new Vector3(euler.X, euler.Y, z);
    }
}
