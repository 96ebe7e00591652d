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
        animator.Rebind();
        animator.StopPlayback();
        animator.RecorderStartTime = 0f;
        animator.Play(action, 0, 0f);
        return Record(animator, stopAtZeroLength: true);
    }

    /// <summary>Records the state now playing on layer 0 and returns its length.</summary>
    public static float BakeCurrent(Animator? animator) => animator == null ? 0f : Record(animator, stopAtZeroLength: false);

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

    private static float Record(Animator animator, bool stopAtZeroLength)
    {
        animator.StartRecording(0);
        animator.Update(0f);
        var state = animator.GetCurrentAnimatorStateInfo(0);
        if (stopAtZeroLength && state.Length <= 0f)
        {
            animator.StopRecording();
            return 0f;
        }
        // a state that never ends (no length, zero speed) stops after a bounded recording
        for (int steps = 0; state.NormalizedTime < 1f && steps < MaxSteps; steps++)
        {
            animator.Update(BakeStep);
            state = animator.GetCurrentAnimatorStateInfo(0);
        }
        animator.StopRecording();
        animator.StartPlayback();
        return state.Length;
    }

    private const int MaxSteps = 30 * 600;
}
