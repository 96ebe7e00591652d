namespace Engine.Skeleton2D;

/// <summary>A skeleton or atlas file that cannot be read, with the file and the element at fault.</summary>
public sealed class SkeletonFileException : FormatException
{
    /// <param name="kind">What the file holds: "skeleton" or "atlas".</param>
    public SkeletonFileException(string kind, string fileName, string element, string problem, Exception? inner = null)
        : base($"The {kind} file \"{fileName}\", {(element.Length == 0 ? "top level" : element)}: {problem}", inner)
    {
        FileName = fileName;
        Element = element;
    }

    public string FileName { get; }

    /// <summary>Where in the file, as a path of member names and indices ("animations.idle.bones.arm.rotate[2]").</summary>
    public string Element { get; }
}
