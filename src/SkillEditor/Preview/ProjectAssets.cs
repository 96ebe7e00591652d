using Engine;
using Engine.Audio;
using Engine.Scenes;

namespace SkillEditor;

/// <summary>
/// Assets of one kind that the preview reads from the project's folders by name, kept until the next reload. A
/// name the index lacks gives none; so does a file that does not read, after its error is logged.
/// </summary>
public sealed class ProjectAssets<T>(Func<string, string> pathOf, Func<string, byte[], T> read, string kind) where T : Engine.Object
{
    private readonly Dictionary<string, T?> _kept = [];

    public T? Load(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        string path = pathOf(name);
        if (path.Length == 0)
            return null;
        if (_kept.TryGetValue(path, out T? kept) && (kept is null || Engine.Object.IsAlive(kept)))
            return kept;
        T? asset = null;
        try
        {
            asset = read(name, Engine.PlainFile.ReadAllBytes(EditorPaths.OnDisk(path)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SceneFormatException or InvalidDataException or NotSupportedException)
        {
            Debug.LogError($"Load {kind} Error:{path} {e.Message}{Environment.NewLine}{e.StackTrace}");
        }
        _kept[path] = asset;
        return asset;
    }

    /// <summary>Forgets what was read, so that edited files are read again.</summary>
    public void Clear()
    {
        foreach (T? asset in _kept.Values)
        {
            if (Engine.Object.IsAlive(asset))
                Engine.Object.DestroyImmediate(asset);
        }
        _kept.Clear();
    }
}

/// <summary>The effect templates and sounds the preview plays.</summary>
public static class PreviewAssets
{
    /// <summary>Effect files name the engine's components (particles, renderers) and the game's (effect parts).</summary>
    static PreviewAssets()
    {
        ComponentRegistry.RegisterAssembly(typeof(ParticleSystem).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(GameCommon.Res.EffectBehaviour).Assembly);
    }

    public static ProjectAssets<GameObject> Effects { get; } =
        new(AssetLoader.GetEffectPath, (name, bytes) => Templates.Parse(System.Text.Encoding.UTF8.GetString(bytes), name), "Effect");

    public static ProjectAssets<AudioClip> Sounds { get; } = new(AssetLoader.GetSoundPath, AudioClip.Decode, "Sound");

    public static void Clear()
    {
        Effects.Clear();
        Sounds.Clear();
    }
}
