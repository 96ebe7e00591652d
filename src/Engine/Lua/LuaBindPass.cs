using System.Collections;
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Engine.Lua;

/// <summary>
/// Runs the registrations over several frames, as many per step as fit in the step's time budget (at least
/// one). Progress goes to the callback as whole percentages that start at 0, never go down and end at 100;
/// the completion callback runs in the step that reaches 100.
/// </summary>
public sealed class LuaBindPass : AsyncOperation
{
    /// <summary>Half of a 60-frames-per-second frame: the loading bar keeps moving while the classes bind.</summary>
    public static readonly TimeSpan DefaultStepBudget = TimeSpan.FromMilliseconds(8);

    private readonly LuaState _state;
    private readonly IReadOnlyList<LuaRegistration> _registrations;
    private readonly Action<int> _progress;
    private readonly Action _complete;
    private readonly TimeSpan _budget;
    private int _next;
    private int _lastPercent = -1;

    internal LuaBindPass(LuaState state, IReadOnlyList<LuaRegistration> registrations, Action<int> progress,
        Action complete, TimeSpan stepBudget)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(stepBudget, TimeSpan.Zero);
        _state = state;
        _registrations = registrations;
        _progress = progress;
        _complete = complete;
        _budget = stepBudget;
    }

    /// <summary>Binds registrations until the step's budget is spent; returns false once the pass has finished.</summary>
    public bool Step()
    {
        if (IsDone) return false;
        _state.CheckUsable();
        if (_lastPercent < 0) Report(0);
        var clock = Stopwatch.StartNew();
        while (_next < _registrations.Count)
        {
            try
            {
                _registrations[_next](_state.Handle);
            }
            catch (Exception e)
            {
                // one broken registration leaves its class unbound; the rest of the scripts' world still binds
                Debug.LogError($"[Lua] Registration {_next} failed: {e.Message}{Environment.NewLine}{e.StackTrace}");
            }
            _next++;
            if (clock.Elapsed >= _budget) break;
        }
        Report(_registrations.Count == 0 ? 100 : _next * 100 / _registrations.Count);
        if (_next < _registrations.Count) return true;
        Finish();
        _complete();
        return false;
    }

    private void Report(int percent)
    {
        Progress = percent / 100f;
        if (percent == _lastPercent) return;
        _lastPercent = percent;
        _progress(percent);
    }

    /// <summary>
    /// Compiles the registrations and runs their classes' static set-up on a worker, touching no Lua state, so that
    /// the pass that binds them later spends its frames on the state alone. A registration whose set-up throws is
    /// left for the pass, which reports it.
    /// </summary>
    public static Task WarmUp(IReadOnlyList<LuaRegistration> registrations) => Task.Run(() =>
    {
        foreach (var registration in registrations)
        {
            try
            {
                if (registration.Method.DeclaringType is { } type) RuntimeHelpers.RunClassConstructor(type.TypeHandle);
                RuntimeHelpers.PrepareMethod(registration.Method.MethodHandle);
            }
            catch (Exception)
            {
                // the pass runs the same registration on the main thread and logs what goes wrong there
            }
        }
    });

    /// <summary>The pass as a routine: one step per frame, the first at once.</summary>
    public IEnumerator Run()
    {
        while (Step()) yield return null;
    }
}
