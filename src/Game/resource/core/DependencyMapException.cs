namespace GameCommon.Res;

/// <summary>The dependency map cannot be used: its file is missing or does not read as a map.</summary>
public sealed class DependencyMapException : ResourceException
{
    public DependencyMapException(string message) : base(message)
    {
    }

    public DependencyMapException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
