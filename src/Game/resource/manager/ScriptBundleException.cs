namespace GameCommon.Res;

/// <summary>A script was asked for while the script bundle is not open: the bundle's file did not load, and why.</summary>
public sealed class ScriptBundleException(string index, string? cause)
    : ResourceException($"The script bundle {index} did not load" + (string.IsNullOrWhiteSpace(cause) ? "." : ": " + cause.Trim()))
{
    /// <summary>The bundle's index, the file under the storage or the packaged data that failed.</summary>
    public string Index { get; } = index;
}
