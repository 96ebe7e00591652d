/*
 * Maps scene and template names to files under one root folder and reads their text. Each lookup
 * passes its name through CheckedRelative before a path is built, so a malformed name throws,
 * while a well-formed name with no file gives null from the two read methods.
 */
namespace Engine.Scenes;

/// <summary>
/// Scene and template files in a folder: "{name}.scene.json" and "{name}.prefab.json". Names that would leave
/// the folder (rooted, "..", empty parts) are refused.
/// </summary>
public sealed class FolderSceneSource : ISceneSource
{
    public const string SceneExtension = ".scene.json";
    public const string TemplateExtension = ".prefab.json";

    private readonly string _root;

    public FolderSceneSource(string root)
    {
        _root = Path.GetFullPath(root);
    }

    public string? ReadScene(string name) => Read(name, SceneExtension);

    public string? ReadTemplate(string name) => Read(name, TemplateExtension);

    /// <summary>
    /// The file need not exist: the path is built without looking at the disk.
    /// </summary>
    public string? SceneFileOf(string name) => Path.Combine(_root, CheckedRelative(name) + SceneExtension);

    private string? Read(string name, string extension)
    {
        var path = Path.Combine(_root, CheckedRelative(name) + extension);
        return File.Exists(path) ? Engine.PlainFile.ReadAllText(path) : null;
    }

    private static string CheckedRelative(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // Both slash styles split alike, so "ui\dlgmain" gives ui and dlgmain; "ui//x" gives an
        // empty part, refused below.
        var parts = name.Replace('\\', '/').Split('/');
        if (Path.IsPathRooted(name) || parts.Any(static p => p.Length == 0 || p == "." || p == ".." ||
                                                         p.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0))
            throw new ArgumentException($"\"{name}\" is not a valid scene or template name.", nameof(name));
        return Path.Combine(parts);
    }
}
