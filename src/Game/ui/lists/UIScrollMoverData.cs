using Engine;

/// <summary>The speed profile of a press-and-hold scroll button, authored with the screen.</summary>
public sealed class UIScrollMoverData : DataAsset
{
    public float duration = 1.5f;
    public float maxSpeed = 1f;
    public float acceleration = 999999f;
    public float deceleration = 1f;

    /// <summary>The seconds needed to stop from full speed; 0 for a profile that never slows down.</summary>
    public float StopTime => deceleration > 0f ? maxSpeed / deceleration : 0f;

    /// <summary>The seconds needed to reach full speed; 0 for an instant start.</summary>
    public float StartTime => acceleration > 0f ? maxSpeed / acceleration : 0f;
}
