namespace Engine.Lua;

/// <summary>
/// An object whose handle in the scripts is small but which holds much memory of its own (a buffer's storage, a
/// texture's pixels): while a script holds it, what it holds counts against that script's heap.
/// </summary>
public interface IHoldsMemory
{
    long HeldBytes { get; }
}

/// <summary>
/// An object that holds no memory of its own but reaches another's (a stream over its buffer): a script that holds
/// it holds that memory, counted once however many of its handles reach it.
/// </summary>
public interface IUsesHeldMemory
{
    IHoldsMemory HeldMemory { get; }
}
