using Engine.Lua;

namespace Game.lua;

/// <summary>
/// The script-visible classes, in binding order (a parent before its children). Classes of the other
/// subsystems take their place in this list when they are built.
/// </summary>
[LuaBindList(
    typeof(object),
    typeof(string),
    typeof(Type),
    typeof(bit),
    typeof(LuaModuleComponent))]
public static partial class BindCustom;
