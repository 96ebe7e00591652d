/*
 * Holds the animator's parameter values and moves each layer's state machine on by one step.
 * StepLayer is the way in: it applies a waiting request, advances the playing states, then either
 * carries on a running cross-fade or looks for a transition whose exit time and conditions hold.
 * SwitchTo, StartTransition and FinishTransition change which states fill the layer's Current and
 * Next slots, where a State of -1 means an empty slot, and tell the states' behaviours through
 * Enter and Leave. Ends and loops are gathered in _stateEvents during the step, and
 * RaiseStateEvents hands them to listeners and empties the list.
 */
namespace Engine;

public sealed partial class Animator
{
    public void SetFloat(string name, float value) => SetValue(StringToHash(name), value, AnimatorControllerParameterType.Float, name);

    public void SetFloat(int id, float value) => SetValue(id, value, AnimatorControllerParameterType.Float, null);

    public float GetFloat(string name) => GetValue(StringToHash(name), AnimatorControllerParameterType.Float, name);

    public float GetFloat(int id) => GetValue(id, AnimatorControllerParameterType.Float, null);

    /// <summary>
    /// Every parameter type shares the float array _values, so integers are exact up to 16,777,216
    /// either way; 16,777,217 reads back as 16,777,216.
    /// </summary>
    public void SetInteger(string name, int value) => SetValue(StringToHash(name), value, AnimatorControllerParameterType.Int, name);

    public void SetInteger(int id, int value) => SetValue(id, value, AnimatorControllerParameterType.Int, null);

    public int GetInteger(string name) => (int)GetValue(StringToHash(name), AnimatorControllerParameterType.Int, name);

    public int GetInteger(int id) => (int)GetValue(id, AnimatorControllerParameterType.Int, null);

    public void SetBool(string name, bool value) => SetValue(StringToHash(name), value ? 1f : 0f, AnimatorControllerParameterType.Bool, name);

    public void SetBool(int id, bool value) => SetValue(id, value ? 1f : 0f, AnimatorControllerParameterType.Bool, null);

    public bool GetBool(string name) => GetValue(StringToHash(name), AnimatorControllerParameterType.Bool, name) != 0f;

    public bool GetBool(int id) => GetValue(id, AnimatorControllerParameterType.Bool, null) != 0f;

    /// <summary>Sets the trigger until a transition that waits on it is taken (or it is reset).</summary>
    public void SetTrigger(string name) => SetValue(StringToHash(name), 1f, AnimatorControllerParameterType.Trigger, name);

    public void SetTrigger(int id) => SetValue(id, 1f, AnimatorControllerParameterType.Trigger, null);

    public void ResetTrigger(string name) => SetValue(StringToHash(name), 0f, AnimatorControllerParameterType.Trigger, name);

    public void ResetTrigger(int id) => SetValue(id, 0f, AnimatorControllerParameterType.Trigger, null);

