namespace SkillEditor.Tests.Support;

/// <summary>A test that draws in a real window; run it under xvfb-run. Skipped, saying so, elsewhere.</summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    public NeedsDisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: run under xvfb-run (DISPLAY is not set)";
    }
}
