namespace Engine.Scenes;

/// <summary>Unloads one scene at the next scene point of the frame loop: its objects are destroyed and the
/// scene-unloaded event is raised.</summary>
public sealed class SceneUnloadOperation : SceneOperation
{
    internal SceneUnloadOperation(Scene scene)
    {
        Scene = scene;
    }

    public Scene Scene { get; }

    internal override bool Step(EngineLoop loop)
    {
        if (loop.Scenes.Loaded.Contains(Scene) && loop.Scenes.Loaded.Count == 1)
        {
            Fail($"Scene \"{Scene.Name}\" is the last loaded scene and cannot be unloaded.", null);
            return true;
        }
        loop.Scenes.Unload(Scene);
        Complete();
        return true;
    }
}
