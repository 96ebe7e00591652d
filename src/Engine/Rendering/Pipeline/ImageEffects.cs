namespace Engine.Rendering;

/// <summary>A component on a camera's object that reworks the camera's finished picture into the destination.</summary>
public interface IImageEffect
{
    /// <summary>Draws <paramref name="source"/>, reworked, into <paramref name="destination"/> (null: the screen).</summary>
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}

/// <summary>
/// Runs a camera's post-processing, then its image effects in component order, then its antialiasing, each
/// feeding the next; a picture drawn at another scale and nothing to run over it is just copied to the target.
/// </summary>
internal static class ImageEffects
{
    /// <summary>The camera's enabled image effects in component order; a camera without any allocates nothing.</summary>
    public static IReadOnlyList<IImageEffect> Of(Camera camera)
    {
        List<IImageEffect>? effects = null;
        foreach (var component in camera.GameObject.ComponentList)
        {
            if (component is not IImageEffect effect || component.IsDestroyed) continue;
            if (effect is not Behaviour behaviour || behaviour.IsActiveAndEnabled) (effects ??= []).Add(effect);
        }
        return effects ?? (IReadOnlyList<IImageEffect>)Array.Empty<IImageEffect>();
    }

    /// <summary>
    /// The volume stack the camera's post-processing runs with, or none when it runs none: a camera that
    /// optimises its blit runs none while the stack would leave the picture as it is.
    /// </summary>
    public static VolumeStack? PostProcessing(Camera camera, CameraView view)
    {
        if (!camera.RenderPostProcessing) return null;
        var stack = VolumeManager.Update(view.Position, camera.VolumeLayerMask);
        return CameraRenderData.OptimizesBlit(camera) && !PostProcessChain.ChangesPicture(stack) ? null : stack;
    }

    /// <summary>Whether the camera's picture goes through anything before its target.</summary>
    public static bool Needed(Camera camera, VolumeStack? postProcessing, IReadOnlyList<IImageEffect> effects) =>
        postProcessing != null || effects.Count > 0 || CameraRenderData.Antialiases(camera);

    public static void Finish(RenderTexture picture, Camera camera, CameraView view, VolumeStack? postProcessing, RenderTexture? glow, IReadOnlyList<IImageEffect> effects)
    {
        var steps = new List<Action<RenderTexture, RenderTexture?>>();
        if (postProcessing != null)
            steps.Add((from, to) => PostProcessChain.Run(from, to, postProcessing, view, glow));
        foreach (var effect in effects) steps.Add(effect.OnRenderImage);
        if (CameraRenderData.Antialiases(camera)) steps.Add(PostProcessChain.Antialias);
        if (steps.Count == 0) steps.Add((from, to) => Graphics.Blit(from, to));
        var temporaries = new List<RenderTexture>();
        try
        {
            var current = picture;
            for (var i = 0; i < steps.Count; i++)
            {
                var target = i == steps.Count - 1 ? camera.TargetTexture : Temporary(picture, temporaries);
                steps[i](current, target);
                if (target != null) current = target;
            }
        }
        finally
        {
            foreach (var t in temporaries) RenderTexture.ReleaseTemporary(t);
        }
    }

    private static RenderTexture Temporary(RenderTexture like, List<RenderTexture> temporaries)
    {
        var texture = RenderTexture.GetTemporary(like.Width, like.Height, 0, like.Format);
        temporaries.Add(texture);
        return texture;
    }
}
