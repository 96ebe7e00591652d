namespace Engine;

/// <summary>Runs one behaviour callback; its exception is logged and does not reach the caller.</summary>
internal static class Guard
{
    public static void Run(Behaviour behaviour, Action<Behaviour> callback)
    {
        try
        {
            callback(behaviour);
        }
        catch (Exception exception)
        {
            Debug.LogException(exception);
        }
    }
}
