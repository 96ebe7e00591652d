namespace Engine.Platform.Android;

/// <summary>
/// Entry to the Java bridge. Only an Android build has a virtual machine behind it; elsewhere the bridge is
/// unset and every use fails with a clear error. Tests install a double through <see cref="Bridge"/>.
/// </summary>
public static class AndroidJava
{
    /// <summary>The engine's Android player class, whose static field "currentActivity" is the running activity.</summary>
    public const string PlayerClassName = "com.engine.player.EnginePlayerActivity";

    /// <summary>The field of the player class that holds the current activity.</summary>
    public const string CurrentActivityField = "currentActivity";

    public static IJavaBridge? Bridge { get; set; }

    /// <summary>Makes a new handle to the named class.</summary>
    public static IJavaObject FindClass(string className) => Required.FindClass(className);

    /// <summary>Attaches the calling thread to the Java virtual machine (needed once before its first call).</summary>
    public static void AttachCurrentThread() => Required.AttachCurrentThread();

    private static IJavaBridge Required =>
        Bridge ?? throw new PlatformNotSupportedException("[Android] no Java bridge: this is not an Android build");
}

/// <summary>The engine side of the Java virtual machine.</summary>
public interface IJavaBridge
{
    IJavaObject FindClass(string className);

    void AttachCurrentThread();
}
