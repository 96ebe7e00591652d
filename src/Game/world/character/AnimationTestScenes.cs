using System.Numerics;
using Engine;
using Object = Engine.Object;

// the authored test scenes name these components in lower case
#pragma warning disable CS8981

/// <summary>The clip names the single-effect animation test can play, numbered from 0.</summary>
public enum EAnimationType
{
    specialidle, PG01, PG02, PG03, PG04, attF01, attUP01, attAIR01, attCloop01, attCend01, attC01, attC02loop, attC02, attF05,
    attUP02, attF02, attAIR02, attC02end, attF03, attC03, attUP03, attAIR03, attCloop03, attC04, attF04, attUP04, attAIR04,
    attCloop04, attCend04, attC05, attUP05, attAIR05, attCloop05, attCend05, attC06, attF06, attUP06, attAIR06, attCloop,
    attCend06, PG05, PG06, PG07, PG08, PG09, PG10, PGup, PGdown, jineng01, jineng02, jineng03, jineng06, jineng01_air,
    jineng03_air, jineng04_air, jineng05_air, jineng06_air,
}

/// <summary>Plays a legacy clip on "Fire2" and its effect after a delay, optionally flying or stuck to an object.</summary>
public class playtest : Behaviour
{
    public GameObject? gfx1;
    public string? AnimationName;
    public float DelayTime;
    public bool m_fHasPlayed;
    public float m_fPlayeffectTime;
    public Transform? gfxobj;
    public EAnimationType anim;
    public bool fly;
    public float flySpeed = 10f;
    [NonSerialized] public GameObject? gfx;
    public string? linkName;
    [NonSerialized] public GameObject? goaltemp;
    public Vector3 pos;

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(linkName)) goaltemp = GameObject.Find(linkName!);
    }

    protected override void Update()
    {
        pos = (gfxobj ?? Transform).Position;
        if (Input.GetButtonDown("Fire2"))
        {
            var clip = string.IsNullOrEmpty(AnimationName) ? anim.ToString() : AnimationName!;
            GameObject.GetComponent<Engine.Animation>()?.CrossFade(clip, 0.1f);
            m_fHasPlayed = false;
            m_fPlayeffectTime = Time.TimeSinceStart + DelayTime * 0.001f;
        }
        if (!m_fHasPlayed && Time.TimeSinceStart >= m_fPlayeffectTime)
        {
            if (gfx) Object.Destroy(gfx!);
            if (gfx1) gfx = Object.Instantiate(gfx1!, pos, Transform.Rotation);
            m_fHasPlayed = true;
        }
        if (fly && gfx && gfxobj != null) gfx!.Transform.Position += gfxobj.Forward * (Time.DeltaTime * flySpeed);
        if (!gfx) return;
        var anchor = string.IsNullOrEmpty(linkName) ? Transform : goaltemp?.Transform;
        if (anchor != null) gfx!.Transform.SetPositionAndRotation(anchor.Position, anchor.Rotation);
    }
}

/// <summary>One delayed effect of an animation test: spawned once each time the test time passes its delay.</summary>
[Serializable]
public class AnimationEffectDelay
{
    public GameObject? effect;
    public float delayTime;
    public string? bindname;
    public Transform? bindbone;
    public bool played;
    [NonSerialized] public GameObject? effectInstance;

    /// <summary>Re-arms before the delay; at or after it spawns once per arming, on the bone when one is given.</summary>
    public void Step(float testTime, Vector3 pos, Quaternion rotation)
    {
        if (!effect) return;
        if (testTime < delayTime * 0.001f)
        {
            played = false;
            return;
        }
        if (played) return;
        played = true;
        if (effectInstance) Object.Destroy(effectInstance!);
        effectInstance = Object.Instantiate(effect!, pos, rotation);
        if (bindbone == null) return;
        effectInstance.Transform.SetPositionAndRotation(bindbone.Position, bindbone.Rotation);
        effectInstance.Transform.SetParent(bindbone, true);
    }
}

/// <summary>The shared part of the delayed-effect tests: the effects, re-armed on enabling, and the test clock.</summary>
public abstract class AnimationEffectTest<TDelay> : Behaviour where TDelay : AnimationEffectDelay
{
    public TDelay[] DelayEffects = [];
    public string? AnimationName;
    public Vector3 pos;
    public bool UseTime;
    public float AniTime;

    protected override void OnEnable()
    {
        foreach (var e in DelayEffects) e.played = false;
    }

    /// <summary>Steps every effect at the test time; without <see cref="UseTime"/> the test clock runs on.</summary>
    protected void StepEffects(float testTime)
    {
        foreach (var e in DelayEffects) e.Step(testTime, pos, Transform.Rotation);
        if (!UseTime) AniTime += Time.DeltaTime;
    }
}

/// <summary>Plays a legacy clip on "Jump" with its delayed effects, or holds it at <see cref="AnimationEffectTest{TDelay}.AniTime"/>.</summary>
public class playtest2 : AnimationEffectTest<playtest2.EffectDelay>
{
    [Serializable]
    public class EffectDelay : AnimationEffectDelay;

    protected override void Update()
    {
        pos = Transform.Position;
        var legacy = GameObject.GetComponent<Engine.Animation>();
        var state = legacy != null && AnimationName != null ? legacy[AnimationName] : null;
        if (Input.GetButtonDown("Jump") && state != null)
        {
            state.Time = 0f;
            legacy!.CrossFade(AnimationName!, 0.1f);
        }
        if (UseTime && state != null)
        {
            if (MathF.Abs(state.Time - AniTime) <= float.Epsilon) return;
            state.Time = AniTime;
        }
        StepEffects(state?.Time ?? AniTime);
    }
}

/// <summary>As <see cref="playtest2"/>, with an animator: the test time is the state's normalized time.</summary>
public class playtest_animator : AnimationEffectTest<playtest_animator.EffectDelay>
{
    [Serializable]
    public class EffectDelay : AnimationEffectDelay;

    [NonSerialized] public Animator? ani_z;

    protected override void Start() => ani_z = GameObject.GetComponent<Animator>();

    protected override void Update()
    {
        pos = Transform.Position;
        if (Input.GetButtonDown("Jump") && ani_z && AnimationName != null)
        {
            ani_z!.CrossFade(AnimationName, 0.1f, 0, 0f);
            Debug.Log(ani_z.GetCurrentAnimatorStateInfo(0).NormalizedTime.ToString());
            AniTime = 0f;
        }
        StepEffects(ani_z ? ani_z!.GetCurrentAnimatorStateInfo(0).NormalizedTime : AniTime);
    }
}
#pragma warning restore CS8981
