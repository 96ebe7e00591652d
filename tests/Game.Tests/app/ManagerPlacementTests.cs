/*
 * Adds Main to a new object and reads the order of the children its set-up leaves there. The
 * constructor makes an engine loop before that, and Dispose destroys the main object and clears
 * the shared Client.
 */
using Engine;
using GameCommon.Res;
using GameModule.InputSystem;
using GameWorld.Map;

namespace Game.Tests.app;

/// <summary>The client's set-up places its managers under the game main object in their order.</summary>
[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class ManagerPlacementTests : IDisposable
{
    private Main? _main;

    public ManagerPlacementTests() => _ = new EngineLoop(() => 0d);

    public void Dispose()
    {
        // Still null if the test failed before Main was added.
        if (_main != null) Engine.Object.DestroyImmediate(_main.GameObject);
        Client.Instance.Clear();
    }

    [Fact]
    public void The_managers_are_placed_assets_pools_resources_map_scenes_input_then_tweens()
    {
        _main = new GameObject("main").AddComponent<Main>();

        var placed = new List<string>();
        // Goes by sibling index, so the list records the placement itself. A manager placed twice
        // would be listed twice and fail the exact comparison.
        for (int i = 0; i < _main.Transform.ChildCount; i++)
        {
            var child = _main.Transform.GetChild(i).GameObject;
            if (child.GetComponent<AssetManager>() != null) placed.Add("assets");
            if (child.GetComponent<PoolManager>() != null) placed.Add("pools");
            if (child.GetComponent<ResourceManager>() != null) placed.Add("resources");
            if (child.GetComponent<MapSceneBehaviour>() != null) placed.Add("map scenes");
            if (child.GetComponent<InputManager>() != null) placed.Add("input");
            if (child.GetComponent<TweensManager>() != null) placed.Add("tweens");
        }
        Assert.Equal(["assets", "pools", "resources", "map scenes", "input", "tweens"], placed);
    }
}
