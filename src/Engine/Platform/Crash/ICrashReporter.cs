namespace Engine.Platform.Crash;

/// <summary>The crash-reporting service: where it uploads, which app it reports for, and who the user is.</summary>
public interface ICrashReporter
{
    void SetDebugOutput(bool enabled);

    void SetUploadEndpoint(string endpoint);

    void Init(string appId);

    void RegisterAllMonitors();

    void EnableExceptionHandler();

    void SetUserId(string userId);
}

/// <summary>Holds the running build's crash reporter; a build without one reports nothing.</summary>
public static class CrashReporting
{
    public static ICrashReporter? Reporter { get; set; }
}
