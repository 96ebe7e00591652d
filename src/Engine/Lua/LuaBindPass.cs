using System.Collections;
using System.Diagnostics;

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
                Debug.LogError($"[Lua] Registration {_next} failed: {e.Message}");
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

    /// <summary>The pass as a routine: one step per frame, the first at once.</summary>
    public IEnumerator Run()
    {
        while (Step()) yield return null;
    }
}
