/*
 * Turns mouse and touch input into camera and player movement. UseCamareController works alone,
 * hanging the main camera under two nested pivots that it builds. The other three types cooperate:
 * RpgJoystick raises Drag and DragEnd, RpgCharacterController subscribes in Start and moves the
 * player in Update, and RpgCameraController takes player and camera from the
 * RpgCharacterController on its own object and places the camera in LateUpdate, after that move.
 * It also reads the joystick's IsUsing and PointerId, so the steering finger doesn't turn the
 * view.
 */
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>A free preview camera: left drag orbits, right drag zooms, middle drag pans, F resets.</summary>
public class UseCamareController : Behaviour
{
    public float StartDistance = 3f;
    /// <summary>
    /// Carries the orbit point and the turn about the vertical; Parent2 below it carries the tilt,
    /// and the camera sits on Parent2's z axis.
    /// </summary>
    public Transform? Parent1;
    public Transform? Parent2;
    public Transform? ThisCamera;
    public float BaseX;
    public float BaseY;
    public float BasePosZ;
    public float UpDown;
    public Vector3 BasePos;
    public Vector3 BaseMousePos;
    public Vector3 BaseMousePos2;
    public Vector3 MousePosLast;
    public Vector3 MousePosNow;

    protected override void Start()
    {
        Parent1 = Pivot("Parent1");
        Parent2 = Pivot("Parent2");
        Parent2.SetParent(Parent1, false);
        ThisCamera = Game.Common.CameraUtil.mainCamera?.Transform;
        Parent2.LocalEulerAngles = new Vector3(45f, 180f, 0f);
        if (ThisCamera == null) return;
        ThisCamera.SetParent(Parent2, false);
        ThisCamera.LocalPosition = new Vector3(0f, 0f, -StartDistance);
        ThisCamera.LocalRotation = Quaternion.Identity;
    }

    protected override void Update()
    {
        if (Parent1 == null || Parent2 == null || ThisCamera == null) return;
        MousePosNow = Input.MousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            BaseY = Parent1.LocalEulerAngles.Y;
            BaseX = Parent2.LocalEulerAngles.X;
            BaseMousePos = MousePosNow;
        }
        else if (Input.GetMouseButton(0))
        {
            // One pixel is one degree, measured from the press: from BaseY 30, a drag 100 pixels
            // right gives 130, and one 20 pixels up lowers the tilt from 45 to 25.
            Parent1.LocalEulerAngles = new Vector3(0f, BaseY + (MousePosNow.X - BaseMousePos.X), 0f);
            Parent2.LocalEulerAngles = new Vector3(BaseX + (BaseMousePos.Y - MousePosNow.Y), 0f, 0f);
        }
        if (Input.GetMouseButtonDown(1))
        {
            BaseMousePos2 = MousePosNow;
            BasePosZ = ThisCamera.LocalPosition.Z;
        }
        else if (Input.GetMouseButton(1))
        {
            ThisCamera.LocalPosition = new Vector3(0f, 0f, BasePosZ + (MousePosNow.Y - BaseMousePos2.Y) / -100f);
        }
        if (Input.GetMouseButton(2))
        {
            float z = ThisCamera.LocalPosition.Z;
            // Scaled by the camera's distance, so a far view pans faster; z is negative behind the
            // pivot, so at -3 a move 100 pixels right shifts the pivot by -0.3.
            Parent2.Translate(new Vector3((MousePosNow.X - MousePosLast.X) / 1000f * z, 0f, 0f));
            // The sideways shift is made on Parent2 and handed to Parent1 before Parent2 returns
            // to zero, which keeps the orbit centred on Parent1.
            Parent1.Position = Parent2.Position;
            Parent2.LocalPosition = Vector3.Zero;
            Parent1.Translate(new Vector3(0f, (MousePosNow.Y - MousePosLast.Y) / 1000f * z, 0f));
        }
        if (Input.GetKey(KeyCode.F))
        {
            Parent1.Position = Vector3.Zero;
            ThisCamera.LocalPosition = new Vector3(0f, 0f, -5f);
        }
        // Stored last, since the pan above needs the previous frame's position.
        MousePosLast = MousePosNow;
    }

    private static Transform Pivot(string name)
    {
        var cube = new GameObject(name);
        cube.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Create(PrimitiveType.Cube);
        cube.AddComponent<MeshRenderer>().Enabled = false;
        cube.AddComponent<BoxCollider>().Enabled = false;
        return cube.Transform;
    }
}

