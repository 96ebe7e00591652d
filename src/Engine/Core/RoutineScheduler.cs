/*
 * Each routine in the waiting list carries what it waits for, and the three Resume methods
 * continue those whose wait is over. Advance steps a body until Suspend records a wait or the body
 * ends; End then marks it done and continues the routine waiting on it in the same call. Finished
 * routines stay in the list until a Resume pass ends, so code that meets them must check IsDone.
 */
using System.Collections;

namespace Engine;

/// <summary>Resumes the routines of one engine loop at the frame's routine points.</summary>
internal sealed class RoutineScheduler
{
    // the owning loop's clock: a loop that is not the current one still waits on its own time
    private readonly FrameClock _clock;

    public RoutineScheduler(FrameClock clock) => _clock = clock;

    /// <summary>
    /// Seconds of slack, so rounding in summed times does not hold a routine for one more frame.
    /// </summary>
    private const double TimeTolerance = 1e-7;

    private readonly List<Coroutine> _waiting = [];
    private bool _inEndOfFrame;
    private long _fixedSteps;

    public void Start(Coroutine routine)
    {
        // The routine runs to its first wait before Start returns, and may already be done by
        // then.
        _waiting.Add(routine);
        Advance(routine);
    }

    public void Stop(Coroutine routine)
    {
        if (routine.IsDone) return;
        // A nested enumerator's routine belongs to its parent and stops with it, innermost first.
        if (routine.OwnedChild != null) Stop(routine.OwnedChild);
        End(routine, resumeWaiter: false);
        // A body that is inside its own step cannot be disposed yet; Advance does it once MoveNext
        // returns.
        if (!routine.Running) DisposeBody(routine);
    }

    public void ResumeAfterFixedStep()
    {
        // Counted before the pass: a routine that yields after step 5 waits for 6 and resumes in
        // the next call.
        _fixedSteps++;
        Resume(static (r, s) => r.Wait == RoutineWait.FixedStep && r.WaitUntilValue <= s._fixedSteps);
    }

    public void ResumeInFrame() => Resume(static (r, s) => s.IsFrameReady(r));

    public void ResumeAtEndOfFrame()
    {
        _inEndOfFrame = true;
        try
        {
            Resume(static (r, s) => r.Wait == RoutineWait.EndOfFrame && r.WaitUntilValue <= s._clock.FrameCount);
        }
        finally
        {
            _inEndOfFrame = false;
        }
    }

    private void Resume(Func<Coroutine, RoutineScheduler, bool> ready)
    {
        // Routines added during the pass lie beyond this count and wait for a later one. Removal
        // is left to the end so the indexes hold.
        var count = _waiting.Count;
        for (var i = 0; i < count && i < _waiting.Count; i++)
        {
            var routine = _waiting[i];
            if (routine.IsDone || !ready(routine, this)) continue;
            routine.Wait = RoutineWait.None;
            Advance(routine);
        }
        _waiting.RemoveAll(static r => r.IsDone);
    }

    private bool IsFrameReady(Coroutine routine)
    {
        // A wait set in frame 10 holds until frame 11 at the earliest. Waiting on another routine
        // ignores this, so it can end within the same frame.
        var frameReached = _clock.FrameCount >= routine.WaitUntilValue;
        return routine.Wait switch
        {
            RoutineWait.NextFrame => frameReached,
            RoutineWait.ScaledTime => frameReached && _clock.FrameTime + TimeTolerance >= (double)routine.WaitTarget!,
            RoutineWait.RealTime => frameReached && _clock.RealtimeSinceStartupAsDouble + TimeTolerance >= (double)routine.WaitTarget!,
            RoutineWait.Routine => ((Coroutine)routine.WaitTarget!).IsDone,
            RoutineWait.Operation => frameReached && ((AsyncOperation)routine.WaitTarget!).IsDone,
            RoutineWait.Custom => frameReached && !KeepsWaiting(routine),
            _ => false,
        };
    }

    private static bool KeepsWaiting(Coroutine routine)
    {
        try
        {
            return ((CustomYieldInstruction)routine.WaitTarget!).KeepWaiting;
        }
        catch (Exception exception)
        {
            Debug.LogException(exception);
            // A condition that throws counts as over, so the routine goes on instead of logging
            // the same error every frame.
            return false;
        }
    }

