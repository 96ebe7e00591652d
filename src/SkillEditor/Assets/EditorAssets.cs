using Engine;
using Engine.Scenes;

namespace SkillEditor;

/// <summary>
/// The editor's loader of objects by project path ("Assets/GameAssets/.../x.prefab"): the model beside the
/// prefab (a ".glb" of the same name, with its clips) when there is one, else the prefab file itself read as an
/// object template. Loaded objects are kept until the next reload; a path with nothing readable gives none, and a
/// file that does not read is logged with its path.
/// </summary>
public static class EditorAssets
{
    private static readonly Dictionary<string, Model?> s_models = [];
    private static readonly Dictionary<string, GameObject?> s_templates = [];

    /// <summary>The object template at the project path, or none.</summary>
    public static GameObject? Load(string path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        if (LoadModel(path) is { } model)
            return model.Template;
        if (s_templates.TryGetValue(path, out GameObject? kept) && (kept is null || Engine.Object.IsAlive(kept)))
            return kept;
        GameObject? template = null;
        string file = EditorPaths.OnDisk(path);
        try
        {
            if (File.Exists(file) && Engine.PlainFile.ReadAllText(file) is { Length: > 0 } text && text.TrimStart().StartsWith('{'))
                template = Templates.Parse(text, Path.GetFileNameWithoutExtension(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SceneFormatException or InvalidDataException or NotSupportedException)
        {
            Debug.LogError($"Load Asset Error:{path} {e}");
        }
        s_templates[path] = template;
        return template;
    }

    /// <summary>The model beside the prefab at the project path (its ".glb"), with its clips; none when there is none.</summary>
    public static Model? LoadModel(string path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        if (s_models.TryGetValue(path, out Model? kept) && (kept is null || Engine.Object.IsAlive(kept)))
            return kept;
        string mesh = EditorPaths.OnDisk(Path.ChangeExtension(path, ".glb"));
        Model? model = null;
        if (File.Exists(mesh))
        {
            try
            {
                model = GltfImporter.Load(mesh);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or FormatException or InvalidOperationException)
            {
                Debug.LogError($"LoadModel Error:{mesh} {e}");
            }
        }
        s_models[path] = model;
        return model;
    }

    /// <summary>Forgets what was loaded, so that edited files are read again.</summary>
    public static void Clear()
    {
        foreach (GameObject? template in s_templates.Values)
        {
            if (Engine.Object.IsAlive(template))
                Engine.Object.DestroyImmediate(template);
        }
        s_templates.Clear();
        s_models.Clear();
    }
}
