/*
 * Produces timed after-images of a caster. The controller's Start gives each entry a reference
 * back to it and reads the starting colours from the material; its Update then passes each entry
 * the seconds since OnEnable. An entry goes from None through Running and, if it has a fade time,
 * FadeOut to End, making its copy on the first step and destroying copy and materials on the last.
 * Enabling the controller again restarts the clock and puts the entries back to None.
 */
using System.Numerics;
using Engine;
using Color = Engine.Color;
using Object = Engine.Object;

/// <summary>One after-image: made after its delay, held for its life, then faded to black and destroyed.</summary>
[Serializable]
public class ShadowAvatar
{
    public enum State
    {
        None = 0,
        Running = 1,
        FadeOut = 2,
        End = 3,
    }

    public string? actionname;
    public string? statename;
    /// <summary>
    /// Counted from the controller's enabling, like the rest of the entry's timing: with a delay of
    /// 0.2, a life of 1 and a fade of 0.5, the copy appears at 0.2, starts fading at 1.2 and is
    /// black at 1.7.
    /// </summary>
    public float delaytime;
    public float life;
    public float fadeouttime = 0.5f;
    public GameObject? go;
    [NonSerialized] public ShadowAvatarController? controller;
    [NonSerialized] public Renderer[] renderers = [];
    [NonSerialized] public GameObject? avatar;
    [NonSerialized] public State state;
    /// <summary>
    /// One material per renderer, owned by this entry: Fade recolours them, and End must destroy
    /// them because they are made in code.
    /// </summary>
    [NonSerialized] private readonly List<Material> _materials = [];

    public ShadowAvatar()
    {
    }

    public ShadowAvatar(string? actionname, string? statename, float delaytime, float life, float fadeouttime, GameObject? go)
    {
        this.actionname = actionname;
        this.statename = statename;
        this.delaytime = delaytime;
        this.life = life;
        this.fadeouttime = fadeouttime;
        this.go = go;
    }

    public void OnEnable()
    {
        state = State.None;
        if (go) go!.SetActive(false);
    }

    public void OnDisable() => End();

    /// <summary>The entry's step at <paramref name="RunningTime"/> seconds after the controller was enabled.</summary>
    public void OnUpdate(float RunningTime)
    {
        // The controller is null until its Start has run, so the entry waits in None; the clock
        // runs on meanwhile, and a delay already over takes effect at the next step.
        if (!go || controller == null || !controller.avatar) return;
        switch (state)
        {
            case State.None:
                if (RunningTime >= delaytime) MakeCopy();
                return;
            case State.Running:
                if (RunningTime >= delaytime + life)
                {
                    // A fade time of zero or less skips FadeOut, which also keeps Fade from
                    // dividing by zero.
                    if (fadeouttime > 0f) state = State.FadeOut;
                    else End();
                }
                break;
            case State.FadeOut:
                Fade(RunningTime);
                break;
            default:
                return;
        }
        Follow();
    }

    private void MakeCopy()
    {
        // Set before anything below can return early, so one enabling makes one copy.
        state = State.Running;
        go!.SetActive(true);
        var copy = Object.Instantiate(controller!.avatar!, go.Transform, false);
        copy.SetActive(true);
        avatar = copy;
        renderers = copy.GetComponentsInChildren<Renderer>(true);
        foreach (var renderer in renderers)
        {
            if (controller.material == null) continue;
            // A material of its own lets the fade change colours without touching the controller's
            // material, which the other entries copy from.
            var own = new Material(controller.material);
            _materials.Add(own);
            // every slot of the renderer: a copy drawn in part with its own textures is no after-image
            renderer.SharedMaterials = Enumerable.Repeat<Material?>(own, Math.Max(renderer.SharedMaterials.Length, 1)).ToArray();
        }
        var animator = copy.GetComponent<Animator>();
        if (controller.samplepose)
        {
            var caster = controller.caster;
            if (!caster) return;
            var from = caster!.Transform;
            copy.Transform.SetPositionAndRotation(from.Position, from.Rotation);
            copy.Transform.LocalScale = from.LossyScale;
            var casterAnimator = caster.GetComponentInChildren<Animator>();
            if (animator && casterAnimator)
            {
                var pose = casterAnimator!.GetCurrentAnimatorStateInfo(0);
                // Starts the caster's layer 0 state at the same point; the zero-length update
                // applies the pose at once, and animatorSpeed, 0 unless set, then holds it or lets
                // it run on.
                animator!.Play(pose.ShortNameHash, 0, pose.NormalizedTime);
                animator.Update(0f);
                animator.Speed = controller.animatorSpeed;
            }
        }
        else if (!string.IsNullOrEmpty(statename) && animator)
        {
            animator!.Play(statename!, 0);
        }
    }

