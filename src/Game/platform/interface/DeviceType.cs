/*
 * Three device tiers in ascending numeric order; the base Interface answers High.
 */
namespace Game.Platform;

public enum DeviceType
{
    Low = 0,
    Middle = 1,
    High = 2,
}
