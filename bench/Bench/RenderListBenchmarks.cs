using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Object = Engine.Object;

namespace Bench;

/// <summary>
/// One camera's frame of 2,000 mesh renderers among 10,000 other objects in a deep hierarchy, on the
/// recording headless backend: finding renderers and lights by walking the scenes (the render pass's former
/// way, kept here as the baseline) against the render pass's frame through the registries, with and without
/// a hierarchy change since the last frame. The pass's frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
[ThreadAllocatedColumn(calls: 20)]
public class RenderListBenchmarks
{
    private const int RendererCount = 2_000;
    private const int OtherCount = 10_000;

    // The submission hook is engine-internal; an open delegate calls it as the render pass does.
    private static readonly Action<Renderer, List<DrawItem>> CollectDrawItems =
        typeof(Renderer).GetMethod("CollectDrawItems", BindingFlags.Instance | BindingFlags.NonPublic)!
            .CreateDelegate<Action<Renderer, List<DrawItem>>>();

    private readonly NullRenderBackend _backend = new(1280, 720);
    private Camera _camera = null!;
    private RenderPass _pass = null!;
    private Transform _shuffled = null!;
    private Transform _reparented = null!;
    private Transform[] _parents = [];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        var loop = new EngineLoop();
        Graphics.UseBackend(_backend);
        _pass = new RenderPass(loop);
        var random = new Random(11);
        var material = new Material(Shader.Find(BuiltinShaders.UnlitColor)!);
        var cube = PrimitiveMeshes.Cube();
        var objects = new List<GameObject>();
        var rendererSlots = new HashSet<int>();
        while (rendererSlots.Count < RendererCount) rendererSlots.Add(random.Next(RendererCount + OtherCount));
        for (var i = 0; i < RendererCount + OtherCount; i++)
        {
            var go = new GameObject("o" + i);
            // Mostly under one of the last few objects, so chains run dozens of levels deep.
            if (i >= 20) go.Transform.SetParent(objects[i - 1 - random.Next(Math.Min(i, 8))].Transform, false);
            go.Transform.Position = new Vector3(random.Next(-40, 40), random.Next(-20, 20), random.Next(5, 80));
            if (rendererSlots.Contains(i))
            {
                go.AddComponent<MeshFilter>().SharedMesh = cube;
                go.AddComponent<MeshRenderer>().SharedMaterial = material;
            }
            objects.Add(go);
        }
        new GameObject("sun").AddComponent<Light>();
        _camera = new GameObject("camera").AddComponent<Camera>();
        _camera.Transform.Position = new Vector3(0, 0, -30);
        _shuffled = objects[RendererCount + OtherCount / 2].Transform;
        _reparented = objects.Skip(RendererCount + OtherCount - 200).First(o => o.GetComponent<MeshRenderer>() != null).Transform;
        _parents = [objects[50].Transform, objects[60].Transform];
    }

    [Benchmark(Baseline = true)]
    public int SceneWalk()
    {
        _backend.BeginFrame();
        var items = new List<DrawItem>();
        foreach (var renderer in Object.FindObjectsOfType<Renderer>())
        {
            if (renderer.Enabled) CollectDrawItems(renderer, items);
        }
        Light? sun = null;
        foreach (var light in Object.FindObjectsOfType<Light>())
        {
            if (!light.IsActiveAndEnabled || light.Type != LightType.Directional) continue;
            if (sun == null || light.Intensity > sun.Intensity) sun = light;
        }
        var lighting = sun == null
            ? SceneLighting.AmbientOnly(RenderSettings.AmbientLight)
            : new SceneLighting(RenderSettings.AmbientLight, sun.Transform.Forward, sun.Color, sun.Intensity);
        var list = DrawListBuilder.Build(_camera.View, _backend.ScreenWidth, _backend.ScreenHeight, items, lighting);
        _backend.Execute(list);
        return list.Items.Count;
    }

    [Benchmark]
    public int Registry()
    {
        _pass.RenderFrame();
        _pass.Present();
        return _backend.LastFrame[0].Items.Count;
    }

    /// <summary>A frame after an object with a renderer moved to another parent: only its subtree is placed again.</summary>
    [Benchmark]
    public int RegistryAfterReparent()
    {
        _reparented.SetParent(_parents[_frame++ & 1], false);
        _pass.RenderFrame();
        _pass.Present();
        return _backend.LastFrame[0].Items.Count;
    }

    /// <summary>A frame after an object changed siblings, so the registries work out their order again.</summary>
    [Benchmark]
    public int RegistryAfterSiblingMove()
    {
        _shuffled.SetSiblingIndex(_shuffled.GetSiblingIndex() == 0 ? 1 : 0);
        _pass.RenderFrame();
        _pass.Present();
        return _backend.LastFrame[0].Items.Count;
    }
}
