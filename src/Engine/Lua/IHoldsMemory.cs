namespace Engine.Lua;

/// <summary>An object whose handle in the scripts is small but which holds much memory (a texture's pixels).</summary>
internal interface IHoldsMemory
{
    long HeldBytes { get; }
}
