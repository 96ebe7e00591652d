namespace Config.Tests;

/// <summary>
/// A cross-check against the machine-read schema digest (shared/config-schema above the repository). A plain
/// clone has no digest: the test is then skipped, saying so, and the repository's own expected rows still hold.
/// </summary>
public sealed class DigestFactAttribute : FactAttribute
{
    public DigestFactAttribute()
    {
        if (TestFiles.FindDigest() is null)
            Skip = "the schema digest (shared/config-schema above the repository) is not present";
    }
}
