/*
 * Checks the order of the loop's renderer, light and camera registries against
 * Object.FindObjectsOfType, which serves as the reference order. One test follows a fixed series
 * of hierarchy edits through to the drawn items. The other two make seeded random edits and
 * compare the sequences element by element, one after every single edit and one after each batch
 * of moves. Every comparison reads Ordered, so how often it is read decides how many changes a
 * registry must absorb at once.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Rendering;

/// <summary>
/// The render pass keeps renderers, lights and cameras in registries instead of walking the scenes each
/// frame; ties in the draw order fall back to submission order, so the registries must list their members
/// exactly as the walk did, whatever happened to the hierarchy since.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class RenderRegistryOrderTests : IDisposable
{
    private readonly EngineLoop _loop = new();
    private readonly Material _material = new(Shader.Find(BuiltinShaders.UnlitColor)!) { Name = "plain" };

    public RenderRegistryOrderTests() => Graphics.UseBackend(new NullRenderBackend(640, 360));

    public void Dispose() => Graphics.UseBackend(new NullRenderBackend());

    /// <summary>
    /// Position is left alone, so cubes on unmoved objects lie at the same depth and only the tie
    /// rule orders them.
    /// </summary>
    private MeshRenderer AddCube(GameObject go)
    {
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = _material;
        return renderer;
    }

    [Fact]
    public void Equal_depth_draws_keep_hierarchy_order_when_children_are_made_after_later_roots()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var first = new GameObject("first");
        var second = new GameObject("second");
        var child = new GameObject("first's child");
        child.Transform.SetParent(first.Transform);
        // Cubes are added in an order that differs from the hierarchy's, so the order of joining
        // cannot pass for the right one.
        foreach (var go in new[] { second, child, first }) AddCube(go);

        // Renders the camera directly, without a tick, so each call shows the hierarchy as it is
        // at that moment.
        string[] Drawn() => RenderPass.RenderCameras([camera])[0].Items
            .Select(i => ((Component)i.Source!).GameObject.Name).ToArray();

        Assert.Equal(["first", "first's child", "second"], Drawn());
        second.Transform.SetAsFirstSibling();
        Assert.Equal(["second", "first", "first's child"], Drawn());
        // A child that becomes a root goes behind the existing roots, and it was already drawn
        // last, so the expected order stays the same.
        child.Transform.SetParent(null);
        Assert.Equal(["second", "first", "first's child"], Drawn());
        child.Transform.SetSiblingIndex(0);
        Assert.Equal(["first's child", "second", "first"], Drawn());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Registries_match_a_scene_walk_through_random_hierarchy_changes(int seed)
    {
        // A fixed seed replays the same edits, so a failing case can be repeated.
        var random = new Random(seed);
        var objects = new List<GameObject>();
        GameObject? Pick() => objects.Count == 0 ? null : objects[random.Next(objects.Count)];
        var extraScene = SceneManager.CreateScene("extra");

        for (var step = 0; step < 400; step++)
        {
            // Destroyed objects convert to false; dropping them here keeps Pick from returning
            // one.
            objects.RemoveAll(o => !o);
            var target = Pick();
            // Each step tries one of twelve numbers. When a guard fails, as with an empty list,
            // nothing changes and the comparison still runs.
            switch (random.Next(12))
            {
                case 0 or 1:
                    var made = new GameObject("o" + step);
                    // Two out of three new objects go under an existing one, so deep trees form.
                    if (target != null && random.Next(3) > 0) made.Transform.SetParent(target.Transform, false);
                    objects.Add(made);
                    break;
                case 2 when target != null:
                    AddCube(target);
                    break;
                case 3 when target != null:
                    target.AddComponent(random.Next(2) == 0 ? typeof(Light) : typeof(Camera));
                    break;
                case 4 when target != null:
                    var parent = Pick();
                    // A parent that sits below the target would close a loop, so the target
                    // becomes a root instead.
                    if (parent != null && !parent.Transform.IsChildOf(target.Transform)) target.Transform.SetParent(parent.Transform);
                    else target.Transform.SetParent(null);
                    break;
                case 5 when target != null:
                    // The range is -1 to 4, so negative indices and ones past the last sibling are
                    // tried too.
                    target.Transform.SetSiblingIndex(random.Next(-1, 5));
                    break;
                case 6 when target != null:
                    target.SetActive(!target.ActiveSelf);
                    break;
                case 7 when target?.GetComponent<Behaviour>() is { } behaviour:
                    behaviour.Enabled = !behaviour.Enabled;
                    break;
                // The extra one-in-three draw makes destruction rarer than creation, so the scene
                // keeps growing.
                case 8 when target != null && random.Next(3) == 0:
                    Object.DestroyImmediate(target);
                    break;
                case 9 when target?.GetComponent<MeshRenderer>() is { } renderer:
                    Object.DestroyImmediate(renderer);
                    break;
                case 10 when target != null:
                    // Whole trees change scene, so the root is moved rather than the target.
                    var root = target.Transform.Root.GameObject;
                    if (random.Next(2) == 0) Object.DontDestroyOnLoad(root);
                    else SceneManager.MoveGameObjectToScene(root, random.Next(2) == 0 ? extraScene : SceneManager.GetSceneAt(0));
                    break;
                case 11 when target != null:
                    // Only the top of the clone enters the list; copied children are in the scene
                    // but are not picked themselves.
                    objects.Add(Object.Instantiate(target, Pick()?.Transform));
                    break;
            }

            Assert.Equal(Object.FindObjectsOfType<Renderer>(), _loop.Renderers.Ordered.ToArray());
            // Lights and cameras can be switched off by case 7 and must then leave their
            // registries, so the walk is filtered; renderers are compared with the unfiltered
            // walk.
            Assert.Equal(Object.FindObjectsOfType<Light>().Where(l => l.IsActiveAndEnabled), _loop.Lights.Ordered.ToArray());
            Assert.Equal(Object.FindObjectsOfType<Camera>().Where(c => c.IsActiveAndEnabled), _loop.Cameras.Ordered.ToArray());
        }
        // Guards against a run in which both sides were empty and every comparison passed for
        // nothing.
        Assert.NotEmpty(_loop.Renderers.Ordered.ToArray());
    }

    /// <summary>Moves alone reposition only the moved members; after each batch the order must still be the walk's.</summary>
    [Theory]
    [InlineData(5, 1)]
    [InlineData(6, 3)]
    [InlineData(7, 20)]
    public void Registries_match_a_scene_walk_through_batches_of_moves(int seed, int movesPerFrame)
    {
        var random = new Random(seed);
        var extraScene = SceneManager.CreateScene("extra");
        var objects = new List<GameObject>();
        for (var i = 0; i < 60; i++)
        {
            var go = new GameObject("o" + i);
            // Parents come from lower indices only, so no loop can arise; the first object is
            // always a root.
            if (i > 0 && random.Next(4) > 0) go.Transform.SetParent(objects[random.Next(i)].Transform, false);
            if (random.Next(3) > 0) AddCube(go);
            if (random.Next(10) == 0) go.AddComponent<Light>();
            objects.Add(go);
        }
        // Reading the order once before the moves means the later reads start from an order
        // already worked out.
        Assert.Equal(Object.FindObjectsOfType<Renderer>(), _loop.Renderers.Ordered.ToArray());

        for (var frame = 0; frame < 150; frame++)
        {
            for (var m = 0; m < movesPerFrame; m++)
            {
                var target = objects[random.Next(objects.Count)].Transform;
                switch (random.Next(4))
                {
                    case 0:
                        var parent = objects[random.Next(objects.Count)].Transform;
                        // Null replaces a parent that lies below the target, for the same reason
                        // as in the test above.
                        target.SetParent(parent.IsChildOf(target) ? null : parent, random.Next(2) == 0);
                        break;
                    case 1:
                        target.SetSiblingIndex(random.Next(-1, 6));
                        break;
                    case 2:
                        target.SetParent(null);
                        break;
                    default:
                        SceneManager.MoveGameObjectToScene(target.Root.GameObject, random.Next(2) == 0 ? extraScene : SceneManager.GetSceneAt(0));
                        break;
                }
            }
            // The order is read only after the whole batch, so up to 20 moves pile up between
            // reads. Nothing is disabled in this test, so the lights need no filter.
            Assert.Equal(Object.FindObjectsOfType<Renderer>(), _loop.Renderers.Ordered.ToArray());
            Assert.Equal(Object.FindObjectsOfType<Light>(), _loop.Lights.Ordered.ToArray());
        }
    }
}
