using System.Collections;
using Engine;

namespace GameModule.Update;

/// <summary>Waits for an operation, or until its time-out in unscaled seconds has run out; <see cref="IsTimeout"/> tells which.</summary>
public sealed class TimeoutAsyncOperation : IEnumerator
{
    private readonly Func<double> _clock;
    private readonly double _BeginTime;

    public TimeoutAsyncOperation(AsyncOperation asyncOpr, float timeoutS, Func<double>? clock = null)
    {
        AsyncOperation = asyncOpr;
        _TimeoutS = timeoutS;
        _clock = clock ?? (() => Time.UnscaledTimeAsDouble);
        _BeginTime = _clock();
    }

    public AsyncOperation AsyncOperation { get; }

    public float _TimeoutS { get; }

    public bool IsTimeout { get; private set; }

    public object? Current => null;

    public bool IsDone()
    {
        if (AsyncOperation.IsDone)
        {
            IsTimeout = false;
            return true;
        }
        if (_clock() - _BeginTime >= _TimeoutS)
        {
            IsTimeout = true;
            return true;
        }
        return false;
    }

    public bool MoveNext() => !IsDone();

    public void Reset()
    {
    }
}
