namespace Engine.Skeleton2D;

/// <summary>A skeleton or atlas file that cannot be read, with the file and the element at fault.</summary>
public sealed class SkeletonFileException : FormatException
{
    public SkeletonFileException(string fileName, string element, string problem, Exception? inner = null)
        : base($"Skeleton file \"{fileName}\", {(element.Length == 0 ? "top level" : element)}: {problem}", inner)
    {
        FileName = fileName;
        Element = element;
    }

    public string FileName { get; }

    /// <summary>Where in the file, as a path of member names and indices ("animations.idle.bones.arm.rotate[2]").</summary>
    public string Element { get; }
}
