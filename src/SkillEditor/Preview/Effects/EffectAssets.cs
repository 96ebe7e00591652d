using Engine;
using Engine.Scenes;

namespace SkillEditor;

/// <summary>
/// The effect templates the preview copies its effects from, read from the project's effect folder by name and
/// kept until the next reload. A name the index lacks, or a file that is not a template, gives none.
/// </summary>
public static class EffectAssets
{
    private static readonly Dictionary<string, GameObject?> s_templates = [];

    /// <summary>Effect files name the engine's components (particles, renderers) and the game's (effect parts).</summary>
    static EffectAssets()
    {
        ComponentRegistry.RegisterAssembly(typeof(ParticleSystem).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(GameCommon.Res.EffectBehaviour).Assembly);
    }

    public static GameObject? Load(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        string path = AssetLoader.GetEffectPath(name);
        if (path.Length == 0)
            return null;
        if (s_templates.TryGetValue(path, out GameObject? kept) && (kept is null || Engine.Object.IsAlive(kept)))
            return kept;
        GameObject? template = null;
        try
        {
            template = Templates.Parse(File.ReadAllText(EditorPaths.OnDisk(path)), name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SceneFormatException)
        {
            Debug.LogError($"Load Effect Error:{path} {e.Message}");
        }
        s_templates[path] = template;
        return template;
    }

    /// <summary>Forgets the kept templates, so that edited files are read again.</summary>
    public static void Clear()
    {
        foreach (GameObject? template in s_templates.Values)
        {
            if (Engine.Object.IsAlive(template))
                Engine.Object.DestroyImmediate(template);
        }
        s_templates.Clear();
    }
}
