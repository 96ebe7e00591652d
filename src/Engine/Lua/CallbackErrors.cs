namespace Engine.Lua;

/// <summary>
/// Reports failed and refused callbacks to the log. A log callback written in script that fails would be
/// called again by its own report; the guard keeps that to one report per thread at a time.
/// </summary>
internal static class CallbackErrors
{
    [ThreadStatic] private static bool _reporting;

    public static void Report(string message)
    {
        if (_reporting) return;
        _reporting = true;
        try
        {
            Debug.LogError(message);
        }
        finally
        {
            _reporting = false;
        }
    }
}
