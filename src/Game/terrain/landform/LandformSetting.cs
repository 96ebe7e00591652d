namespace Landform;

/// <summary>Result of the path finder and the path modifiers.</summary>
public enum EResult
{
    Success = 0,
    Failure = 1,
}

/// <summary>Settings of the terrain library the scripts can read and change.</summary>
public class LandformSetting
{
    /// <summary>A height tolerance kept for the scripts.</summary>
    public float meshHeightDevation { get; set; } = 0.5f;

    /// <summary>A character height kept for the scripts.</summary>
    public float roleHeight { get; set; } = 2f;

    /// <summary>Walkable rise per unit of run; changing it changes the slope and step rules of every height map.</summary>
    public static float moveableIntervalRatio { get; set; } = 2f;

    public static bool IsTerrianMoveable(ETerrianType type) => type != ETerrianType.Water;
}

/// <summary>The terrain library's exception type.</summary>
public class LandformException : Exception
{
    public LandformException()
    {
    }

    public LandformException(string message) : base(message)
    {
    }

    public LandformException(string message, Exception inner) : base(message, inner)
    {
    }
}
