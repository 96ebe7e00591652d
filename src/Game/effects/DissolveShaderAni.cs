/*
 * Start derives a speed for each property and checks which ones the material has. Update advances
 * each through Step on its own progress and flag, so the two may end at different times. Once both
 * flags are down the component disables itself; enabling it again replays nothing, because the
 * flags stay down.
 */
using Engine;
using Object = Engine.Object;

/// <summary>
/// Animates the transparency and the dissolve width of its renderer's own material once, then disables itself.
/// The material copy goes with the component.
/// </summary>
public class DissolveShaderAni : Behaviour
{
    private const string TransparentProperty = "_Transparent";
    private const string DissolveProperty = "_DissolveWidth";

    public float transparentStart;
    public float transparentEnd = 1f;
    public float transparentTime = 1f;
    public float dissolveStart;
    public float dissolveEnd = 1f;
    public float dissolveTime = 1f;
    public float transparentF;
    public float dissolveF;

    private float tSpeed;
    private float dSpeed;
    private float tt;
    private float dt;
    private bool _isUpdateTransparent;
    private bool _isUpdateDissolve;
    private Material? _material;

    protected override void Start()
    {
        base.Start();
        // Progress per second: a time of 2 gives 0.5.
        tSpeed = 1f / transparentTime;
        dSpeed = 1f / dissolveTime;
        _material = GameObject.GetComponent<Renderer>()?.Material;
        // A property the shader lacks is never stepped; with neither present, the first Update
        // disables the component.
        _isUpdateTransparent = _material != null && _material.HasProperty(TransparentProperty);
        _isUpdateDissolve = _material != null && _material.HasProperty(DissolveProperty);
    }

    protected override void Update()
    {
        base.Update();
        if (_isUpdateTransparent) _isUpdateTransparent = Step(ref tt, tSpeed, TransparentProperty, transparentStart, transparentEnd);
        if (_isUpdateDissolve) _isUpdateDissolve = Step(ref dt, dSpeed, DissolveProperty, dissolveStart, dissolveEnd);
        if (!_isUpdateTransparent && !_isUpdateDissolve) Enabled = false;
    }

    // true while the property is still to be animated
    private bool Step(ref float progress, float speed, string property, float from, float to)
    {
        progress += Time.DeltaTime * speed;
        // Progress can overshoot, so it is clamped to land on the end value: steps of 0.4 give
        // 0.4, 0.8, then 1.2 written as 1, and the result turns false.
        _material!.SetFloat(property, from + (to - from) * Math.Clamp(progress, 0f, 1f));
        return progress < 1f;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_material != null) Object.Destroy(_material);
        _material = null;
    }
}
