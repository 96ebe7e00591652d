using System.Collections;

namespace Engine.Lua;

/// <summary>
/// Runs the registrations over several frames. Progress goes to the callback as whole percentages that never
/// go down and end at 100; the completion callback runs in the step that reaches 100.
/// </summary>
public sealed class LuaBindPass : AsyncOperation
{
    public const int DefaultPerStep = 10;

    private readonly LuaState _state;
    private readonly IReadOnlyList<LuaRegistration> _registrations;
    private readonly Action<int> _progress;
    private readonly Action _complete;
    private readonly int _perStep;
    private int _next;
    private int _lastPercent = -1;

    internal LuaBindPass(LuaState state, IReadOnlyList<LuaRegistration> registrations, Action<int> progress,
        Action complete, int perStep)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(perStep, 1);
        _state = state;
        _registrations = registrations;
        _progress = progress;
        _complete = complete;
        _perStep = perStep;
    }

    /// <summary>Binds the next few registrations; returns false once the pass has finished.</summary>
    public bool Step()
    {
        if (IsDone) return false;
        _state.CheckUsable();
        int end = Math.Min(_registrations.Count, _next + _perStep);
        for (; _next < end; _next++)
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
        }
        int percent = _registrations.Count == 0 ? 100 : _next * 100 / _registrations.Count;
        Progress = percent / 100f;
        if (percent != _lastPercent)
        {
            _lastPercent = percent;
            _progress(percent);
        }
        if (_next < _registrations.Count) return true;
        Finish();
        _complete();
        return false;
    }

    /// <summary>The pass as a routine: one step per frame, the first at once.</summary>
    public IEnumerator Run()
    {
        while (Step()) yield return null;
    }
}
