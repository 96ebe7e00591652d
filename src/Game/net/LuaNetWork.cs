namespace Game.lua;

/// <summary>Script-visible marker class of the network module; the scripts create it, it has no members.</summary>
public sealed class LuaNetWork
{
}
