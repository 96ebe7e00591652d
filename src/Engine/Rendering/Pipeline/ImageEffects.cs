namespace Engine.Rendering;

/// <summary>A component on a camera's object that reworks the camera's finished picture into the destination.</summary>
public interface IImageEffect
{
    /// <summary>Draws <paramref name="source"/>, reworked, into <paramref name="destination"/> (null: the screen).</summary>
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}

/// <summary>
/// Runs a camera's post-processing and then its image effects, in component order, each feeding the next; a
/// picture drawn at another scale and nothing to run over it is just copied to the target.
/// </summary>
internal static class ImageEffects
{
    public static List<IImageEffect> Of(Camera camera)
    {
        var effects = new List<IImageEffect>();
        foreach (var effect in camera.GameObject.GetComponents<IImageEffect>())
            if (effect is not Behaviour behaviour || behaviour.IsActiveAndEnabled) effects.Add(effect);
        return effects;
    }

    public static void Finish(RenderTexture picture, Camera camera, CameraView view, List<IImageEffect> effects)
    {
        var temporaries = new List<RenderTexture>();
        try
        {
            var current = picture;
            if (!camera.RenderPostProcessing && effects.Count == 0)
            {
                Graphics.Blit(picture, camera.TargetTexture);
                return;
            }
            if (camera.RenderPostProcessing)
            {
                var stack = VolumeManager.Update(view.Position, camera.VolumeLayerMask);
                var target = effects.Count == 0 ? camera.TargetTexture : Temporary(picture, temporaries);
                PostProcessChain.Run(current, target, stack, view);
                if (effects.Count == 0) return;
                current = target!;
            }
            for (var i = 0; i < effects.Count; i++)
            {
                var target = i == effects.Count - 1 ? camera.TargetTexture : Temporary(picture, temporaries);
                effects[i].OnRenderImage(current, target);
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
