namespace Engine.Platform.Android;

/// <summary>
/// A handle to a Java class or object reached through the engine's Java bridge. Methods and fields are
/// addressed by name; arguments travel as Java values (bool, int, double, float, String, another handle,
/// or an <see cref="Action"/> as a Runnable). Release the handle when done with it.
/// </summary>
public interface IJavaObject : IDisposable
{
    /// <summary>Calls a method without a result; the Java side's failure is raised as <see cref="JavaException"/>.</summary>
    void Call(string methodName, params object?[] args);

    /// <summary>Calls a method and converts its result (String, int, bool, double, float or another handle).</summary>
    TResult Call<TResult>(string methodName, params object?[] args);

    /// <summary>Reads a static field of a class handle (for example the player class's current activity).</summary>
    TResult GetStatic<TResult>(string fieldName);

    /// <summary>Writes an instance field.</summary>
    void Set<TValue>(string fieldName, TValue value);
}

/// <summary>A failure that the Java side or the bridge reported.</summary>
public sealed class JavaException(string message, Exception? inner = null) : Exception(message, inner);
