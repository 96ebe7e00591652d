namespace GameCommon.Res;

/// <summary>A script was asked for while the script bundle is not open, or its entry is damaged: the bundle's file, and why.</summary>
public sealed class ScriptBundleException : ResourceException
{
    public ScriptBundleException(string index, string? cause) : base(Text(index, cause)) => Index = index;

    public ScriptBundleException(string index, string? cause, Exception inner) : base(Text(index, cause), inner) => Index = index;

    /// <summary>The bundle's index, the file under the storage or the packaged data that failed.</summary>
    public string Index { get; }

    private static string Text(string index, string? cause) =>
        $"The script bundle {index} did not load" + (string.IsNullOrWhiteSpace(cause) ? "." : ": " + cause.Trim());
}
