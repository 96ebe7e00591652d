/*
 * Polls input once a frame in Update and hands what it finds to callback properties; one left null
 * drops its event. InputEvent does the polling for clicks and keys and calls back through static
 * delegates into OnClickDown, OnClickUp and OnKeyboardMove. On phones the two click handlers also
 * maintain the finger table that TouchGestures reads, so presses and releases are handled before
 * gestures. Init creates the instance on demand and OnDestroy forgets it, while the finger table
 * and the right-drag flag are static and outlive it.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Common;

namespace GameModule.InputSystem;

/// <summary>
/// Turns touches, clicks, keys and mouse axes into the callbacks the scripts set: clicks with their over-UI flag,
/// world colliders and ground points under a click, one-finger drags and pinches on phones, keyboard movement
/// relative to the camera, right-button drags and the wheel on the desktop. Main thread only.
/// </summary>
public class InputManager : Behaviour
{
    private const float UnlimitedRayLength = 1.7014117e38f;

    private static InputManager? s_Instance;
    /// <summary>
    /// The manager comes in as an argument, so these delegates capture nothing and the same ones
    /// serve each frame.
    /// </summary>
    private static readonly Action<InputManager, int, Vector3> onPointClick = (m, index, position) => m.OnClickDown(index, position);
    private static readonly Action<InputManager, int, Vector3> onPointUp = (m, index, position) => m.OnClickUp(index, position);
    private static readonly Action<InputManager, float, float> onKeyboardMove = (m, h, v) => m.OnKeyboardMove(h, v);
    /// <summary>
    /// Keyed by finger id because a touch's index can change when another finger lifts. OnClickDown
    /// adds only presses that began off the UI.
    /// </summary>
    private static readonly Dictionary<int, Vector2> touches = new();

    public int layerMask;
    public int layerMask2;
    /// <summary>
    /// Only its sign and being non-zero matter to the result, since both vectors built from it are
    /// normalised.
    /// </summary>
    public float MoveValue = 68.5f;
    public float InvokeDeltaTime = 0.2f;
    public string tagName = "scene_ground";
    /// <summary>
    /// True while the keys move the character, so that onStop fires once on release and not in each
    /// idle frame.
    /// </summary>
    private bool m_IsPress;
    // the real time of the last keyboard movement
    internal float m_LastMoveTime;

    /// <summary>
    /// Set when a right-button press starts over the UI; it mutes the drag until that button is
    /// released.
    /// </summary>
    public static bool onui { get; set; }

    public static bool drag { get; set; }

    /// <summary>The manager; after the last one was destroyed, the first use makes a new one.</summary>
    public static InputManager Instance => s_Instance != null && IsAlive(s_Instance) ? s_Instance : Init();

    public Action<float, float>? onSingleTouch { get; set; }
    public Action<float>? onDoubleTouch { get; set; }
    public Action<Vector3, Vector2>? onMove { get; set; }
    public Action? onStop { get; set; }
    public Action<Vector3>? onHitGround { get; set; }
    public Action<Collider>? onClickCollider { get; set; }
    public Action<Collider>? onClickUICollider { get; set; }
    public Action<int, bool, Vector3>? onClick { get; set; }
    public Action<int>? onPointerUp { get; set; }
    public Action<Vector2>? onMouseRightDrag { get; set; }
    public Action<float>? onMouseScrollWheel { get; set; }

    /// <summary>The fingers tracked for drags and pinches, with their positions in the previous frame.</summary>
    public static IReadOnlyDictionary<int, Vector2> trackedTouches => touches;

    /// <summary>Adds the manager to <paramref name="go"/> (or a new "InputManager" object) under the client's main object.</summary>
    public static InputManager Init(GameObject? go = null)
    {
        // A live manager wins, and the object passed in is then ignored.
        if (s_Instance != null && IsAlive(s_Instance)) return s_Instance;
        go ??= new GameObject("InputManager");
        if (Client.Current?.GameMain is { } main && go != main) go.Transform.SetParent(main.Transform, false);
        s_Instance = go.AddComponent<InputManager>();
        return s_Instance;
    }

    /// <summary>Drops every callback the scripts set, the ground-click one included, so a restart leaves no stale script function.</summary>
    public void ClearAction()
    {
        onSingleTouch = null;
        onDoubleTouch = null;
        onMove = null;
        onStop = null;
        onHitGround = null;
        onClickCollider = null;
        onClickUICollider = null;
        onClick = null;
        onPointerUp = null;
        onMouseRightDrag = null;
        onMouseScrollWheel = null;
    }

    public bool IsOverUI(int index) => InputEvent.IsOverUI(index);

    /// <summary>Shows (true) or hides (false) the on-screen keyboard's own text field.</summary>
    public void SetKeyboardInput(bool visible) => TouchScreenKeyboard.hideInput = !visible;

    protected override void Awake()
    {
        layerMask = LayerMask.GetMask(GameSetting.clickLayerMask);
        layerMask2 = LayerMask.GetMask("LayerUI", "LayerUICharacter");
        // The table is static, so fingers tracked by an earlier manager would otherwise carry
        // over.
        touches.Clear();
    }

    protected override void OnDestroy()
    {
        // A manager that is no longer the current one must not unregister its successor.
        if (s_Instance == this) s_Instance = null;
    }

    protected override void OnApplicationFocus(bool focus)
    {
        // Runs on both gaining and losing focus. An entry whose release was missed would make the
        // next one-finger drag count as a pinch. A finger still held is tracked again only after a
        // new press.
        if (Application.IsMobilePlatform) touches.Clear();
    }

    protected override void Update()
    {
        InputEvent.FollowEventSystem();
        InputEvent.ForEachClickDownEvent(this, onPointClick);
        InputEvent.ForEachClickUpEvent(this, onPointUp);
        if (Application.IsMobilePlatform)
        {
            if (Application.Platform == RuntimePlatform.Android && Input.GetKeyDown(KeyCode.Escape)) Game.Platform.Interface.Instance?.Exit();
            TouchGestures();
            // Keyboard movement, right-button drags and the wheel are left to the other platforms.
            return;
        }
        InputEvent.WhenKeyBoardMoveEvent(this, onKeyboardMove);
        MouseRightDrag();
        float wheel = Input.GetAxis("Mouse ScrollWheel");
        if (MathF.Abs(wheel) > Mathf.Epsilon) onMouseScrollWheel?.Invoke(wheel);
    }

    private void OnClickDown(int index, Vector3 position)
    {
        // Sampled before onClick runs, because that callback may open or close UI.
        bool overUI = InputEvent.IsOverUI(index);
        onClick?.Invoke(index, overUI, position);
        // Tests again for UI the callback has just opened; the earlier flag below covers UI it has
        // just closed. Either way the press does not reach the world or start a tracked drag.
        if (Client.Current?.UICamera != null && InputEvent.IsOverUI(index)) return;
        if (overUI) return;
        if (CameraUtil.mainCamera is { } camera)
        {
            var ray = camera.ScreenPointToRay(position);
            if (Physics.Raycast(ray, out var hit, UnlimitedRayLength, layerMask) && hit.Collider is { } collider)
            {
                onClickCollider?.Invoke(collider);
                // A ground hit fires both callbacks, the collider one first.
                if (LayerMask.LayerToName(collider.GameObject.Layer) == GameSetting.layerGround) onHitGround?.Invoke(hit.Point);
            }
        }
        // The mouse passes index -1 and has no finger to track.
        if (!Application.IsMobilePlatform || index < 0 || index >= Input.TouchCount) return;
        var touch = Input.GetTouch(index);
        touches.TryAdd(touch.FingerId, touch.Position);
    }

    private void OnClickUp(int index, Vector3 position)
    {
        onPointerUp?.Invoke(index);
        // An ended touch is still listed in this frame, so its index still yields the finger id.
        if (Application.IsMobilePlatform && index >= 0 && index < Input.TouchCount) touches.Remove(Input.GetTouch(index).FingerId);
    }

    private void OnKeyboardMove(float h, float v)
    {
        bool moveX = MathF.Abs(h) > Mathf.Epsilon;
        bool moveZ = MathF.Abs(v) > Mathf.Epsilon;
        if (!moveX && !moveZ)
        {
            if (!m_IsPress) return;
            m_IsPress = false;
            onStop?.Invoke();
            return;
        }
        // Only the sign of an axis counts: h = 0.3 and h = 1 both give 68.5 by default, so a
        // partly pressed axis moves no slower.
        float x = moveX ? (h > 0f ? MoveValue : -MoveValue) : 0f;
        float z = moveZ ? (v > 0f ? MoveValue : -MoveValue) : 0f;
        var flat = new Vector3(x, 0f, z);
        var world = flat;
        if (CameraUtil.mainCamera is { } camera)
        {
            var t = camera.Transform;
            // Subtracting the camera's position leaves a direction carrying its rotation and
            // scale. A pitched camera can give it a vertical part.
            world = t.TransformPoint(flat) - t.Position;
        }
        // a camera scaled to nothing (or broken) gives no direction: the keys' own one is sent, never NaN
        var direction = Vector3.Normalize(world);
        if (!float.IsFinite(direction.X) || !float.IsFinite(direction.Y) || !float.IsFinite(direction.Z)) direction = Vector3.Normalize(flat);
        m_LastMoveTime = Time.RealtimeSinceStartup;
        m_IsPress = true;
        // The second argument is the keys' own direction, independent of the camera; both keys
        // held give about (0.71, 0.71).
        onMove?.Invoke(direction, Vector2.Normalize(new Vector2(x, z)));
    }

    private void MouseRightDrag()
    {
        // Cleared ahead of the tests below, so the next press is judged afresh.
        if (Input.GetMouseButtonUp(1)) onui = false;
        if (!Input.GetMouseButton(1)) return;
        // Off phones the index is ignored and the mouse position is tested.
        if (Input.GetMouseButtonDown(1) && InputEvent.IsOverUI(0)) onui = true;
        if (onui) return;
        float x = Input.GetAxis("Mouse X");
        float y = Input.GetAxis("Mouse Y");
        if (MathF.Abs(x) > Mathf.Epsilon || MathF.Abs(y) > Mathf.Epsilon) onMouseRightDrag?.Invoke(new Vector2(x, y));
    }

    private void TouchGestures()
    {
        // Gestures run before the positions are stored, as they compare against the previous
        // frame's. With three or more tracked fingers neither fires, yet the positions stay
        // current, so lifting one causes no jump.
        if (touches.Count == 1) SingleTouch();
        else if (touches.Count == 2) DoubleTouch();
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touches.ContainsKey(touch.FingerId)) touches[touch.FingerId] = touch.Position;
        }
    }

    private void SingleTouch()
    {
        if (onSingleTouch == null) return;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            // Skips fingers that are not tracked, such as one resting on the UI. A move from (100,
            // 200) to (110, 195) reports 10 and -5.
            if (!touches.TryGetValue(touch.FingerId, out var last)) continue;
            onSingleTouch(touch.Position.X - last.X, touch.Position.Y - last.Y);
            return;
        }
    }

    private void DoubleTouch()
    {
        if (onDoubleTouch == null) return;
        Touch? a = null;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (!touches.ContainsKey(touch.FingerId)) continue;
            if (a == null)
            {
                a = touch;
                continue;
            }
            var first = a.Value;
            float now = Vector2.Distance(first.Position, touch.Position);
            float before = Vector2.Distance(touches[first.FingerId], touches[touch.FingerId]);
            // Positive when the fingers spread: 250 apart before and 300 now reports 50.
            onDoubleTouch(now - before);
            return;
        }
    }
}
