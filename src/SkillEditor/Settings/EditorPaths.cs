namespace SkillEditor;

/// <summary>
/// The folders the editor works in. Without options they are those of the authoring sample shipped with the
/// project ("samples/skilleditor" of the nearest folder above the working folder, or above the program, that has
/// one), else the authoring layout beside the project's data folder; the command line (and a test) can point them
/// elsewhere.
/// </summary>
public static class EditorPaths
{
    public const string SampleFolder = "samples/skilleditor";

    private static string? s_csv, s_editorData, s_assets;

    /// <summary>The csv folder holding "skill/modelactions/", "skill/modelactiontemplates/" and "skill/custommodeltype.xml".</summary>
    public static string CsvPath
    {
        get => s_csv ?? InSample("csv/") ?? GameSetting.csvPath;
        set => s_csv = WithSlash(value);
    }

    /// <summary>The editor data folder; its "config/csv" subfolder holds the config tables.</summary>
    public static string EditorDataPath
    {
        get => s_editorData ?? InSample("EditorData/") ?? GameSetting.editorDataPath;
        set => s_editorData = WithSlash(value);
    }

    /// <summary>The project folder that asset paths such as "Assets/GameAssets/character" are relative to.</summary>
    public static string ProjectPath
    {
        get => s_assets ?? InSample("") ?? GameSetting.projectPath;
        set => s_assets = WithSlash(value);
    }

    /// <summary>The shipped sample's folder, or null when neither the working folder nor the program lies below one.</summary>
    public static string? Sample => s_sample.Value;

    private static readonly Lazy<string?> s_sample = new(() => FindSample(Environment.CurrentDirectory) ?? FindSample(AppContext.BaseDirectory));

    private static string? FindSample(string start)
    {
        for (DirectoryInfo? dir = new(start); dir is not null; dir = dir.Parent)
        {
            string sample = Path.Combine(dir.FullName, SampleFolder);
            if (Directory.Exists(sample))
                return WithSlash(sample);
        }
        return null;
    }

    private static string? InSample(string folder) => Sample is { } sample ? sample + folder : null;

    /// <summary>
    /// The folders the editor needs that do not exist, each as one line in English and in Chinese naming the folder
    /// and the option that sets it.
    /// </summary>
    public static List<string> MissingFolders()
    {
        var missing = new List<string>();
        foreach ((string folder, string what, string zh, string option) in new[]
        {
            (CsvPath, "csv folder", "csv 目录", "--csv DIR"),
            (EditorDataPath + "config/csv/", "config table folder", "配置表目录", "--data DIR (the folder holding config/csv/)"),
            (ProjectPath, "project folder", "工程目录", "--assets DIR"),
        })
        {
            if (!Directory.Exists(folder))
                missing.Add($"The {what} {folder} does not exist; set it with {option}. / 找不到{zh} {folder}，请用 {option} 指定。");
        }
        return missing;
    }

    /// <summary>Back to the authoring layout.</summary>
    public static void Reset() => s_csv = s_editorData = s_assets = null;

    /// <summary>A project-relative asset path on disk.</summary>
    public static string OnDisk(string assetPath) => Path.Combine(ProjectPath, assetPath);

    private static string WithSlash(string folder) => folder.EndsWith('/') || folder.EndsWith('\\') ? folder : folder + "/";
}
