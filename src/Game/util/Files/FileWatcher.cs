using Engine;

/// <summary>Placed on objects in authored scenes; it has no fields and does nothing of its own.</summary>
public sealed class FileWatcher : Behaviour
{
}
