namespace SkillEditor;

/// <summary>
/// The folders the editor works in. They default to the authoring layout beside the project's data folder; the
/// command line (and a test) can point them elsewhere.
/// </summary>
public static class EditorPaths
{
    private static string? s_csv, s_editorData, s_assets;

    /// <summary>The csv folder holding "skill/modelactions/", "skill/modelactiontemplates/" and "skill/custommodeltype.xml".</summary>
    public static string CsvPath
    {
        get => s_csv ?? GameSetting.csvPath;
        set => s_csv = WithSlash(value);
    }

    /// <summary>The editor data folder; its "config/csv" subfolder holds the config tables.</summary>
    public static string EditorDataPath
    {
        get => s_editorData ?? GameSetting.editorDataPath;
        set => s_editorData = WithSlash(value);
    }

    /// <summary>The project folder that asset paths such as "Assets/GameAssets/character" are relative to.</summary>
    public static string ProjectPath
    {
        get => s_assets ?? GameSetting.projectPath;
        set => s_assets = WithSlash(value);
    }

    /// <summary>Back to the authoring layout.</summary>
    public static void Reset() => s_csv = s_editorData = s_assets = null;

    /// <summary>A project-relative asset path on disk.</summary>
    public static string OnDisk(string assetPath) => Path.Combine(ProjectPath, assetPath);

    private static string WithSlash(string folder) => folder.EndsWith('/') || folder.EndsWith('\\') ? folder : folder + "/";
}
