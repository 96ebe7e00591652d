namespace Game.Platform.Win;

/// <summary>The desktop players: no SDK and no platform services beyond the base defaults.</summary>
public class CustomInterface : Interface
{
    /// <summary>Nothing to set up; overriding keeps the start-up from stopping at the base's refusal.</summary>
    public override void Init()
    {
    }
}