    /// <summary>
    /// Gives the parameter's index, which is the same in Parameters, _parameterHashes and _values,
    /// so the three must stay in step. The first matching hash decides: if its type differs the
    /// search ends with -1, as it does when nothing matches. The name serves the warning and is
    /// null when the caller had just a hash.
    /// </summary>
    private int FindParameter(int hash, AnimatorControllerParameterType type, string? name)
    {
        var parameters = Parameters;
        for (var i = 0; i < parameters.Length; i++)
        {
            if (_parameterHashes[i] != hash) continue;
            if (parameters[i].Type == type) return i;
            if (LogWarnings) Debug.LogWarning($"[Animator] {Name}: parameter \"{parameters[i].Name}\" is a {parameters[i].Type}, not a {type}.");
            return -1;
        }
        if (LogWarnings) Debug.LogWarning($"[Animator] {Name}: no parameter {(name != null ? "\"" + name + "\"" : "with hash " + hash)}.");
        return -1;
    }

    /// <summary>
    /// An unknown parameter or one of another type leaves all values as they were.
    /// </summary>
    private void SetValue(int hash, float value, AnimatorControllerParameterType type, string? name)
    {
        var index = FindParameter(hash, type, name);
        if (index >= 0) _values[index] = value;
    }

    /// <summary>
    /// A failed lookup reads as 0, which GetBool turns into false.
    /// </summary>
    private float GetValue(int hash, AnimatorControllerParameterType type, string? name)
    {
        var index = FindParameter(hash, type, name);
        return index >= 0 ? _values[index] : 0f;
    }

    /// <summary>
    /// Moves one layer on by <paramref name="delta"/> scaled seconds: a waiting request first, then the
    /// states' times, the end of a finished cross-fade, at most one transition of the current state, and the
    /// behaviours' updates of the states that were already playing.
    /// </summary>
    private void StepLayer(AnimatorLayerRuntime layer, float delta)
    {
        // A layer that plays nothing is left alone, and a waiting request stays waiting.
        if (layer.Current.State < 0) return;
        // While the first Enter is still owed the state does not count as already playing, so this
        // step sends it Enter without an Update on top.
        var wasCurrent = layer.EnterPending ? -1 : layer.Current.State;
        var wasNext = layer.Next.State;
        if (layer.EnterPending)
        {
            layer.EnterPending = false;
            Enter(layer, layer.Current);
        }
        // Runs before the times advance, so a requested state already moves by this step's delta.
        if (layer.Pending.Active) ApplyRequest(layer);
        // Measured after the request, so a jump is not taken for a crossing: a state started at
        // 1.5 lengths raises no end.
        var before = layer.Normalized(layer.Current);
        Advance(layer, ref layer.Current, delta);
        NoteCrossing(layer, layer.Current, before);
        if (layer.InTransition)
        {
            var nextBefore = layer.Normalized(layer.Next);
            Advance(layer, ref layer.Next, delta);
            NoteCrossing(layer, layer.Next, nextBefore);
            // The magnitude of the step counts, so a cross-fade moves towards its end even when
            // delta is negative and the states run backwards.
            layer.TransitionElapsed = MathF.Max(0f, layer.TransitionElapsed + MathF.Abs(delta));
            // The step that ends a cross-fade takes no transition; the new current state's
            // transitions are first tried in the next step.
            if (layer.TransitionElapsed >= layer.TransitionDuration) FinishTransition(layer);
        }
        else TakeTransition(layer, before);
        // Both old slots are compared because a finished cross-fade moves the state from Next to
        // Current. A state that was in neither slot has just had its Enter and waits for the next
        // step.
        if (layer.Current.State >= 0 && (layer.Current.State == wasCurrent || layer.Current.State == wasNext))
            Notify(layer, layer.Current, StateEvent.Update);
        // The last test keeps a state that cross-fades into itself from getting two updates in one
        // step.
        if (layer.Next.State >= 0 && (layer.Next.State == wasCurrent || layer.Next.State == wasNext) && layer.Next.State != layer.Current.State)
            Notify(layer, layer.Next, StateEvent.Update);
    }

    /// <summary>Keeps the end or loop the step carried a playing state across, for the events after the pose.</summary>
    private void NoteCrossing(AnimatorLayerRuntime layer, in StatePlayback playback, float before)
    {
        var now = layer.Normalized(playback);
        if (layer.States[playback.State].Loop)
        {
            // One step raises at most one loop event, carrying the count of loops finished so far:
            // going from 0.9 to 3.2 gives a single event with 3. A count of 0, used below, marks
            // an end instead.
            if (MathF.Floor(now) > MathF.Floor(before)) _stateEvents.Add(new StateCrossing(layer.Info(playback), layer.Index, (int)MathF.Floor(now)));
        }
        else if (before < 1f && now >= 1f) _stateEvents.Add(new StateCrossing(layer.Info(playback), layer.Index, 0));
    }

    private void RaiseStateEvents()
    {
        try
        {
            foreach (var e in _stateEvents)
            {
                // A listener's failure is logged and costs the step's other events nothing.
                try
                {
                    if (e.Loops > 0) StateLooped?.Invoke(e.Info, e.Layer, e.Loops);
                    else StateEnded?.Invoke(e.Info, e.Layer);
                }
                catch (Exception exception)
                {
                    Debug.LogException(exception);
                }
            }
        }
        finally
        {
            // Emptied however the loop is left, so the next step does not raise these events
            // again.
            _stateEvents.Clear();
        }
    }

    /// <summary>An end (no loops) or a loop of a state on a layer, kept until the step's pose is written.</summary>
    private readonly record struct StateCrossing(AnimatorStateInfo Info, int Layer, int Loops);

    private void Advance(AnimatorLayerRuntime layer, ref StatePlayback playback, float delta)
    {
        // Time stops at 0 when running backwards but has no upper bound, because loop counts and
        // exit times above 1 need it to run past the length. At speed 2 a delta of 0.02 adds 0.04
        // seconds.
        playback.Time = MathF.Max(0f, playback.Time + delta * layer.States[playback.State].Source.Speed);
    }

    private void ApplyRequest(AnimatorLayerRuntime layer)
    {
        // Copied and cleared before any behaviour is called, so a request put in Pending during
        // Enter or Exit is not wiped and waits for the next step.
        var request = layer.Pending;
        layer.Pending = default;
        var target = layer.States[request.State];
        if (!request.CrossFade)
        {
            // NaN means that no start time was given: a state already playing alone then carries
            // on, while an explicit 0 restarts it.
            if (float.IsNaN(request.NormalizedTime) && !layer.InTransition && layer.Current.State == request.State) return;
            var time = float.IsNaN(request.NormalizedTime) ? 0f : request.NormalizedTime * target.Length;
            SwitchTo(layer, request.State, time);
            return;
        }
        // A duration that is not fixed is a share of the current state's length: 0.25 of a 2
        // second state fades for 0.5 seconds.
        var duration = request.FixedDuration ? request.Duration : request.Duration * layer.States[layer.Current.State].Length;
        StartTransition(layer, request.State, request.NormalizedTime * target.Length, duration,
            StringToHash(layer.States[layer.Current.State].Source.Name + " -> " + target.Source.Name));
    }

    /// <summary>Leaves every playing state of the layer and plays <paramref name="state"/> alone.</summary>
    private void SwitchTo(AnimatorLayerRuntime layer, int state, float time)
    {
        // Both playing states get their Exit, destination first, before the new state gets its
        // Enter.
        if (layer.InTransition) Leave(layer, ref layer.Next);
        Leave(layer, ref layer.Current);
        layer.Current = new StatePlayback { State = state, Time = time };
        Enter(layer, layer.Current);
    }

    /// <summary>
    /// Cross-fades from the current state (or, during a cross-fade, from its destination, dropping its source) to
    /// <paramref name="state"/>; no duration switches at once.
    /// </summary>
    private void StartTransition(AnimatorLayerRuntime layer, int state, float time, float duration, int nameHash)
    {
        if (duration <= 0f)
        {
            SwitchTo(layer, state, time);
            return;
        }
        if (layer.InTransition)
        {
            // Just the dropped source gets an Exit. The old destination moves to Current with
            // neither Exit nor Enter, since it keeps playing.
            Leave(layer, ref layer.Current);
            layer.Current = layer.Next;
            layer.Next.State = -1;
        }
        layer.Next = new StatePlayback { State = state, Time = time };
        layer.TransitionElapsed = 0f;
        layer.TransitionDuration = duration;
        layer.TransitionNameHash = nameHash;
        // Enter comes as the fade begins, while the source's Exit waits for FinishTransition, so
        // both states count as entered during the fade.
        Enter(layer, layer.Next);
    }

    private void FinishTransition(AnimatorLayerRuntime layer)
    {
        Leave(layer, ref layer.Current);
        layer.Current = layer.Next;
        layer.Next = new StatePlayback { State = -1 };
        layer.TransitionElapsed = layer.TransitionDuration = 0f;
        layer.TransitionNameHash = 0;
    }

    /// <summary>
    /// Tries the transitions in list order and takes the first that passes, so their order is their
    /// priority.
    /// </summary>
    private void TakeTransition(AnimatorLayerRuntime layer, float before)
    {
        var current = layer.States[layer.Current.State];
        var now = layer.Normalized(layer.Current);
        foreach (var transition in current.Transitions)
        {
            var source = transition.Source;
            if (source.HasExitTime && !ExitTimeReached(source.ExitTime, before, now, current.Loop)) continue;
            // With neither an exit time nor a condition there is nothing to wait for, and such a
            // transition is never taken.
            if (!source.HasExitTime && source.Conditions.Count == 0) continue;
            if (!ConditionsHold(transition)) continue;
            // Reached once all tests have passed, so a trigger stays set while an exit time or
            // another condition holds the transition back. It comes before StartTransition, whose
            // callbacks may set the trigger anew.
            ConsumeTriggers(transition);
            var destination = layer.States[transition.Destination];
            var duration = source.HasFixedDuration ? source.Duration : source.Duration * current.Length;
            // Offset is a share of the destination's length: 0.5 starts a 2 second state at 1
            // second.
            StartTransition(layer, transition.Destination, source.Offset * destination.Length, duration, transition.NameHash);
            return;
        }
    }

    /// <summary>
    /// An exit time below 1 on a looping state comes once a loop, when the time passes it; any other comes once
    /// the time has reached it.
    /// </summary>
    private static bool ExitTimeReached(float exitTime, float before, float now, bool loop)
    {
        // With an exit time of 0.75, a step from 1.7 to 1.8 passes (floors 0 and 1), while 1.8 to
        // 1.9 does not (1 and 1). If the conditions fail in that step, the next chance is a loop
        // later.
        if (loop && exitTime < 1f) return MathF.Floor(now - exitTime) > MathF.Floor(before - exitTime);
        // Stays true once reached, so conditions may come to hold at any later step.
        return now >= exitTime;
    }

    /// <summary>
    /// All conditions must hold, and an empty list passes. Parameters runs parallel to Conditions,
    /// and a negative index marks a condition without a usable parameter, which blocks the
    /// transition.
    /// </summary>
    private bool ConditionsHold(AnimatorTransitionRuntime transition)
    {
        var conditions = transition.Source.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            var index = transition.Parameters[i];
            if (index < 0) return false;
            var value = _values[index];
            var threshold = conditions[i].Threshold;
            var holds = conditions[i].Mode switch
            {
                AnimatorConditionMode.If => value != 0f,
                AnimatorConditionMode.IfNot => value == 0f,
                AnimatorConditionMode.Greater => value > threshold,
                AnimatorConditionMode.Less => value < threshold,
                AnimatorConditionMode.Equals => value == threshold,
                AnimatorConditionMode.NotEqual => value != threshold,
                _ => false,
            };
            if (!holds) return false;
        }
        return true;
    }

    /// <summary>
    /// Bools, ints and floats keep their values; triggers alone go back to 0.
    /// </summary>
    private void ConsumeTriggers(AnimatorTransitionRuntime transition)
    {
        foreach (var index in transition.Parameters)
            if (index >= 0 && _parameters[index].Type == AnimatorControllerParameterType.Trigger) _values[index] = 0f;
    }

    private enum StateEvent
    {
        Enter,
        Update,
        Exit,
    }

    private void Enter(AnimatorLayerRuntime layer, in StatePlayback playback) => Notify(layer, playback, StateEvent.Enter);

    private void Leave(AnimatorLayerRuntime layer, ref StatePlayback playback)
    {
        if (playback.State < 0) return;
        // Sent before the slot is emptied, because Notify looks the state up by its index.
        Notify(layer, playback, StateEvent.Exit);
        playback.State = -1;
    }

    /// <summary>
    /// The slot must hold a state, as its index is used unchecked. Each behaviour is guarded on its
    /// own, so one that throws is logged and neither the others nor the layer's step are cut short.
    /// </summary>
    private void Notify(AnimatorLayerRuntime layer, in StatePlayback playback, StateEvent kind)
    {
        var behaviours = layer.States[playback.State].Source.Behaviours;
        if (behaviours.Count == 0) return;
        var info = layer.Info(playback);
        foreach (var behaviour in behaviours)
        {
            try
            {
                switch (kind)
                {
                    case StateEvent.Enter: behaviour.OnStateEnter(this, info, layer.Index); break;
                    case StateEvent.Update: behaviour.OnStateUpdate(this, info, layer.Index); break;
                    default: behaviour.OnStateExit(this, info, layer.Index); break;
                }
            }
            catch (Exception exception)
            {
                Debug.LogException(exception);
            }
        }
    }
}
