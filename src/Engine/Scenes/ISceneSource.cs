namespace Engine.Scenes;

/// <summary>
/// Where scene and template files come from (a folder now, asset bundles later). Names are relative,
/// slash-separated and without extension ("main", "ui/dlgmain").
/// </summary>
public interface ISceneSource
{
    /// <summary>The scene file's text, or null when the source has no scene of that name.</summary>
    string? ReadScene(string name);

    /// <summary>The template file's text, or null when the source has no template of that name.</summary>
    string? ReadTemplate(string name);

    /// <summary>Where the scene file of that name lies, for the messages about it (a path, or a bundle and its entry); null when the source cannot say.</summary>
    string? SceneFileOf(string name) => null;
}
