using Engine;
using Game;

namespace Player;

/// <summary>
/// The writable storage's lock, held for the whole run: two programs on one storage would overwrite each other's
/// downloads, records and unpacking, so the second one is told the game is already running there. The storage
/// folder's own lock is held with it, so whatever is done to the lock file from outside keeps the second one out.
/// </summary>
internal sealed class StorageLock(string writable, TimeProvider clock) : IDisposable
{
    public enum Outcome
    {
        Taken,
        HeldElsewhere,
        /// <summary>Another program holds the storage folder's lock and not the lock file: <see cref="FolderHeld"/> says so.</summary>
        FolderHeld,
        /// <summary>The lock file cannot be made (read-only, full): the start-up's first write stops on it, named.</summary>
        NotWritable,
    }

    private ExclusiveFile.HeldFolder? _held;

    /// <summary>Why the storage's folder is held, once <see cref="TryTake"/> found it so.</summary>
    public FolderLockedException? FolderHeld { get; private set; }

    /// <summary>
    /// Tries once, at the program's start. A storage where the lock file cannot be made is no second program: the
    /// run goes on and the start-up stops on the storage's fault, in its dialog, and takes the lock in
    /// <see cref="Hold"/> once Retry finds the storage writable.
    /// </summary>
    public Outcome TryTake()
    {
        try
        {
            return Take() ? Outcome.Taken : Outcome.HeldElsewhere;
        }
        catch (FolderLockedException e)
        {
            FolderHeld = e;
            return Outcome.FolderHeld;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("[Player] The storage " + writable + " cannot be locked yet (" + e.Message + "); the start-up takes the lock once it can be written" + Environment.NewLine + e.StackTrace);
            return Outcome.NotWritable;
        }
    }

    /// <summary>The start-up's storage step: the lock is held once it returns.</summary>
    /// <exception cref="StorageInUseException">Another program took the storage meanwhile.</exception>
    /// <exception cref="IOException">The storage still cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The storage is not this user's to write.</exception>
    public void Hold()
    {
        try
        {
            if (_held == null && !Take()) throw new StorageInUseException(writable);
        }
        catch (FolderLockedException e)
        {
            throw new StorageInUseException(writable, e);
        }
    }

    private bool Take()
    {
        if (_held != null) return true;
        new WriteRoot(writable).Create();
        _held = ExclusiveFile.TryHoldFolder(writable, Game.Platform.ApplicationManager.StorageLockFile, clock);
        return _held != null;
    }

    public void Dispose() => _held?.Dispose();
}
