using GameCommon.Res;
using GameModule.Update;

namespace Game;

/// <summary>
/// An object read from an installed file that is recorded as damaged cannot be had until the launcher's repair
/// fetches that file again, so the game cannot go on without it: the road stops with the failure dialog naming the
/// file, and Retry goes through the launcher, which repairs it.
/// </summary>
internal static class DamagedInstall
{
    public static bool StopFor(string index, IReadOnlyList<Bundle> bundles)
    {
        var damaged = InstallRepair.Damaged();
        var file = bundles.FirstOrDefault(b => b.index != null && damaged.Contains(b.index));
        if (file == null) return false;
        // one dialog for the file, however many of its objects were asked for
        if (Boot.StartupFailure == null)
            Boot.Stop("the installed file \"" + file.index + "\" is damaged", "\"" + index + "\" did not load: " + (file.cause ?? file.error ?? "no error text"), Boot.RetryFromLauncher);
        return true;
    }
}
