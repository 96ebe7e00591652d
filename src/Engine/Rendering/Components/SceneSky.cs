namespace Engine;

/// <summary>
/// The sky of the scene it is placed in: <see cref="RenderSettings.Skybox"/> is its material while it is enabled, and
/// none once it is disabled or its scene unloads, so a scene's sky never outlives the scene. Cameras that clear to
/// the sky draw it.
/// </summary>
public sealed class SceneSky : Behaviour
{
    public Material? Material;

    protected internal override void OnEnable() => RenderSettings.Skybox = Material;

    protected internal override void OnDisable()
    {
        if (ReferenceEquals(RenderSettings.Skybox, Material)) RenderSettings.Skybox = null;
    }
}
