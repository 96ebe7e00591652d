/*
 * Runs a timed challenge in which a button slides along one axis towards a target image. Awake
 * works out the two ends of the path and hooks the button's drag events; RhyStart then opens a run
 * by setting the times, the countdown and the button's place. From there two routes can end it:
 * OnDragButton reports true when the button comes close enough, and Update reports false once
 * endTime has passed. The finish flag marks that no run is open, and Update does nothing while it
 * is set.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>A timed drag challenge: a button must be dragged along a straight path onto a target before the time
/// window closes, with a countdown of whole seconds and a finish callback for success or failure.</summary>
public class UIPathDrag : UIBehaviour
{
    /// <summary>Told when a drag run ends: true when the button reached the target, false when the run was stopped.</summary>
    public delegate void FinishCallback(bool success);

    public const float HORIZONTALLIMITLENGTH = 101f;
    private const float ReachDistance = 2f;

    public bool Vertical;
    public bool MoveFromLeft;
    public GameObject? DragButton;
    public UITexture? Path;
    public Image? TargetImage;
    public Text? countDownText;

    public float startTime;
    public float endTime;
    public bool finish = true;
    public int delay;
    public int accuracy;
    public float scale;
    public float initPos;
    public float targetPos;
    public UIDragButton? ButtonDispatcher;
    private FinishCallback? onFinishCallback;

    protected override void Awake()
    {
        base.Awake();
        // Half the length of the path, since it runs from -length to length around the local
        // origin. Only a vertical path with a texture is measured; the others use the constant.
        var length = Vertical && Path != null ? Path.RectTransform.Rect.Height : HORIZONTALLIMITLENGTH;
        (initPos, targetPos) = MoveFromLeft ? (-length, length) : (length, -length);
        if (DragButton != null)
        {
            ButtonDispatcher = DragButton.AddComponent<UIDragButton>();
            ButtonDispatcher.Drag = OnDragButton;
        }
        finish = true;
    }

    public void AddFinishCallback(FinishCallback? callback)
    {
        // A new callback replaces the one before it, and null leaves the present one in place.
        if (callback != null) onFinishCallback = callback;
    }

    public void SetPosition(float x, float y) => Transform.LocalPosition = new Vector3(x, y, 0f);

    public void RhyStart(int delay, float scale, int accuracy)
    {
        this.delay = delay;
        this.scale = scale;
        this.accuracy = accuracy;
        var now = Time.TimeSinceStart;
        startTime = now;
        // Times are in milliseconds and half the accuracy is added as grace: delay 3000 and
        // accuracy 500 end the run 3.25 seconds after its start, while the countdown already shows
        // 0 from second 3.
        endTime = now + (delay + accuracy / 2) / 1000f;
        ShowCount((int)Math.Ceiling(delay / 1000.0));
        finish = false;
        if (DragButton != null) DragButton.Transform.LocalPosition = OnAxis(initPos);
    }

    protected override void Update()
    {
        base.Update();
        if (finish) return;
        ShowCount((int)Math.Ceiling(delay / 1000.0 - (Time.TimeSinceStart - startTime)));
        if (Time.TimeSinceStart <= endTime) return;
        onFinishCallback?.Invoke(false);
        finish = true;
    }

    private void OnDragButton(GameObject button, Vector2 delta)
    {
        var local = button.Transform.LocalPosition;
        var p = (Vertical ? local.Y : local.X) + (Vertical ? delta.Y : delta.X);
        // Math.Clamp needs its lower bound first, and initPos is the lower end only when moving
        // from the left (or from the bottom, on a vertical path).
        p = MoveFromLeft ? Math.Clamp(p, initPos, targetPos) : Math.Clamp(p, targetPos, initPos);
        button.Transform.LocalPosition = OnAxis(p);
        if (TargetImage == null || onFinishCallback == null) return;
        // Local positions are compared, so the distance is meaningful only while the button and
        // the target image share a parent space.
        if (Vector3.Distance(TargetImage.Transform.LocalPosition, button.Transform.LocalPosition) >= ReachDistance) return;
        onFinishCallback(true);
        finish = true;
    }

    private Vector3 OnAxis(float p) => Vertical ? new Vector3(0f, p, 0f) : new Vector3(p, 0f, 0f);

    private void ShowCount(int count)
    {
        // Update calls this each frame; comparing first keeps the text from being set again while
        // the whole second stays the same.
        var text = count.ToString(CultureInfo.InvariantCulture);
        if (countDownText != null && countDownText.Value != text) countDownText.Value = text;
    }

    /// <summary>Hands the pointer events of the drag button on, with the event's movement.</summary>
    public class UIDragButton : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
    {
        public delegate void OnOperateCallback(GameObject button, Vector2 delta);

        public OnOperateCallback? pointerDown;
        public OnOperateCallback? pointerUp;
        public OnOperateCallback? Drag;

        public void OnPointerDown(PointerEventData eventData) => pointerDown?.Invoke(GameObject, eventData.Delta);

        public void OnPointerUp(PointerEventData eventData) => pointerUp?.Invoke(GameObject, eventData.Delta);

        public void OnDrag(PointerEventData eventData) => Drag?.Invoke(GameObject, eventData.Delta);
    }
}
