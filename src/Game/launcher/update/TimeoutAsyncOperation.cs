using System.Collections;
using Engine;
using Engine.Web;

namespace GameModule.Update;

/// <summary>
/// Waits for an operation, or until its time-out in unscaled seconds has run out; <see cref="IsTimeout"/> tells which.
/// Over a web request the time-out counts the server's time alone: while the request waits on the client (for room
/// in memory, for its picture to decode) the time-out does not run, so it ends by the client's own outcome.
/// </summary>
public sealed class TimeoutAsyncOperation : IEnumerator
{
    private readonly Func<double> _clock;
    private readonly WebRequest? _request;
    private double _lastSeen;
    private double _clientSecondsSeen;
    private double _counted;

    public TimeoutAsyncOperation(AsyncOperation asyncOpr, float timeoutS, Func<double>? clock = null)
    {
        AsyncOperation = asyncOpr;
        _TimeoutS = timeoutS;
        _clock = clock ?? (() => Time.UnscaledTimeAsDouble);
        _request = asyncOpr as WebRequest;
        _lastSeen = _clock();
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
        Count();
        if (_counted >= _TimeoutS)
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

    // the time since the last look, less what the request spent on the client meanwhile; none while it waits there now
    private void Count()
    {
        var now = _clock();
        var passed = now - _lastSeen;
        _lastSeen = now;
        if (_request == null)
        {
            _counted += passed;
            return;
        }
        var onClient = _request.IsOnClient;
        var clientSeconds = _request.TimeOnClient.TotalSeconds;
        var clientPassed = clientSeconds - _clientSecondsSeen;
        _clientSecondsSeen = clientSeconds;
        if (!onClient) _counted += Math.Max(0, passed - clientPassed);
    }
}
