namespace Engine.Scenes;

/// <summary>
/// Object templates ("prefabs"): files of the scene format with one root object, loaded from
/// <see cref="SceneManager.Source"/> and kept by name. A template belongs to no scene and never runs callbacks;
/// <see cref="Object.Instantiate{T}(T, Transform?, bool)"/> makes live copies of it.
/// </summary>
public static class Templates
{
    /// <summary>The template of that name, loaded on first use.</summary>
    public static GameObject Load(string name)
    {
        var scenes = EngineLoop.Current.Scenes;
        if (scenes.Templates.TryGetValue(name, out var cached) && Object.IsAlive(cached)) return cached;
        if (!scenes.TemplatesLoading.Add(name))
            throw new SceneFormatException($"Template \"{name}\" contains itself.");
        try
        {
            var source = scenes.Source ?? throw new InvalidOperationException("No scene source is set; set SceneManager.Source first.");
            var json = source.ReadTemplate(name) ?? throw new FileNotFoundException($"Template \"{name}\" was not found.", name);
            var template = Parse(json, name);
            scenes.Templates[name] = template;
            return template;
        }
        finally
        {
            scenes.TemplatesLoading.Remove(name);
        }
    }

    /// <summary>Builds a template from file text without keeping it by name (for templates that come from bundles).</summary>
    public static GameObject Parse(string json, string name)
    {
        var document = SceneDocument.Parse(json, name);
        if (document.Roots.Count != 1)
            throw new SceneFormatException($"Template \"{name}\" must hold exactly one root object, not {document.Roots.Count}.");
        var builder = new SceneBuilder(document, EngineLoop.Current, scene: null, name, Load);
        try
        {
            builder.BuildNext(int.MaxValue);
            builder.SetFields();
        }
        catch
        {
            builder.Discard();
            throw;
        }
        return builder.Roots[0];
    }

    public static bool IsLoaded(string name) =>
        EngineLoop.Current.Scenes.Templates.TryGetValue(name, out var template) && Object.IsAlive(template);

    /// <summary>Forgets and destroys a kept template; copies made from it stay.</summary>
    public static void Unload(string name)
    {
        var templates = EngineLoop.Current.Scenes.Templates;
        if (!templates.Remove(name, out var template)) return;
        Object.DestroyImmediate(template);
    }
}
