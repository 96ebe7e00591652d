using System.Collections;

namespace Engine;

/// <summary>
/// A running routine of a behaviour. What it yields decides when it resumes: null (or any other value) the
/// next frame; <see cref="WaitForSeconds"/> / <see cref="WaitForSecondsRealtime"/> once that much scaled / real
/// time has passed; <see cref="WaitForEndOfFrame"/> at the end of the frame; <see cref="WaitForFixedUpdate"/>
/// after the next fixed step; another <see cref="Coroutine"/> or an <see cref="IEnumerator"/> (run as a nested
/// routine) when that one ends; an <see cref="AsyncOperation"/> once it is done; a
/// <see cref="CustomYieldInstruction"/> once it stops waiting. A routine that throws ends (the exception is
/// logged) and whoever waits on it resumes.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    internal Coroutine(Behaviour host, IEnumerator body)
    {
        Host = host;
        Body = body;
    }

    /// <summary>True once the routine has run to its end, failed or been stopped.</summary>
    public bool IsDone { get; internal set; }

    internal Behaviour Host { get; }

    internal IEnumerator Body { get; }

    /// <summary>True while the body's MoveNext runs; a stop then leaves the body's disposal to the scheduler.</summary>
    internal bool Running { get; set; }

    internal RoutineWait Wait { get; set; }

    /// <summary>Frame, fixed step or time from which the current wait may end, by <see cref="Wait"/>.</summary>
    internal double WaitUntilValue { get; set; }

    internal object? WaitTarget { get; set; }

    /// <summary>The routine that yielded this one and waits for it.</summary>
    internal Coroutine? Waiter { get; set; }

    /// <summary>The nested routine made from an enumerator this one yielded; it stops with this one.</summary>
    internal Coroutine? OwnedChild { get; set; }
}

internal enum RoutineWait
{
    None,
    NextFrame,
    ScaledTime,
    RealTime,
    EndOfFrame,
    FixedStep,
    Routine,
    Operation,
    Custom,
}
