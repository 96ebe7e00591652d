/*
 * Forwards each platform call of the boot sequence to the current Interface.Instance and keeps no
 * state, so the launcher can construct it before that instance exists.
 */
using Game.Platform;

namespace Game;

/// <summary>The boot sequence's platform services: the running platform's interface, made at the first boot.</summary>
public sealed class PlatformInterfaceLauncher : ILauncherPlatform
{
    /// <summary>
    /// Looked up anew on each call, never cached; a call made before the instance is set throws
    /// InvalidOperationException.
    /// </summary>
    private static Interface Platform =>
        Interface.Instance ?? throw new InvalidOperationException("[Boot] The platform interface has not been made yet");

    public void InitSDK() => Platform.InitSDK();

    public bool IsSDKFinished() => Platform.IsSDKFinished();

    public string GetSysLangue() => Platform.GetSysLangue();

    public void setSDKLangue(string langue) => Platform.setSDKLangue(langue);

    public void PrintGameEvent(string eventID, string remark) => Platform.PrintGameEvent(eventID, remark);

    public string GetChannel() => Platform.GetChannel();
}
