using Engine;

/// <summary>
/// Records one animator state into the animator's own recorder, so that any moment of it can later be posed
/// directly with <see cref="Sample"/>. States are addressed on layer 0.
/// </summary>
public static class ExtendedAnimator
{
    private const float BakeStep = 1f / 30f;

    /// <summary>Records the named state and returns its length in seconds; 0 for no name or a state without length.</summary>
    public static float Bake(Animator? animator, string? action)
    {
        if (animator == null || string.IsNullOrEmpty(action)) return 0f;
        Restart(animator);
        animator.Play(action, 0, 0f);
        return Record(animator, stopAtZeroLength: true);
    }

    /// <summary>Records the state now playing on layer 0 the same way, from its start, and returns its length.</summary>
    public static float BakeCurrent(Animator? animator)
    {
        if (animator == null) return 0f;
        // the rebind puts every layer back in its default state: the state that played is taken up again from its
        // start, or the bake would record the default state instead
        var playing = animator.GetCurrentAnimatorStateInfo(0).FullPathHash;
        Restart(animator);
        if (playing != 0) animator.Play(playing, 0, 0f);
        return Record(animator, stopAtZeroLength: false);
    }

    public static void BakeDefaultState(Animator? animator) => Bake(animator, GetDefaultStateName(animator));

    public static string GetDefaultStateName(Animator? animator) => string.Empty;

    public static float GetDefaultStateLength(Animator? animator) => 0f;

    public static float GetCurrentStateLength(Animator? animator) => animator == null ? 0f : animator.GetCurrentAnimatorStateInfo(0).Length;

    /// <summary>Poses the recorded moment at <paramref name="time"/> seconds.</summary>
    public static void Sample(Animator? animator, float time)
    {
        if (animator == null) return;
        animator.PlaybackTime = time;
        animator.Update(0f);
    }

    public static void SampleDefault(Animator? animator, float time)
    {
    }

    // back to the default pose and bindings, out of any playback, the recording's clock from 0
    private static void Restart(Animator animator)
    {
        animator.Rebind();
        animator.StopPlayback();
        animator.RecorderStartTime = 0f;
    }

    private static float Record(Animator animator, bool stopAtZeroLength)
    {
        animator.StartRecording(0);
        // a play takes effect at the animator's next evaluation: the 0 s update applies it and records the start
        animator.Update(0f);
        var state = animator.GetCurrentAnimatorStateInfo(0);
        // a state that never ends (zero speed) stops after a bounded recording
        for (int steps = 0; state.NormalizedTime < 1f && steps < MaxSteps; steps++)
        {
            animator.Update(BakeStep);
            state = animator.GetCurrentAnimatorStateInfo(0);
            if (stopAtZeroLength && state.Length <= 0f)
            {
                // a recording left running would grow with every later update of the animator
                animator.StopRecording();
                return 0f;
            }
        }
        animator.StopRecording();
        animator.StartPlayback();
        return state.Length;
    }

    private const int MaxSteps = 30 * 600;
}
