using System.Numerics;
using Engine;

/// <summary>
/// Drives the main texture's scale and offset of the shared material from curves: on the game time for a mesh, on
/// the playback time of a particle system stretched over its start lifetime. A curve without keys leaves its
/// component alone.
/// </summary>
public class MaterialPropertyUpdate : Behaviour
{
    public bool bAbsTime;
    public AnimationCurve? MainTextureScaleX;
    public AnimationCurve? MainTextureScaleY;
    public AnimationCurve? MainTextureOffsetX;
    public AnimationCurve? MainTextureOffsetY;
    public Material? mtl;
    public float lifetime = 1f;
    public float starttime;
    public ParticleSystem? ps;

    protected override void Awake()
    {
        base.Awake();
        Bind();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Bind();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        mtl = null;
    }

    private void Bind()
    {
        if (GameObject.GetComponent<MeshRenderer>() is { } mesh)
        {
            mtl = mesh.SharedMaterial;
            lifetime = 1f;
        }
        else if (GameObject.GetComponent<ParticleSystem>() is { } system)
        {
            ps = system;
            mtl = GameObject.GetComponent<Renderer>()?.SharedMaterial;
            lifetime = system.Main.StartLifetimeMultiplier;
        }
        MainTextureScaleX ??= new AnimationCurve();
        MainTextureScaleY ??= new AnimationCurve();
        MainTextureOffsetX ??= new AnimationCurve();
        MainTextureOffsetY ??= new AnimationCurve();
    }

    protected override void Update()
    {
        base.Update();
        if (mtl == null) return;
        var t = CurveTime() / lifetime;
        mtl.MainTextureScale = Sample(mtl.MainTextureScale, MainTextureScaleX!, MainTextureScaleY!, t);
        mtl.MainTextureOffset = Sample(mtl.MainTextureOffset, MainTextureOffsetX!, MainTextureOffsetY!, t);
    }

    private float CurveTime()
    {
        var now = Time.TimeSinceStart;
        if (ps == null || bAbsTime) return now;
        var playback = ps.Time;
        // past its duration a looping system's time starts over; the curves keep running on from the last cycle
        if (playback < ps.Main.Duration)
        {
            starttime = now - playback;
            return playback;
        }
        return now - starttime;
    }

    private static Vector2 Sample(Vector2 current, AnimationCurve x, AnimationCurve y, float t) =>
        new(x.Length > 0 ? x.Evaluate(t) : current.X, y.Length > 0 ? y.Evaluate(t) : current.Y);
}
