/*
 * Pointer handlers turn the finger's position into an offset from centerPoint, store the clamped
 * knob target in m_TargetPos and raise the events. Update then glides the knob to that target and
 * repeats onMove while the press lasts. Move is the single sender of onMove and resets
 * m_ElapsedTime, the clock shared by repeats and drags. With dynamicPosition the whole stick moves
 * to the press and follows a finger that goes beyond the radius. A press ends in OnPointerUp,
 * either directly or by way of OnPointerExit.
 */
using System.Numerics;
using Engine;
using Engine.Events;
using Engine.EventSystems;
using Engine.UI;
using Game.Common;

/// <summary>
/// The on-screen stick: turns presses and drags on its area into a clamped knob position, an arrow that points
/// the way and fades in with distance, and move events already turned into the world's ground plane as the
/// main camera sees it, repeated while held. A press at the very centre reports no direction rather than NaN.
/// </summary>
public class UIJoystick : UIJoystickBase
{
    public RectTransform? m_Background;
    public RectTransform? m_Joystick;
    public Image? m_Ornament;
    public Vector2 centerPoint;
    public float radius = 100f;
    public float deathRadius = 5f;
    public bool isLock;
    /// <summary>
    /// Knob speed while pressed, in units per second. A negative value makes OnDrag place the knob
    /// at once instead of leaving it to Update.
    /// </summary>
    public float followSpeed = -1f;
    public float recoverSpeed = -1f;
    public bool m_RepeatInvoke = true;
    public float m_RepeatTime = 0.1f;
    public float m_MinRepeatTime = 0.1f;
    public bool m_ShowOnClick;
    public UIEvent<PointerEventData> onPressDown = new();
    public UIEvent<PointerEventData> onPressUp = new();
    public UIEvent<PointerEventData> onDrag = new();
    public UIEvent<bool, Vector3, Vector2> onMove = new();
    public UIEvent<bool, Vector3> onStop = new();
    public bool ornamentGradual;
    public bool dynamicPosition;
    public RectTransform? dragRegion;
    private Vector2 m_TargetPos;
    private float m_ElapsedTime;
    private bool m_IsPressDown;
    private bool m_FirstDrag = true;
    private bool m_IsInited;
    // filled in place: a drag outside the radius asks for the region's corners every frame
    private readonly Vector3[] corners = new Vector3[4];

    public RectTransform? background { get => m_Background; set => m_Background = value; }

    public RectTransform? joystick { get => m_Joystick; set => m_Joystick = value; }

    public Image? ornament { get => m_Ornament; set => m_Ornament = value; }

    public bool repeatInvoke { get => m_RepeatInvoke; set => m_RepeatInvoke = value; }

    public float repeatTime { get => m_RepeatTime; set => m_RepeatTime = value; }

    public float minRepeatTime { get => m_MinRepeatTime; set => m_MinRepeatTime = value; }

    public bool showOnClick { get => m_ShowOnClick; set => m_ShowOnClick = value; }

    public RectTransform rectTransform => RectTransform;

    public Vector2 targetPos
    {
        get => m_TargetPos;
        set
        {
            // With the centre at (0, 0) and radius 100, a value of (300, 400) is 500 away and
            // becomes (60, 80).
            if (Vector2.Distance(value, centerPoint) > radius) value = centerPoint + Unit(value - centerPoint) * radius;
            m_TargetPos = value;
        }
    }

    public void Init()
    {
        if (m_IsInited) return;
        m_IsInited = true;
        ResetJoyStick();
        // ResetJoyStick returns early when there is no knob, so the arrow is hidden here as well.
        m_Ornament?.GameObject.SetActive(false);
    }

    public void ResetJoyStick()
    {
        if (m_Joystick == null) return;
        m_TargetPos = Vector2.Zero;
        m_Joystick.AnchoredPosition = Vector2.Zero;
        m_Joystick.AnchorMin = m_Joystick.AnchorMax = new Vector2(0.5f);
        m_Ornament?.GameObject.SetActive(false);
    }

