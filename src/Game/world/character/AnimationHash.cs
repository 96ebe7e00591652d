using GameCommon.Res;

namespace GameWorld.Character;

/// <summary>Turns a state or clip hash back into the name registered for it.</summary>
public static class AnimationHash
{
    /// <summary>The name the scripts (or the resource settings, for the override slots) registered; an unknown hash is an error.</summary>
    public static string NameOf(int hash)
    {
        if (LuaHelper.hash_name_map.TryGetValue(hash, out var name)) return name;
        try
        {
            return ResourceEnvironment.hashToString(hash);
        }
        catch (KeyNotFoundException)
        {
            throw new KeyNotFoundException("[Animation] The hash " + hash + " was never registered through StringToHash");
        }
    }
}