    /// <summary>Runs the routine up to its next wait, or to its end.</summary>
    private void Advance(Coroutine routine)
    {
        while (!routine.IsDone)
        {
            bool more;
            routine.Running = true;
            try
            {
                more = routine.Body.MoveNext();
            }
            catch (Exception exception)
            {
                Debug.LogException(exception);
                // A routine that throws ends like one that ran out, and its waiter still resumes.
                more = false;
            }
            finally
            {
                routine.Running = false;
            }
            if (routine.IsDone)
            {
                // Stopped from inside its own step: its finally blocks run now, once.
                DisposeBody(routine);
                return;
            }
            if (!more)
            {
                End(routine, resumeWaiter: true);
                return;
            }
            if (Suspend(routine, routine.Body.Current)) return;
        }
    }

    /// <summary>Sets what the routine waits for; false when that is already over and it goes on at once.</summary>
    private bool Suspend(Coroutine routine, object? yielded)
    {
        routine.WaitTarget = null;
        // Even a wait of zero or negative seconds therefore lasts until the next frame.
        routine.WaitUntilValue = _clock.FrameCount + 1;
        switch (yielded)
        {
            case WaitForSeconds wait:
                routine.Wait = RoutineWait.ScaledTime;
                // The sum is a double and is boxed as one, which the cast in IsFrameReady
                // requires.
                routine.WaitTarget = _clock.FrameTime + Math.Max(0f, wait.Seconds);
                return true;
            case WaitForSecondsRealtime wait:
                routine.Wait = RoutineWait.RealTime;
                routine.WaitTarget = _clock.RealtimeSinceStartupAsDouble + Math.Max(0f, wait.Seconds);
                return true;
            case WaitForEndOfFrame:
                routine.Wait = RoutineWait.EndOfFrame;
                // Yielded in frame 10 before the end-of-frame pass, it resumes in that frame's
                // pass; yielded during the pass, it waits for frame 11.
                routine.WaitUntilValue = _inEndOfFrame ? _clock.FrameCount + 1 : _clock.FrameCount;
                return true;
            case WaitForFixedUpdate:
                routine.Wait = RoutineWait.FixedStep;
                routine.WaitUntilValue = _fixedSteps + 1;
                return true;
            case Coroutine other:
                if (other.IsDone) return false;
                routine.Wait = RoutineWait.Routine;
                routine.WaitTarget = other;
                // Only the first waiter is continued directly by End; later ones find the routine
                // done in ResumeInFrame.
                other.Waiter ??= routine;
                return true;
            case IEnumerator nested:
                var child = new Coroutine(routine.Host, nested);
                _waiting.Add(child);
                Advance(child);
                // The child's first step may have stopped this routine; true makes Advance leave
                // without stepping it again.
                if (routine.IsDone) return true;
                if (child.IsDone) return false;
                // Linked only after the first run, so a child that finishes at once lets the
                // parent's own loop go on, not End.
                child.Waiter = routine;
                routine.OwnedChild = child;
                routine.Wait = RoutineWait.Routine;
                routine.WaitTarget = child;
                return true;
            case AsyncOperation operation:
                routine.Wait = RoutineWait.Operation;
                routine.WaitTarget = operation;
                return true;
            case CustomYieldInstruction custom:
                routine.Wait = RoutineWait.Custom;
                routine.WaitTarget = custom;
                return true;
            default:
                routine.Wait = RoutineWait.NextFrame;
                return true;
        }
    }

    /// <summary>
    /// Without resumeWaiter, a routine still waiting on this one goes on at the next ResumeInFrame,
    /// which sees it done.
    /// </summary>
    private void End(Coroutine routine, bool resumeWaiter)
    {
        routine.IsDone = true;
        routine.Wait = RoutineWait.None;
        routine.Host.ForgetRoutine(routine);
        var waiter = routine.Waiter;
        if (!resumeWaiter || waiter == null || waiter.IsDone || !ReferenceEquals(waiter.WaitTarget, routine)) return;
        // Resume clears the wait kind but leaves the old target in place, so a matching target
        // alone does not prove that the waiter is still suspended.
        if (waiter.Wait != RoutineWait.Routine) return;
        waiter.Wait = RoutineWait.None;
        waiter.WaitTarget = null;
        if (ReferenceEquals(waiter.OwnedChild, routine)) waiter.OwnedChild = null;
        Advance(waiter);
    }

    /// <summary>
    /// Disposing an iterator runs its pending finally blocks; an exception there is logged so that
    /// the caller carries on.
    /// </summary>
    private static void DisposeBody(Coroutine routine)
    {
        try
        {
            (routine.Body as IDisposable)?.Dispose();
        }
        catch (Exception exception)
        {
            Debug.LogException(exception);
        }
    }
}
