using Engine;

namespace GameWorld.Map;

/// <summary>The scene object on which the map-scene manager runs the scenes' routines; destroying it clears the manager.</summary>
public class MapSceneBehaviour : Behaviour
{
    public MapSceneManager? manager;

    public static MapSceneBehaviour Create(MapSceneManager manager)
    {
        var go = new GameObject(nameof(MapSceneManager));
        var behaviour = go.AddComponent<MapSceneBehaviour>();
        behaviour.manager = manager;
        DontDestroyOnLoad(go);
        return behaviour;
    }

    protected override void OnDestroy() => manager?.Clear();
}
