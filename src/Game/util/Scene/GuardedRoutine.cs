using System.Collections;

namespace Game;

/// <summary>
/// Runs a routine step by step and hands an exception from any step to the caller instead of the routine host,
/// so a long task that throws ends as a reported failure rather than a flag that never gets set.
/// </summary>
public static class GuardedRoutine
{
    public static IEnumerator Run(IEnumerator routine, Action<Exception> failed)
    {
        while (true)
        {
            object? current;
            try
            {
                if (!routine.MoveNext()) yield break;
                current = routine.Current;
            }
            catch (Exception e)
            {
                failed(e);
                yield break;
            }
            yield return current;
        }
    }
}
