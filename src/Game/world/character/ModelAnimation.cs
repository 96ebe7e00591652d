using Engine;

namespace GameWorld.Character;

/// <summary>
/// Animation assets as the resource bundles carry them: a controller is either an authored controller or a
/// model whose clips become its states; a clip is either a clip or a model holding it.
/// </summary>
public static class ModelAnimation
{
    /// <summary>The controller an asset stands for: a model gives one state per clip, named as the clip, the first the default.</summary>
    public static RuntimeAnimatorController? ControllerOf(object? asset)
    {
        if (asset is RuntimeAnimatorController controller) return controller;
        if (asset is not Model { Clips.Count: > 0 } model) return null;
        var made = new AnimatorController { Name = model.Name };
        var layer = made.AddLayer("Base");
        foreach (var clip in model.Clips) layer.AddState(clip.Name, clip);
        return made;
    }

    /// <summary>The clip an asset stands for: a model gives its clip of that name, or its only clip.</summary>
    public static AnimationClip? ClipOf(object? asset, string name) => asset switch
    {
        AnimationClip clip => clip,
        Model model => model.GetClip(name) ?? (model.Clips.Count == 1 ? model.Clips[0] : null),
        _ => null,
    };

    /// <summary>The scene-object template an asset stands for: a template, or a model's.</summary>
    public static GameObject? TemplateOf(object? asset) => asset switch
    {
        GameObject template => template,
        Model model => model.Template,
        _ => null,
    };
}