/// <summary>An on-screen joystick: the knob follows the pointer within its range and reports the direction.</summary>
public class RpgJoystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public event Action<Vector2>? Drag;
    public event Action? DragEnd;
    public Transform? Background;
    public Transform? Handler;
    public int MovementRange = 75;
    public int DragThreshold = 1;
    public bool IsUsing;
    /// <summary>
    /// Keeps its last value after release, so it means something only while IsUsing is true.
    /// </summary>
    public int PointerId;
    public Vector2 center;

    public void OnPointerDown(PointerEventData eventData) => OnDrag(eventData);

    public void OnDrag(PointerEventData eventData)
    {
        IsUsing = true;
        PointerId = eventData.PointerId;
        var v = eventData.Position - center;
        float length = Math.Clamp(v.Length(), 0f, MovementRange);
        // Within the threshold no direction is reported and the knob stays where it was; with a
        // threshold of zero or more, this also keeps a zero vector from Normalize.
        if (length <= DragThreshold) return;
        var direction = Vector2.Normalize(v);
        // With a range of 75, a pointer 100 units to the right puts the knob at (75, 0) and
        // reports (1, 0), so listeners get a unit vector however far the pull.
        if (Handler != null) Handler.LocalPosition = new Vector3(direction * length, 0f);
        Drag?.Invoke(direction);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        IsUsing = false;
        if (Handler != null) Handler.LocalPosition = Vector3.Zero;
        DragEnd?.Invoke();
    }

    protected override void Awake()
    {
        IsUsing = false;
        if (Handler != null) Handler.LocalPosition = Vector3.Zero;
        center = GameObject.GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero;
    }
}

/// <summary>Moves the player in the joystick's direction relative to the camera, switching run and stand.</summary>
public class RpgCharacterController : Behaviour
{
    public Camera? AttachedCamera;
    public Transform? Player;
    public RpgJoystick? Joystick;
    public float MoveSpeed = 4f;
    public bool UseWASD = true;
    public bool IsMoving;
    public Vector3 JoystickDir;
    public string RunAnimName = "run";
    public string StandAnimName = "Stand01";
    public string RunStateName = "run";
    public string RunTriggerName = "run";
    public string StandTriggerName = "idle";
    public float AngleDeltaThreshold = 1f;

    protected override void Start()
    {
        JoystickDir = Vector3.Zero;
        if (Joystick == null) return;
        Joystick.Drag += OnDrag;
        Joystick.DragEnd += OnDragEnd;
    }

    public void OnDrag(Vector2 direction)
    {
        if (Player == null || AttachedCamera == null) return;
        IsMoving = true;
        JoystickDir = new Vector3(direction.X, 0f, direction.Y);
        var animator = Player.GameObject.GetComponent<Animator>();
        if (animator)
        {
            // Drag is raised again as the pointer moves, so the trigger is set only while layer 0
            // isn't yet in the run state.
            if (animator!.GetCurrentAnimatorStateInfo(0).ShortNameHash != Animator.StringToHash(RunStateName))
                Trigger(animator, RunTriggerName);
        }
        else
        {
            PlayLegacy(RunAnimName);
        }
    }

    public void OnDragEnd()
    {
        IsMoving = false;
        JoystickDir = Vector3.Zero;
        if (Player == null) return;
        var animator = Player.GameObject.GetComponent<Animator>();
        if (animator)
        {
            if (animator!.GetCurrentAnimatorStateInfo(0).ShortNameHash == Animator.StringToHash(RunAnimName))
                Trigger(animator, StandTriggerName);
        }
        else
        {
            PlayLegacy(StandAnimName);
        }
    }

