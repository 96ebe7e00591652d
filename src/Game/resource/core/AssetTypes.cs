/*
 * Defines the asset types, load priorities and exception of the resource code, with extension
 * methods that sort a type by its number alone, so a new enum value must be picked to fit their
 * ranges.
 */
namespace GameCommon.Res;

/// <summary>What a resource index holds; bit 7 marks types that become scene objects, the upper nibble the family.</summary>
public enum EAssetType : byte
{
    Texture = 1,
    Atlas = 2,
    Audio = 16,
    Scene = 32,
    Font = 48,
    Dialog = 129,
    Effect = 145,
    Unit = 161,
    Character = 162,
    Avatar = 177,
    Weapon = 178,
    SubModel = 179,
    Model2D = 180,
    PlotAsset = 181,
    Video = 182,
    StaticObject = 183,
}

public enum ELoadPriority : byte
{
    Lowest = 0,
    Lower = 1,
    Normal = 2,
    Higher = 3,
    Highest = 4,
}

public static class EAssetTypeExtension
{
    /// <summary>
    /// The exact opposite of IsGameObject: below 128 means bit 7 is clear.
    /// </summary>
    public static bool IsAsset(this EAssetType type) => (byte)type < 128;

    public static bool IsGameObject(this EAssetType type) => ((byte)type & 0x80) != 0;

    /// <summary>
    /// Images are family 0, so comparing with 16 does the work of the mask.
    /// </summary>
    public static bool IsImage(this EAssetType type) => (byte)type < 16;

    public static bool IsAudio(this EAssetType type) => ((byte)type & 0xF0) == 16;

    /// <summary>
    /// Masking keeps the upper nibble, so 32 to 47 match, while Unit, 161, masks to 160 and does
    /// not.
    /// </summary>
    public static bool IsScene(this EAssetType type) => ((byte)type & 0xF0) == 32;

    public static bool IsFont(this EAssetType type) => ((byte)type & 0xF0) == 48;
}

/// <summary>The resource system's own failures.</summary>
public class ResourceException : Exception
{
    public ResourceException()
    {
    }

    public ResourceException(string message) : base(message)
    {
    }

    public ResourceException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
