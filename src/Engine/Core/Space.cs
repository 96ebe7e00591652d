namespace Engine;

/// <summary>Whether a movement or rotation is given in the object's own axes or in world axes.</summary>
public enum Space
{
    World,
    Self,
}
