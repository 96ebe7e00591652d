namespace Engine;

/// <summary>A controller state as one animator plays it: its hashes, the clip after overrides and that clip bound to the animator's hierarchy.</summary>
internal sealed class AnimatorStateRuntime(AnimatorState source, int fullPathHash)
{
    public AnimatorState Source { get; } = source;

    public int ShortNameHash { get; } = Animator.StringToHash(source.Name);

    public int FullPathHash { get; } = fullPathHash;

    public AnimationClip? Clip { get; set; }

    public BoundClip? Binding { get; set; }

    public AnimatorTransitionRuntime[] Transitions { get; set; } = [];

    public bool Loop => Source.Loop || Clip?.WrapMode == WrapMode.Loop;

    /// <summary>Seconds of one pass; a state without a (non-empty) clip lasts a second, so exit times still come.</summary>
    public float Length => Clip is { Length: > 0f } clip ? clip.Length : 1f;
}

/// <summary>A transition with its destination and condition parameters resolved to indices.</summary>
internal sealed class AnimatorTransitionRuntime(AnimatorStateTransition source, int destination, int nameHash, int[] parameters)
{
    public AnimatorStateTransition Source { get; } = source;

    public int Destination { get; } = destination;

    public int NameHash { get; } = nameHash;

    /// <summary>The parameter index of each condition; -1 for a parameter the controller lacks (the condition fails).</summary>
    public int[] Parameters { get; } = parameters;
}

/// <summary>A playing state: its index on the layer and the seconds it has played (scaled by speeds).</summary>
internal struct StatePlayback
{
    public int State;
    public float Time;
}

/// <summary>A request to play or cross-fade, applied at the animator's next evaluation.</summary>
internal struct PendingPlay
{
    public bool Active;
    public int State;

    /// <summary>Normalized start time; NaN plays on from where the state is when it already plays, else from 0.</summary>
    public float NormalizedTime;
    public bool CrossFade;
    public bool FixedDuration;
    public float Duration;
}

/// <summary>One layer's state machine as an animator runs it.</summary>
internal sealed class AnimatorLayerRuntime
{
    public AnimatorLayerRuntime(AnimatorControllerLayer layer, int index, AnimatorStateRuntime[] states, int defaultState)
    {
        Layer = layer;
        Index = index;
        States = states;
        _defaultState = defaultState;
        Restart();
    }

    private readonly int _defaultState;

    /// <summary>Back to how the layer starts: its weight, and its default state entered at the next evaluation.</summary>
    public void Restart()
    {
        Weight = Index == 0 ? 1f : Layer.DefaultWeight;
        Current = new StatePlayback { State = _defaultState };
        Next = new StatePlayback { State = -1 };
        Pending = default;
        EnterPending = _defaultState >= 0;
        TransitionElapsed = 0f;
        TransitionDuration = 0f;
        TransitionNameHash = 0;
    }

    public AnimatorControllerLayer Layer { get; }

    public int Index { get; }

    public AnimatorStateRuntime[] States { get; }

    public float Weight { get; set; }

    public StatePlayback Current;
    public StatePlayback Next;
    public PendingPlay Pending;

    /// <summary>The default state is entered at the first evaluation.</summary>
    public bool EnterPending { get; set; }

    public bool InTransition => Next.State >= 0;

    public float TransitionElapsed { get; set; }

    public float TransitionDuration { get; set; }

    public int TransitionNameHash { get; set; }

    public float TransitionProgress => TransitionDuration > 0f ? Math.Clamp(TransitionElapsed / TransitionDuration, 0f, 1f) : 1f;

    public int Find(int hash)
    {
        for (var i = 0; i < States.Length; i++)
            if (States[i].ShortNameHash == hash || States[i].FullPathHash == hash) return i;
        return -1;
    }

    public float Normalized(in StatePlayback playback) => playback.State < 0 ? 0f : playback.Time / States[playback.State].Length;

    public AnimatorStateInfo Info(in StatePlayback playback)
    {
        if (playback.State < 0) return default;
        var state = States[playback.State];
        return new AnimatorStateInfo(state.ShortNameHash, state.FullPathHash, Normalized(playback), state.Length, state.Loop, state.Source.Speed);
    }
}
