namespace Engine.Lua;

/// <summary>
/// An object whose life can end before the scripts let go of it (scene objects, components). A destroyed one
/// reads as nil on the script side and is refused as the target of an instance member.
/// </summary>
public interface IDestroyable
{
    bool IsDestroyed { get; }
}
