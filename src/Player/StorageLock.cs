using Engine;
using Game;

namespace Player;

/// <summary>
/// The writable storage's lock, held for the whole run: two programs on one storage would overwrite each other's
/// downloads, records and unpacking, so the second one is told the game is already running there.
/// </summary>
internal static class StorageLock
{
    /// <summary>The held lock; null when another program holds it.</summary>
    /// <remarks>
    /// A storage where the lock file cannot be made at all (read-only, full) is no second program: the run goes on
    /// without the lock and the start-up names the storage's fault in its dialog.
    /// </remarks>
    public static IDisposable? TryTake(string writable, out bool heldElsewhere)
    {
        heldElsewhere = false;
        try
        {
            Directory.CreateDirectory(writable);
            var held = ExclusiveFile.TryOpen(Path.Combine(writable, Game.Platform.ApplicationManager.StorageLockFile));
            heldElsewhere = held == null;
            return held;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("[Player] The storage " + writable + " cannot be locked (" + e.Message + "); going on without the lock" + Environment.NewLine + e.StackTrace);
            return null;
        }
    }
}