    protected override void Update()
    {
        if (!IsMoving || Player == null || AttachedCamera == null) return;
        var forward = AttachedCamera.Transform.Forward;
        // Only the camera's turn about the vertical is used, so its tilt doesn't lift or slow the
        // player: for a camera facing +X the yaw is 90 degrees, and stick up, (0, 0, 1), becomes
        // (1, 0, 0).
        float yaw = MathF.Atan2(forward.X, forward.Z);
        var move = Vector3.Transform(JoystickDir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        if (move.LengthSquared() > 0f && AngleBetween(Player.Forward, move) >= AngleDeltaThreshold)
            Player.Rotation = Rotations.LookRotation(Vector3.Normalize(move));
        // Moves along the facing rather than along move, at MoveSpeed however far the knob is
        // pulled.
        Player.Position += Player.Forward * (MoveSpeed * Time.DeltaTime);
    }

    private void Trigger(Animator animator, string trigger)
    {
        animator.StopPlayback();
        animator.SetTrigger(trigger);
        var second = SecondChildAnimator();
        if (second == null) return;
        second.StopPlayback();
        second.SetTrigger(trigger);
    }

    /// <summary>
    /// Used when the player's own object has no Animator, and needs Player to be set. The IsPlaying
    /// test keeps repeated drags from restarting the legacy clip.
    /// </summary>
    private void PlayLegacy(string clip)
    {
        var legacy = Player!.GameObject.GetComponent<Engine.Animation>();
        if (legacy != null && legacy.GetClip(clip) != null && !legacy.IsPlaying(clip)) legacy.Play(clip);
        SecondChildAnimator()?.Play(clip);
    }

    private Animator? SecondChildAnimator()
    {
        var animators = Player!.GameObject.GetComponentsInChildren<Animator>();
        return animators.Length > 1 ? animators[1] : null;
    }

    private static float AngleBetween(Vector3 a, Vector3 b)
    {
        float d = a.Length() * b.Length();
        // A zero vector counts as no angle; the clamp stops rounding just past 1 from making Acos
        // return NaN.
        return d <= 0f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * 180f / MathF.PI;
    }
}

/// <summary>A third-person camera around the player: finger drags turn it, a pinch zooms, and it may follow the player's turn.</summary>
public class RpgCameraController : Behaviour
{
    public float LookAtTargetPointHeight = 1.5f;
    public float SensitivityX = 360f;
    public float SensitivityY = 200f;
    /// <summary>
    /// The view angle is measured from straight up: 90 is level with the look-at point, smaller is
    /// above it and larger below.
    /// </summary>
    public float MinAngle = 10f;
    public float MaxAngle = 170f;
    public float MinDistance = 2f;
    public float MaxDistance = 6f;
    public float DefaultDistance = 5f;
    public float DefaultHeight = 2f;
    public float DefaultRotateAngleToTarget;
    public float AutoFollowRotateAnglePerSecond = 30f;
    public float AutoFollowMatchAngleThreshold = 1f;
    public float PerspectiveZoomSpeed = 0.5f;
    public bool AutoFollowTarget;
    public float CurrentRotationY;
    /// <summary>
    /// Height relative to the look-at point, negative below it; its ratio to CurrentDistance, the
    /// straight-line distance, holds the view angle.
    /// </summary>
    public float CurrentHeight;
    public float CurrentDistance;
    [NonSerialized] public RpgCharacterController? CharController;

    protected override void Start()
    {
        CharController = GameObject.GetComponent<RpgCharacterController>();
        Debug.Log("xxxxx" + Screen.Dpi);
        var player = CharController?.Player;
        CurrentRotationY = (player != null ? player.EulerAngles.Y : 0f) + DefaultRotateAngleToTarget;
        CurrentHeight = DefaultHeight;
        CurrentDistance = DefaultDistance;
    }

    /// <summary>Turns the view by a touch's movement in pixels.</summary>
    public void Turn(Vector2 delta)
    {
        // Dividing by dots per inch ties the turn to the finger's travel and not to the screen's
        // density; 96 stands in when none is reported. At 96, with SensitivityX 360, 48 pixels
        // across turn 180 degrees.
        float dpi = Screen.Dpi > 0f ? Screen.Dpi : 96f;
        CurrentRotationY += delta.X / dpi * SensitivityX;
        // clamped, so a height a hair beyond the distance gives no NaN
        float angle = MathF.Acos(Math.Clamp(CurrentHeight / CurrentDistance, -1f, 1f)) * 180f / MathF.PI + delta.Y / dpi * SensitivityY;
        angle = Math.Clamp(angle, MinAngle, MaxAngle);
        // The distance stays and only the height changes: distance 5 and height 2 make an angle of
        // about 66.4, and 20 degrees more gives a height of about 0.31.
        CurrentHeight = CurrentDistance * MathF.Cos(angle * MathF.PI / 180f);
    }

