namespace Player.Tests;

/// <summary>A test left out of ordinary runs: it runs for the minutes PLAYER_SOAK_MINUTES gives.</summary>
public sealed class SoakFactAttribute : FactAttribute
{
    public SoakFactAttribute()
    {
        if (!int.TryParse(Environment.GetEnvironmentVariable("PLAYER_SOAK_MINUTES"), out var minutes) || minutes <= 0)
            Skip = "a soak runs only when PLAYER_SOAK_MINUTES asks for it";
    }
}
