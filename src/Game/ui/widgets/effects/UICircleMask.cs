/*
 * Animates radius between 0 and 1 and passes it to the material of the RawImage on the same
 * object. The DO methods start or stop a single coroutine, held in co, which is non-null while an
 * animation runs. Animate moves radius each frame, and Update writes it as well, so a radius set
 * from elsewhere also reaches the material. SetValue is the only place that touches the material.
 */
using System.Collections;
using Engine;
using Engine.Events;
using Engine.EventSystems;
using Engine.UI;

/// <summary>Opens or closes a circular cut on the raw image beside it by animating its material's "_Radius"
/// (0 to 1), played with the same operations as the other animation components.</summary>
public class UICircleMask : UIBehaviour
{
    private const string RadiusProperty = "_Radius";

    public RawImage? target;
    public Material? material;
    public float radius;
    public float speed = 1f;
    private int propId = -1;
    private float lastUpdateValue;
    private Coroutine? co;

    public UIEvent onStart = new();
    public UIEvent onPlay = new();
    public UIEvent onUpdate = new();
    public UIEvent onComplete = new();
    public UIEvent onTweenCreated = new();

    public bool isAnimating => co != null;

    protected override void Awake()
    {
        base.Awake();
        target = GetComponent<RawImage>();
        material = target?.Material;
        SetValue(radius);
    }

    protected override void Start()
    {
        base.Start();
        onTweenCreated.Invoke();
        onStart.Invoke();
    }

    protected override void Update()
    {
        base.Update();
        // Raised every frame, animating or not, and before the write, so a listener that changes
        // radius sees it applied in the same frame.
        onUpdate.Invoke();
        SetValue(radius);
    }

    public void DOPlay()
    {
        onPlay.Invoke();
        StartAnim(forward: true, restart: false);
    }

    public void DOPlayForward() => StartAnim(forward: true, restart: false);

    public void DOPlayBackwards() => StartAnim(forward: false, restart: false);

    public void DORestart(bool fromHere)
    {
        // From here, the present radius is kept and a running animation simply goes on; otherwise
        // the run starts over from 0.
        if (!fromHere) radius = 0f;
        StartAnim(forward: true, restart: !fromHere);
    }

    public void DORewind() => radius = 0f;

    public void DOComplete()
    {
        radius = 1f;
        SetValue(1f);
        // A stopped coroutine never reaches its own onComplete, so the event is raised here
        // instead.
        StopAnim();
        onComplete.Invoke();
    }

    public void DOPause() => StopAnim();

    public void DOTogglePause() => StopAnim();

    public void DOKill() => StopAnim();

    public void StopAnim()
    {
        if (co != null) StopCoroutine(co);
        co = null;
    }

    private void StartAnim(bool forward, bool restart)
    {
        if (restart)
        {
            StopAnim();
            radius = forward ? 0f : 1f;
        }
        else if (co != null) return;
        co = StartCoroutine(Animate(forward));
    }

    private IEnumerator Animate(bool forward)
    {
        while (forward ? radius < 1f : radius > 0f)
        {
            // Speed is radius per second, so 1 takes one second for the full way and 2 takes half.
            // The clamp lands exactly on the end value (0.95 + 0.1 becomes 1), which ends the
            // loop.
            radius = Math.Clamp(radius + (forward ? speed : -speed) * Time.DeltaTime, 0f, 1f);
            SetValue(radius);
            yield return null;
        }
        // Cleared before the event, so that a listener finds isAnimating false and can start the
        // next run.
        co = null;
        onComplete.Invoke();
    }

    private void SetValue(float value)
    {
        if (propId < 0) propId = Shader.PropertyToID(RadiusProperty);
        // Equal values are skipped, so the calls from both Update and Animate cost one material
        // write per change.
        if (value == lastUpdateValue || material == null || !material.HasProperty(propId)) return;
        lastUpdateValue = value;
        material.SetFloat(propId, value);
    }
}
