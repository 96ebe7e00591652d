using System.Collections;
using Engine;

namespace GameCommon.Res;

/// <summary>
/// Resumable routines stepped once per frame by their owner. A routine runs its first step when started;
/// it may yield null (next frame), an <see cref="AsyncOperation"/> (until done) or another enumerator, which
/// runs nested at once. An exception leaves the routine and reaches whoever stepped it.
/// </summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _routines = new();

    public Routine Start(IEnumerator routine)
    {
        var handle = new Routine(routine);
        _routines.Add(handle);
        try
        {
            handle.Step();
        }
        finally
        {
            if (handle.isDone) _routines.Remove(handle);
        }
        return handle;
    }

    public void Stop(Routine? routine)
    {
        if (routine == null) return;
        routine.Stop();
        _routines.Remove(routine);
    }

    public void StopAll()
    {
        foreach (var r in _routines) r.Stop();
        _routines.Clear();
    }

    /// <summary>One frame: steps every routine that was running when the frame began.</summary>
    public void Step()
    {
        var running = _routines.ToArray();
        foreach (var routine in running)
        {
            if (routine.isDone) continue;
            try
            {
                routine.Step();
            }
            finally
            {
                if (routine.isDone) _routines.Remove(routine);
            }
        }
    }

    public sealed class Routine
    {
        private readonly Stack<IEnumerator> _stack = new();
        private AsyncOperation? _waiting;

        internal Routine(IEnumerator body) => _stack.Push(body);

        public bool isDone => _stack.Count == 0;

        internal void Stop()
        {
            _stack.Clear();
            _waiting = null;
        }

        internal void Step()
        {
            if (_waiting is { IsDone: false }) return;
            _waiting = null;
            while (_stack.Count > 0)
            {
                var top = _stack.Peek();
                bool more;
                try
                {
                    more = top.MoveNext();
                }
                catch
                {
                    Stop();
                    throw;
                }
                if (!more)
                {
                    _stack.Pop();
                    continue;
                }
                switch (top.Current)
                {
                    case AsyncOperation op when !op.IsDone:
                        _waiting = op;
                        return;
                    case AsyncOperation:
                        continue;
                    case IEnumerator nested:
                        _stack.Push(nested);
                        continue;
                    default:
                        return;
                }
            }
        }
    }
}
