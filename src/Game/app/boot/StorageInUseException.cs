namespace Game;

/// <summary>Another program holds the writable storage's lock: two runs on one storage would spoil each other's files.</summary>
/// <param name="cause">What was found holding it, when it was more than the lock file (the folder's own lock).</param>
public sealed class StorageInUseException(string storage, Exception? cause = null)
    : IOException("The game is already running with the storage " + storage + ": close that one first, or give this one another storage.", cause)
{
    public string Storage { get; } = storage;
}
