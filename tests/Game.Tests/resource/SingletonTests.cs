/*
 * Exercises three singleton base classes through one small sealed type apiece: one builds a root
 * kept across scenes or is placed with Init, one accepts an instance put in the scene and turns
 * down a second, and one just makes its own object. The instances are static and outlive a test,
 * so Dispose destroys the objects of all behaviours; otherwise the next test would meet a
 * leftover. The shared collection name keeps these tests from running in parallel with others in
 * it.
 */
using Engine;
using GameCommon;
using GameCommon.Res;

namespace Game.Tests.resource;

public sealed class ProbeSingleton : SingletonBehaviour<ProbeSingleton>
{
}

public sealed class PlacedSingleton : SingletonBehaviour2<PlacedSingleton>
{
}

public sealed class PlainSingleton : SingletonComponent<PlainSingleton>
{
}

[Collection("resource")]
public sealed class SingletonTests : IDisposable
{
    private readonly LogScope _log = new();
    private readonly EngineLoop _loop = new();

    public SingletonTests()
    {
        // Field initialisers run before this body, so the sink is cleared after the log scope and
        // the loop exist.
        Debug.Sink = null;
    }

    public void Dispose()
    {
        _log.Dispose();
        foreach (var c in Engine.Object.FindObjectsOfType<Behaviour>(true)) Engine.Object.DestroyImmediate(c.GameObject);
    }

    [Fact]
    public void Instance_makes_one_root_kept_across_scenes_and_a_new_one_after_destruction()
    {
        var first = ProbeSingleton.Instance;
        Assert.Same(first, ProbeSingleton.Instance);
        Assert.Equal("[#ProbeSingleton]", first.GameObject.Name);
        Assert.Equal("DontDestroyOnLoad", first.GameObject.Scene!.Name);

        Engine.Object.DestroyImmediate(first.GameObject);
        // InstanceObject must be read before Instance: it only looks, while Instance would build
        // the replacement and hide that the slot was empty.
        Assert.Null(ProbeSingleton.InstanceObject);
        Assert.NotSame(first, ProbeSingleton.Instance);
    }

    [Fact]
    public void Init_under_a_parent_reuses_a_descendant_or_adds_a_child_or_the_parent_itself()
    {
        var parent = new GameObject("parent");
        var deep = new GameObject("deep");
        deep.Transform.SetParent(parent.Transform, false);
        var existing = deep.AddComponent<ProbeSingleton>();
        Assert.Same(existing, ProbeSingleton.Init(parent, true));
        // Destroying each instance lets the next Init start with none alive; true then adds a
        // named child, and false puts the component on the parent itself.
        Engine.Object.DestroyImmediate(deep);

        var made = ProbeSingleton.Init(parent, true);
        Assert.Equal("[#ProbeSingleton]", made.GameObject.Name);
        Assert.Same(parent.Transform, made.Transform.Parent);
        Engine.Object.DestroyImmediate(made.GameObject);

        Assert.Same(parent, ProbeSingleton.Init(parent, false).GameObject);
    }

    [Fact]
    public void Placed_singleton_refuses_a_duplicate_and_keeps_the_first()
    {
        Assert.False(PlacedSingleton.TryGetInstance(out _));
        Assert.Empty(Engine.Object.FindObjectsOfType<PlacedSingleton>(true));

        var first = new GameObject("a").AddComponent<PlacedSingleton>();
        new GameObject("b").AddComponent<PlacedSingleton>();

        // The duplicate does not make AddComponent throw; it is reported as a logged exception
        // whose text ends in the type's full name.
        Assert.Contains(_log.Entries, l => l.Type == LogType.Exception && l.Message.EndsWith("Singleton Duplicate: Game.Tests.resource.PlacedSingleton"));
        Assert.True(PlacedSingleton.TryGetInstance(out var got));
        Assert.Same(first, got);
        Assert.Same(first, PlacedSingleton.Instance);
    }

    [Fact]
    public void Placed_singleton_is_made_on_an_object_named_after_its_type_when_none_exists()
    {
        var made = PlacedSingleton.Instance;
        Assert.Equal("PlacedSingleton", made.GameObject.Name);
        Assert.True(PlacedSingleton.TryGetInstance(out var got));
        Assert.Same(made, got);
        Engine.Object.DestroyImmediate(made.GameObject);
        Assert.False(PlacedSingleton.TryGetInstance(out _));
    }

    [Fact]
    public void Plain_component_singleton_makes_its_own_object_once()
    {
        var a = PlainSingleton.Instance;
        Assert.Same(a, PlainSingleton.Instance);
        Assert.Equal("New Game Object", a.GameObject.Name);
    }
}