    /// <summary>The stick offset as a world direction on the main camera's ground plane; forward without a camera.</summary>
    public static Vector3 JoystickVectorToMainCameraVector(Vector2 offset)
    {
        var camera = CameraUtil.mainCamera;
        if (camera == null) return new Vector3(0, 0, 1);
        var transform = camera.Transform;
        // Stick X and Y become the camera's local X and Z. Subtracting the position leaves only
        // the direction, which has a Y part when the camera is tilted; Move removes it, onStop
        // passes it on.
        return transform.TransformPoint(new Vector3(offset.X, 0, offset.Y)) - transform.Position;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        SetChildShow(true);
        m_IsPressDown = true;
        // Lets the first drag after a press send a move at once, although the press has just reset
        // the clock.
        m_FirstDrag = true;
        // Comes before Local, which measures from wherever the stick stands now.
        if (dynamicPosition) MoveStickTo(UITools.ScreenToWorldPoint(new Vector3(eventData.Position, 0f)));
        var local = Local(eventData);
        var offset = local - centerPoint;
        if (m_Joystick != null)
        {
            targetPos = local;
            if (recoverSpeed < 0f) m_Joystick.AnchoredPosition = m_TargetPos;
        }
        UpdateOrnament(m_TargetPos, true);
        onPressDown.Invoke(eventData);
        Move(offset, IsActive(offset));
    }

    public override void OnDrag(PointerEventData eventData)
    {
        m_IsPressDown = true;
        var local = Local(eventData);
        var offset = local - centerPoint;
        if (m_Joystick != null)
        {
            var distance = Vector2.Distance(local, centerPoint);
            if (dynamicPosition && distance > radius)
            {
                // The stick moves by just the excess: with radius 100 and the finger 130 away, it
                // shifts 30 towards the finger, which leaves the knob at the rim.
                var screen = UITools.WorldToScreenPoint(Transform.Position) + Unit(offset) * (distance - radius);
                var world = UITools.ScreenToWorldPoint(new Vector3(screen, 0f));
                if (dragRegion != null)
                {
                    dragRegion.GetWorldCorners(corners);
                    // Corners 0 and 2 lie opposite each other; taking the minimum and maximum
                    // keeps the range valid even when the region is mirrored.
                    world = new Vector2(
                        Math.Clamp(world.X, MathF.Min(corners[0].X, corners[2].X), MathF.Max(corners[0].X, corners[2].X)),
                        Math.Clamp(world.Y, MathF.Min(corners[0].Y, corners[2].Y), MathF.Max(corners[0].Y, corners[2].Y)));
                }
                MoveStickTo(world);
                // The stick has moved, so the same finger position now has different local
                // coordinates.
                local = Local(eventData);
                offset = local - centerPoint;
            }
            targetPos = local;
            if (followSpeed < 0f) m_Joystick.AnchoredPosition = m_TargetPos;
        }
        UpdateOrnament(m_TargetPos, true);
        onDrag.Invoke(eventData);
        // Later drags send a move only once m_MinRepeatTime has passed since the last one, however
        // many drag events arrive.
        if (m_FirstDrag || m_ElapsedTime > m_MinRepeatTime) Move(offset, IsActive(offset));
        m_FirstDrag = false;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        SetChildShow(false);
        // A press already ended by OnPointerExit stops here, so onPressUp and onStop are not
        // raised twice.
        if (!m_IsPressDown) return;
        if (dynamicPosition) Transform.LocalPosition = Vector3.Zero;
        m_IsPressDown = false;
        var offset = Local(eventData) - centerPoint;
        if (m_Joystick != null)
        {
            targetPos = centerPoint;
            if (recoverSpeed < 0f) m_Joystick.AnchoredPosition = m_TargetPos;
        }
        UpdateOrnament(m_TargetPos, false);
        onPressUp.Invoke(eventData);
        onStop.Invoke(IsActive(offset), JoystickVectorToMainCameraVector(offset));
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        // Without a dragRegion, leaving the stick changes nothing. With one, the press ends if the
        // pointer is strictly inside the region and goes on otherwise.
        if (dragRegion == null) return;
        dragRegion.GetWorldCorners(corners);
        var world = UITools.ScreenToWorldPoint(new Vector3(eventData.Position, 0f));
        var inside = world.X > MathF.Min(corners[0].X, corners[2].X) && world.X < MathF.Max(corners[0].X, corners[2].X)
            && world.Y > MathF.Min(corners[0].Y, corners[2].Y) && world.Y < MathF.Max(corners[0].Y, corners[2].Y);
        if (inside) OnPointerUp(eventData);
    }

    protected override void Awake()
    {
        base.Awake();
        Init();
        SetChildShow(false);
    }

