namespace GameWorld.Map;

/// <summary>A map scene's load state; a value above <see cref="Ready"/> means it is being or has been removed.</summary>
public enum SceneStatus
{
    Created = 0,
    Loading = 1,
    Ready = 2,
    UnLoading = 3,
    Destroyed = 4,
}
