namespace Engine.Lua;

/// <summary>
/// Reports failed and refused callbacks to the log, and to <see cref="Reported"/>, where the program tells the
/// player. A log callback written in script that fails would be called again by its own report; the guard keeps
/// that to one report per thread at a time.
/// </summary>
public static class CallbackErrors
{
    [ThreadStatic] private static bool _reporting;

    /// <summary>Raised with each report's text, after it is logged, on the thread that reported it.</summary>
    public static event Action<string>? Reported;

    /// <summary>Logs the failure at Error and raises <see cref="Reported"/>: for hosts that run script callbacks of their own.</summary>
    public static void Report(string message)
    {
        if (_reporting) return;
        _reporting = true;
        try
        {
            Debug.LogError(message);
            Reported?.Invoke(message);
        }
        finally
        {
            _reporting = false;
        }
    }
}
