/*
 * Awake and Start both stop the object's own players and deactivate its direct children. Start
 * then has Schedule pick a step by name and Invoke it after delayTime. That step runs PlayAll,
 * which switches everything back on before rewinding and playing it, so the players are active
 * when Play reaches them.
 */
using Engine;

/// <summary>
/// Holds an effect back for delayTime seconds after it starts: its children stay hidden and its particle systems
/// and animations stopped, then everything below plays from the start, once.
/// </summary>
public class DelayPlay : Behaviour
{
    public float delayTime = 1f;

    protected override void Awake()
    {
        base.Awake();
        SwitchSelf(false);
        SwitchChildren(false);
    }

    protected override void Start()
    {
        base.Start();
        SwitchSelf(false);
        SwitchChildren(false);
        Schedule(loop: false, all: true);
    }

    private void Schedule(bool loop, bool all)
    {
        SwitchChildren(false);
        // Invoke is given a name and no arguments, so each combination has its own parameterless
        // method; Start's choice gives DelayPlayAllOnce.
        var step = (all, loop) switch
        {
            (true, false) => nameof(DelayPlayAllOnce),
            (true, true) => nameof(DelayPlayAllLoop),
            (false, false) => nameof(DelayPlaySelfOnce),
            _ => nameof(DelayPlaySelfLoop),
        };
        Invoke(step, delayTime);
    }

    private void DelayPlayAllOnce() => PlayAll(loop: false);

    private void DelayPlayAllLoop() => PlayAll(loop: true);

    // the self steps play once whatever was asked: only the whole tree can loop
    private void DelayPlaySelfOnce() => PlaySelf();

    private void DelayPlaySelfLoop() => PlaySelf();

    /// <summary>
    /// Missing components are skipped. The particle system is stopped or played, while animators
    /// and animations are held by their Enabled flag.
    /// </summary>
    private void SwitchSelf(bool on)
    {
        if (GameObject.GetComponent<ParticleSystem>() is { } system)
        {
            if (on) system.Play();
            else system.Stop();
        }
        if (GameObject.GetComponent<Animator>() is { } animator) animator.Enabled = on;
        if (GameObject.GetComponent<Animation>() is { } animation) animation.Enabled = on;
    }

    /// <summary>
    /// Changes the direct children's flags; deeper objects keep their own and follow their parents.
    /// </summary>
    private void SwitchChildren(bool on)
    {
        var children = Transform.Children;
        for (var i = children.Length - 1; i >= 0; i--) children[i].GameObject.SetActive(on);
    }

    /// <summary>
    /// The particle and animation searches include inactive objects; the animator search does not
    /// ask for them, so it must come after SwitchChildren(true).
    /// </summary>
    private void PlayAll(bool loop)
    {
        SwitchSelf(true);
        SwitchChildren(true);
        var wrap = loop ? WrapMode.Loop : WrapMode.Once;
        foreach (var system in GameObject.GetComponentsInChildren<ParticleSystem>(true))
        {
            system.Main.Loop = loop;
            // Removes particles left from before, so that the effect starts empty.
            system.Clear(true);
            system.Play();
        }
        foreach (var animation in GameObject.GetComponentsInChildren<Animation>(true))
        {
            animation.WrapMode = wrap;
            animation.Play();
        }
        foreach (var animator in GameObject.GetComponentsInChildren<Animator>()) PlayCurrentClip(animator, wrap);
    }

    /// <summary>
    /// Shows the children too, but sets the wrap mode and rewinds just on this object's own
    /// components.
    /// </summary>
    private void PlaySelf()
    {
        SwitchSelf(true);
        SwitchChildren(true);
        if (GameObject.GetComponent<ParticleSystem>() is { } system)
        {
            system.Main.Loop = false;
            system.Clear();
            system.Time = 0f;
            system.Play();
        }
        if (GameObject.GetComponent<Animation>() is { } animation)
        {
            animation.WrapMode = WrapMode.Once;
            animation.Play();
        }
        if (GameObject.GetComponent<Animator>() is { } animator) PlayCurrentClip(animator, WrapMode.Once);
    }

    private static void PlayCurrentClip(Animator animator, WrapMode wrap)
    {
        // Without a current clip on layer 0 there is nothing to restart. The wrap mode is set on
        // the clip itself, and the final 0 starts it from its beginning.
        if (animator.GetCurrentClip(0) is not { } clip) return;
        clip.WrapMode = wrap;
        animator.Play(clip.Name, 0, 0f);
    }
}
