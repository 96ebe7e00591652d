namespace Game.Platform;

/// <summary>A relative data path from outside the program that cannot be stored safely.</summary>
public sealed class InvalidDataPathException(string path, string reason)
    : IOException($"Refused data path \"{path.Replace("\0", "\\0")}\": {reason}")
{
    public string DataPath { get; } = path;
}

/// <summary>The form a relative data path from a table or an archive must have before it is joined onto a folder.</summary>
public static class DataPathRules
{
    public static void Check(string? relativePath)
    {
        if (string.IsNullOrEmpty(relativePath)) throw new InvalidDataPathException(relativePath ?? string.Empty, "it is empty");
        if (relativePath.Contains('\0')) throw new InvalidDataPathException(relativePath, "it holds NUL");
        if (relativePath.Contains('\\')) throw new InvalidDataPathException(relativePath, "it holds a backslash");
        if (relativePath.StartsWith('/') || relativePath.Contains(':') || Path.IsPathRooted(relativePath))
            throw new InvalidDataPathException(relativePath, "it is rooted");
        foreach (var segment in relativePath.Split('/'))
        {
            if (segment is ".." or ".") throw new InvalidDataPathException(relativePath, "it climbs out of its folder");
        }
    }

    public static bool IsSafe(string? relativePath)
    {
        try
        {
            Check(relativePath);
            return true;
        }
        catch (InvalidDataPathException)
        {
            return false;
        }
    }
}
