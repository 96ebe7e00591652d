namespace Game;

/// <summary>Another program holds the writable storage's lock: two runs on one storage would spoil each other's files.</summary>
public sealed class StorageInUseException(string storage)
    : IOException("The game is already running with the storage " + storage + ": close that one first, or give this one another storage.")
{
    public string Storage { get; } = storage;
}