    private void Fade(float t)
    {
        if (renderers.Length == 0)
        {
            End();
            return;
        }
        // With a delay of 0.2, a life of 1 and a fade of 0.5, t = 1.45 gives k = 0.5, halfway to
        // black; each step blends from the controller's colours, not from the last result.
        float k = Math.Clamp((t - delaytime - life) / fadeouttime, 0f, 1f);
        var rim = Color.Lerp(controller!.rimColor, Color.Black, k);
        var inner = Color.Lerp(controller.innerColor, Color.Black, k);
        foreach (var material in _materials)
        {
            material.SetColor(ShadowAvatarController.RimColor, rim);
            material.SetColor(ShadowAvatarController.InnerColor, inner);
        }
        if (k >= 1f) End();
    }

    private void Follow()
    {
        var c = controller!;
        if (!c.samplepose || c.followspeed <= 0f || !c.caster || !avatar) return;
        var from = avatar!.Transform.Position;
        var to = c.caster!.Transform.Position;
        float distance = Vector3.Distance(from, to);
        if (distance <= 0f) return;
        // The step is capped at the remaining distance so the copy can't overshoot: at speed 0.2,
        // a frame of 0.02 seconds moves it by at most 0.004 units.
        avatar.Transform.Position = from + (to - from) / distance * Math.Min(distance, c.followspeed * Time.DeltaTime);
    }

    // the copy's own materials go with it
    private void End()
    {
        state = State.End;
        if (avatar) Object.Destroy(avatar!);
        avatar = null;
        renderers = [];
        foreach (var material in _materials) Object.Destroy(material);
        _materials.Clear();
    }
}

/// <summary>
/// Runs the after-images of an effect object: each entry copies the template behind the caster, frozen in
/// the caster's pose or playing a state, and fades its rim and inner colours to black.
/// </summary>
public class ShadowAvatarController : Behaviour
{
    public const string RimColor = "_RimColor";
    public const string InnerColor = "_InnerColor";

    public ShadowAvatar[] shadowavatars = [];
    public Material? material;
    public GameObject? avatar;
    /// <summary>
    /// True places the copies at the caster in its current pose and lets them trail it; false
    /// leaves them under their entry's object, playing its statename.
    /// </summary>
    public bool samplepose;
    public float followspeed = 0.2f;
    public float animatorSpeed;
    public Color rimColor;
    public Color innerColor;
    public GameObject? caster;
    [NonSerialized] public float starttime;

    public bool Validate() => material != null && shadowavatars is { Length: > 0 };

    protected override void Start()
    {
        if (!Validate()) return;
        rimColor = material!.GetColor(RimColor);
        innerColor = material.GetColor(InnerColor);
        foreach (var entry in shadowavatars)
        {
            if (entry != null) entry.controller = this;
        }
        if (avatar) avatar!.SetActive(false);
    }

    protected override void OnEnable()
    {
        starttime = Time.TimeSinceStart;
        // Validate isn't asked here, so the list itself may still be null.
        foreach (var entry in shadowavatars ?? []) entry?.OnEnable();
    }

    protected override void Update()
    {
        if (!Validate() || !avatar) return;
        float t = Time.TimeSinceStart - starttime;
        // an authored list may hold empty entries; they are skipped rather than stopping the ones after them
        foreach (var entry in shadowavatars) entry?.OnUpdate(t);
    }

    protected override void OnDisable()
    {
        if (!Validate()) return;
        foreach (var entry in shadowavatars) entry?.OnDisable();
    }
}
