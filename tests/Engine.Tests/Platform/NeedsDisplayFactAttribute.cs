namespace Engine.Tests.Platform;

/// <summary>A test that draws in a real window, on the run's test display; skipped, saying why, where there is none.</summary>
public class NeedsDisplayFactAttribute : FactAttribute
{
    public NeedsDisplayFactAttribute()
    {
        if (Engine.Tests.Platform.TestDisplay.SkipReason is { } reason) Skip = reason;
    }
}
