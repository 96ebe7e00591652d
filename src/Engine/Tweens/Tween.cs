namespace Engine.Tweens;

/// <summary>
/// A value that runs from a start to an end over a duration, after a delay, with an ease curve and loops,
/// forward or backward. A tween is stepped by the <see cref="TweenManager"/> it was made in and ends its life
/// when it is killed (by default once it completes). Main thread only.
/// </summary>
/// <remarks>
/// The position is the time into the loops, from 0 to <see cref="Duration"/> × <see cref="Loops"/>; the delay
/// runs before position 0 and only when playing forward. Playing backward to position 0 pauses the tween there
/// without completing it.
/// </remarks>
public abstract class Tween
{
    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onStepComplete;
    private Action? _onComplete;
    private Action? _onKill;
    private float _delayLeft;
    private bool _captured;
    private bool _started;

    protected Tween(float duration)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration is a finite number of at least 0.");
        Duration = duration;
        Manager = TweenManager.Current;
        Manager.Add(this);
        IsPlaying = true;
    }

    /// <summary>The manager that steps this tween.</summary>
    public TweenManager Manager { get; }

    /// <summary>What the by-id operations of the manager match; none by default.</summary>
    public object? Id { get; private set; }

    /// <summary>The object the tween changes; a destroyed engine object ends the tween quietly.</summary>
    public object? Target { get; private set; }

    public float Duration { get; private set; }

    public float Delay { get; private set; }

    /// <summary>How many times the tween runs; -1 for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>The curve that replaces the ease, read on 0..1.</summary>
    public AnimationCurve? EaseCurve { get; private set; }

    public float OvershootOrAmplitude { get; private set; } = EaseCurves.DefaultOvershoot;

    public float Period { get; private set; }

    /// <summary>Steps with real time, so slow motion and pauses of game time leave it alone.</summary>
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>This tween's own speed factor.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Killed once it completes; true by default.</summary>
    public bool AutoKill { get; private set; } = true;

    public bool IsActive { get; private set; } = true;

    public bool IsPlaying { get; private set; }

    public bool IsBackwards { get; private set; }

    /// <summary>The time into the loops, delay excluded (double, so endless loops keep their precision).</summary>
    public double Position { get; private set; }

    /// <summary>The whole length of the loops; infinity for endless loops.</summary>
    public double FullDuration => Duration <= 0f ? 0d : Loops < 0 ? double.PositiveInfinity : (double)Duration * Loops;

    public bool IsComplete => !Endless && Position >= FullDuration && _captured;

    /// <summary>Loops fully run at the current position.</summary>
    public int CompletedLoops => Duration > 0f ? (int)Math.Min(Math.Floor(Position / Duration), Loops < 0 ? int.MaxValue : Loops) : (IsComplete ? 1 : 0);

    /// <summary>A zero-length tween ends at once even when it is told to loop for ever.</summary>
    private bool Endless => Loops < 0 && Duration > 0f;

    /// <summary>Whether a completion listener is set.</summary>
    public bool HasCompleteListener => _onComplete != null;

    // The settings, reached through the chainable forms of TweenSettings.
    internal void UseId(object? id) => Id = id;

    internal void UseTarget(object? target) => Target = target;

    internal void UseDelay(float delay)
    {
        if (!(delay >= 0f)) throw new ArgumentOutOfRangeException(nameof(delay), delay, "A delay is at least 0.");
        if (!_started) _delayLeft = MathF.Max(0f, _delayLeft + delay - Delay);
        Delay = delay;
    }

    internal void UseLoops(int loops, LoopType loopType)
    {
        if (loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops are -1 (for ever) or a count.");
        Loops = loops == 0 ? 1 : loops;
        LoopType = loopType;
    }

    internal void UseEase(Ease ease, float overshootOrAmplitude, float period)
    {
        Ease = ease;
        EaseCurve = null;
        OvershootOrAmplitude = overshootOrAmplitude;
        Period = period;
    }

    internal void UseEase(AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        Ease = Ease.InternalCustom;
        EaseCurve = curve;
    }

    internal void UseUpdate(bool ignoreTimeScale) => IgnoreTimeScale = ignoreTimeScale;

    internal void UseAutoKill(bool autoKill) => AutoKill = autoKill;

    internal void UseOnStart(Action action) => Chain(ref _onStart, action);

    internal void UseOnUpdate(Action action) => Chain(ref _onUpdate, action);

    internal void UseOnStepComplete(Action action) => Chain(ref _onStepComplete, action);

    internal void UseOnComplete(Action action) => Chain(ref _onComplete, action);

    internal void UseOnKill(Action action) => Chain(ref _onKill, action);

    /// <summary>Goes on in the current direction.</summary>
    public Tween Play()
    {
        if (IsActive) IsPlaying = true;
        return this;
    }

    public Tween Pause()
    {
        IsPlaying = false;
        return this;
    }

    public Tween TogglePause() => IsPlaying ? Pause() : Play();

    public Tween PlayForward()
    {
        IsBackwards = false;
        return IsComplete ? this : Play();
    }

    public Tween PlayBackwards()
    {
        IsBackwards = true;
        return Position <= 0d ? this : Play();
    }

    /// <summary>Goes back to the start value and plays forward, waiting out the delay again when asked.</summary>
    public Tween Restart(bool includeDelay = true)
    {
        if (!IsActive) return this;
        ResetToStart(includeDelay);
        IsPlaying = true;
        return this;
    }

    /// <summary>Goes back to the start value and pauses there.</summary>
    public Tween Rewind(bool includeDelay = true)
    {
        if (!IsActive) return this;
        ResetToStart(includeDelay);
        IsPlaying = false;
        return this;
    }

    /// <summary>
    /// Jumps to the end value of the last loop and completes (calling the completion listeners when
    /// <paramref name="withCallbacks"/>); a completed tween, and one that loops for ever, is left as it is.
    /// </summary>
    public Tween Complete(bool withCallbacks = true)
    {
        if (!IsActive || Endless || IsComplete) return this;
        EnsureStarted(withCallbacks);
        Position = FullDuration;
        IsBackwards = false;
        Finish(withCallbacks);
        return this;
    }

    /// <summary>Moves to <paramref name="position"/> (clamped to the loops) and plays from there when asked.</summary>
    public Tween Goto(double position, bool andPlay = false)
    {
        if (!IsActive) return this;
        EnsureStarted(true);
        _delayLeft = 0f;
        Position = Math.Clamp(position, 0d, FullDuration);
        ApplyPosition();
        IsPlaying = andPlay;
        return this;
    }

    /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Complete();
        if (!IsActive) return;
        IsActive = false;
        IsPlaying = false;
        Manager.Remove(this);
        _onKill?.Invoke();
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds in the current direction (the manager calls it).</summary>
    internal void Step(float deltaTime)
    {
        if (!IsActive || !IsPlaying) return;
        if (Target is Object target && !Object.IsAlive(target))
        {
            Kill();
            return;
        }
        deltaTime *= TimeScale;
        if (IsBackwards)
        {
            if (!_captured) return;
            Position = Math.Max(0d, Position - deltaTime);
            ApplyPosition();
            _onUpdate?.Invoke();
            if (Position <= 0d) IsPlaying = false;
            return;
        }
        if (_delayLeft > 0f)
        {
            _delayLeft -= deltaTime;
            if (_delayLeft > 0f) return;
            deltaTime = -_delayLeft;
            _delayLeft = 0f;
        }
        EnsureStarted(true);
        int loopsBefore = CompletedLoops;
        Position = Math.Min(Position + deltaTime, FullDuration);
        if (Duration <= 0f) Position = FullDuration;
        ApplyPosition();
        _onUpdate?.Invoke();
        if (IsComplete)
        {
            for (int i = loopsBefore; i < CompletedLoops - 1; i++) _onStepComplete?.Invoke();
            Finish(true);
            return;
        }
        for (int i = loopsBefore; i < CompletedLoops; i++) _onStepComplete?.Invoke();
    }

    /// <summary>Reads the start value from the target; called once before the first step that moves it.</summary>
    protected abstract void CaptureStart();

    /// <summary>Sets the target to the value at eased progress <paramref name="progress"/> of loop <paramref name="loop"/>.</summary>
    protected abstract void Apply(float progress, int loop);

    /// <summary>Changes the duration, keeping the position's share of the loops.</summary>
    protected void ChangeDuration(float duration)
    {
        if (duration < 0f) return;
        double share = Duration > 0f ? Position / Duration : 0d;
        Duration = duration;
        Position = share * duration;
    }

    /// <summary>Whether the start value has been read or given.</summary>
    protected bool HasStart => _captured;

    /// <summary>The start value counts as given: the tween no longer reads it from the target.</summary>
    protected void MarkStartGiven() => _captured = true;

    /// <summary>Puts the target at the current position again (after a change of values).</summary>
    protected void Reapply()
    {
        if (_started) ApplyPosition();
    }

    private void EnsureStarted(bool withCallbacks)
    {
        if (!_captured)
        {
            CaptureStart();
            _captured = true;
        }
        if (_started) return;
        _started = true;
        if (withCallbacks) _onStart?.Invoke();
    }

    private void ResetToStart(bool includeDelay)
    {
        IsBackwards = false;
        Position = 0d;
        _delayLeft = includeDelay ? Delay : 0f;
        if (_captured) ApplyPosition();
        _started = false;
        if (_delayLeft <= 0f) EnsureStarted(true);
    }

    private void Finish(bool withCallbacks)
    {
        ApplyPosition();
        IsPlaying = false;
        if (withCallbacks)
        {
            _onStepComplete?.Invoke();
            _onComplete?.Invoke();
        }
        if (AutoKill) Kill();
    }

    private void ApplyPosition()
    {
        if (Duration <= 0f)
        {
            Apply(Position > 0d || IsComplete ? 1f : 0f, 0);
            return;
        }
        int loop = (int)Math.Min(Math.Floor(Position / Duration), int.MaxValue);
        float time = (float)(Position - (double)loop * Duration);
        if (Loops >= 0 && loop >= Loops)
        {
            loop = Loops - 1;
            time = Duration;
        }
        if (LoopType == LoopType.Yoyo && loop % 2 == 1) time = Duration - time;
        float progress = EaseCurve != null
            ? EaseCurves.Evaluate(EaseCurve, time, Duration)
            : EaseCurves.Evaluate(Ease, time, Duration, OvershootOrAmplitude, Period);
        Apply(progress, LoopType == LoopType.Incremental ? loop : 0);
    }

    private static void Chain(ref Action? field, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        field += action;
    }
}
