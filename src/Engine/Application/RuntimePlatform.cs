namespace Engine;

/// <summary>The platform the application runs as; game code branches on it (touch platforms, desktop players).</summary>
public enum RuntimePlatform
{
    WindowsPlayer,
    OSXPlayer,
    LinuxPlayer,
    Android,
    IPhonePlayer,
    WindowsEditor,
    OSXEditor,
    LinuxEditor,
}