    public void Zoom(float difference)
    {
        float distance = Math.Clamp(CurrentDistance + PerspectiveZoomSpeed * difference, MinDistance, MaxDistance);
        if (distance == CurrentDistance) return;
        // Scaled alike so the view angle is kept: at the default speed, a difference of 2 takes
        // distance 5 to 6 and height 2 to 2.4.
        CurrentHeight *= distance / CurrentDistance;
        CurrentDistance = distance;
    }

    /// <summary>The distance and height used for placing: below the look-at point the camera is kept above the ground.</summary>
    public (float Distance, float Height) Current()
    {
        if (CurrentHeight >= 0f) return (CurrentDistance, CurrentHeight);
        float h = CurrentHeight, d0 = CurrentDistance, l = LookAtTargetPointHeight;
        float r = MathF.Sqrt(MathF.Max(d0 * d0 - h * h, 0f));
        // Shortens the arm along its own line until it meets an ellipse with half-axes d0 across
        // and l down, so the drop never exceeds l: distance 5, height -3 and l 1.5 give k of about
        // 1.94, a distance of about 2.32 and a height of about -1.39.
        float k = h * h * d0 * d0 * l * l / (h * h * d0 * d0 + l * l * r * r);
        return (MathF.Sqrt(MathF.Max(k * (1f + r * r / (h * h)), 0f)), -MathF.Sqrt(MathF.Max(k, 0f)));
    }

    protected override void LateUpdate()
    {
        var camera = CharController?.AttachedCamera;
        var player = CharController?.Player;
        if (camera == null || player == null) return;
        ReadTouches();
        if (AutoFollowTarget)
        {
            // Brought into the range from 0 to 360, as % keeps the sign: player 10 and camera 350
            // give -340, then 20, and being below 180 this turns the view the shorter way.
            float a = ((player.EulerAngles.Y - camera.Transform.EulerAngles.Y) % 360f + 360f) % 360f;
            if (a > AutoFollowMatchAngleThreshold && a < 360f - AutoFollowMatchAngleThreshold)
                CurrentRotationY += AutoFollowRotateAnglePerSecond * Time.DeltaTime * (a < 180f ? 1f : -1f);
        }
        var (distance, height) = Current();
        var target = player.Position + Vector3.UnitY * LookAtTargetPointHeight;
        float flat = MathF.Sqrt(MathF.Max(distance * distance - height * height, 0f));
        var back = Vector3.Transform(-Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, CurrentRotationY * MathF.PI / 180f));
        camera.Transform.Position = target + back * flat + Vector3.UnitY * height;
        camera.Transform.LookAt(target);
    }

    private void ReadTouches()
    {
        var joystick = CharController!.Joystick;
        bool joystickUsed = joystick != null && joystick.IsUsing;
        if (Input.TouchCount == 2)
        {
            var a = Input.GetTouch(0);
            var b = Input.GetTouch(1);
            // While the joystick is held, the other finger turns the view and no pinch is read.
            if (joystickUsed)
            {
                if (a.FingerId != joystick!.PointerId) Turn(a.DeltaPosition);
                if (b.FingerId != joystick.PointerId) Turn(b.DeltaPosition);
                return;
            }
            // Subtracting the deltas gives the fingers' previous positions; closing from 200 to
            // 180 pixels apart gives +20, which zooms out.
            float before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
            Zoom(before - Vector2.Distance(a.Position, b.Position));
        }
        else if (Input.TouchCount == 1)
        {
            var touch = Input.GetTouch(0);
            if (!joystickUsed || touch.FingerId != joystick!.PointerId) Turn(touch.DeltaPosition);
        }
    }
}
