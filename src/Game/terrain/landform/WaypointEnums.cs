/*
 * Lists the kinds and modes stored on waypoint nodes and their connections; only Trigger nodes
 * answer trigger-range tests.
 */
namespace Landform;

public enum ENodeType
{
    Trigger = 0,
    Transfer = 1,
    Linker = 2,
}

public enum ETriggerMode
{
    Auto = 0,
    Manul = 1,
    Navigation = 2,
    TaskNav = 3,
}

public enum EConnectMode
{
    Jumping = 0,
    Falling = 1,
    Moving = 2,
    Flying = 3,
    Climbing = 4,
}

public enum EConnectionSetting
{
    Fields = 0,
    Config = 1,
}