    protected override void Update()
    {
        if (isLock || m_Joystick == null) return;
        // Unscaled time keeps the stick working while the game's time scale is zero.
        var dt = Time.UnscaledDeltaTime;
        if (m_RepeatInvoke)
        {
            m_ElapsedTime += dt;
            // Move sets m_ElapsedTime to zero, so for an m_RepeatTime of zero or more the body
            // runs at most once a frame: a long frame gives one repeat, not several.
            while (m_IsPressDown && m_ElapsedTime > m_RepeatTime)
            {
                // Taken from the clamped target, so its length stays within the radius, while
                // presses and drags pass the finger's full offset.
                var held = m_TargetPos - centerPoint;
                Move(held, IsActive(held));
            }
        }
        var position = m_Joystick.AnchoredPosition;
        if (position == m_TargetPos) return;
        var diff = m_TargetPos - position;
        var speed = m_IsPressDown ? followSpeed : recoverSpeed;
        // At speed 600 and a frame of 0.02 s the step is 12: a knob 50 away moves 12, one 8 away
        // lands on the target. A speed of zero or below jumps there.
        var next = speed > 0f && diff.Length() > speed * dt ? position + Unit(diff) * speed * dt : m_TargetPos;
        m_Joystick.AnchoredPosition = next;
        if (!m_IsPressDown && m_Ornament != null && m_Ornament.GameObject.ActiveSelf) m_Ornament.GameObject.SetActive(false);
        UpdateOrnament(next, m_IsPressDown);
    }

    private void Move(Vector2 offset, bool active)
    {
        m_ElapsedTime = 0f;
        var length = offset.Length();
        // With radius 100, a length of 50 gives 0.5 and 150 gives 1. A radius of zero never
        // reaches the division.
        var strength = length > radius ? 1f : radius > 0f ? length / radius : 0f;
        // Y is dropped before normalising, so a tilted camera changes neither the strength nor the
        // flatness of the vector sent.
        var direction = JoystickVectorToMainCameraVector(offset) with { Y = 0f };
        onMove.Invoke(active, Unit(direction) * strength, offset);
    }

    private void UpdateOrnament(Vector2 p, bool pressed)
    {
        if (m_Ornament == null) return;
        // The inner maximum keeps the upper bound from falling below zero, where Math.Clamp would
        // throw.
        var threshold = Math.Clamp(deathRadius, 0f, MathF.Max(radius, 0f));
        var offset = p - centerPoint;
        var length = offset.Length();
        var show = pressed && length > threshold;
        if (m_Ornament.GameObject.ActiveSelf != show) m_Ornament.GameObject.SetActive(show);
        if (!show) return;
        // The length is above a threshold of at least zero here, so the division is defined; the
        // clamp stops rounding from making Acos return NaN. An offset of (50, 0) gives 90, then
        // -90 after the sign change, and (-50, 0) gives 90.
        var angle = MathF.Acos(Math.Clamp(offset.Y / length, -1f, 1f)) * 180f / MathF.PI;
        if (offset.X > 0f) angle = -angle;
        m_Ornament.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        var span = radius - threshold;
        // With deathRadius 5 and radius 100, a length of 52.5 gives 47.5 / 95, an alpha of 0.5.
        var alpha = !ornamentGradual ? 1f : span > 0f ? Math.Clamp((length - threshold) / span, 0f, 1f) : 1f;
        m_Ornament.Color = new Color(1, 1, 1, alpha);
    }

    private void SetChildShow(bool show)
    {
        // Only the group's alpha changes; the object stays active.
        if (m_ShowOnClick && GetComponent<CanvasGroup>() is { } group) group.Alpha = show ? 1f : 0f;
    }

    private void MoveStickTo(Vector2 world) => Transform.Position = new Vector3(world, 0f);

    private Vector2 Local(PointerEventData eventData)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, eventData.Position, eventData.PressEventCamera, out var local);
        return local;
    }

    /// <summary>
    /// A length of exactly deathRadius counts as active, while the arrow needs more than that.
    /// </summary>
    private bool IsActive(Vector2 offset) => offset.Length() >= deathRadius;

    /// <summary>The direction of <paramref name="v"/>; none for a zero vector, so a press at the centre stays finite.</summary>
    private static Vector2 Unit(Vector2 v) => v.LengthSquared() > 1e-12f ? Vector2.Normalize(v) : Vector2.Zero;

    /// <summary>
    /// The limit applies to the squared length, so vectors no longer than 0.000001 give zero.
    /// </summary>
    private static Vector3 Unit(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;
}
