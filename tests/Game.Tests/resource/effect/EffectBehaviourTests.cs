/*
 * Checks EffectBehaviour over small hierarchies of tagged particle parts: level filtering,
 * scaling, sorting orders, fading, destruction and placement, together with the EffectUtil
 * helpers. Part builds one tagged child and Effect assembles three of them before creating the
 * behaviour, because parts and listeners are picked up at creation. Some results are read only
 * after _loop.Tick has run a frame. The device level is a static setting shared with other tests,
 * so it is saved on construction and put back in Dispose.
 */
using System.Numerics;
using Engine;
using Game.Tests.Util;
using GameCommon;
using GameCommon.Res;
using Object = Engine.Object;

namespace Game.Tests.resource.effect;

[Collection(EngineLoopCollection.Name)]
public sealed class EffectBehaviourTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);
    private readonly int _savedLayer = GameSetting.maxEffectLayer;

    public void Dispose() => GameSetting.maxEffectLayer = _savedLayer;

    /// <summary>
    /// Writes down the callbacks in the order they arrive, so a test can compare the whole life of
    /// an effect with one list.
    /// </summary>
    private sealed class Listener : Behaviour, IEffectComponent
    {
        public readonly List<string> calls = [];
        public void OnEffectCreate(EffectBehaviour effect) => calls.Add("create");
        public void OnEffectFadeout(EffectBehaviour effect) => calls.Add("fadeout");
        public void OnEffectDestroy(EffectBehaviour effect) => calls.Add("destroy");
    }

    /// <summary>
    /// The tag decides the part's level and whether it is a main part, and the order is the
    /// renderer's starting sorting order. "Untagged" gives a part that is not a main one.
    /// </summary>
    private static GameObject Part(GameObject root, string name, string tag, int order = 0)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.SetParent(root.Transform, false);
        go.AddComponent<ParticleSystem>();
        go.AddComponent<ParticleSystemRenderer>().SortingOrder = order;
        return go;
    }

    // an effect with one part per level: level 0 main, level 1 side part, level 2 main
    private static (EffectBehaviour effect, GameObject l0, GameObject l1, GameObject l2) Effect()
    {
        // The orders 3, 5 and 4 differ and do not follow the level, so a test can tell shifted
        // orders from overwritten ones.
        var root = new GameObject("fx");
        var l0 = Part(root, "l0", EffectUtil.SFX_MAIN1, 3);
        var l1 = Part(root, "l1", EffectUtil.SFX_LEVEL2, 5);
        var l2 = Part(root, "l2", EffectUtil.SFX_MAIN3, 4);
        return (ResourceBehaviour.Create<EffectBehaviour>("fx", root, null), l0, l1, l2);
    }

    [Theory]
    [InlineData(0, new[] { true, false, false })]
    [InlineData(1, new[] { true, true, false })]
    [InlineData(2, new[] { true, true, true })]
    [InlineData(5, new[] { true, true, true })]
    [InlineData(-1, new[] { true, true, true })]
    public void Device_setting_destroys_the_parts_above_it(int deviceLevel, bool[] survives)
    {
        // Has to be set before Effect() creates the behaviour. Parts with a level above it go: 0
        // keeps only l0 and 1 keeps l0 and l1, while -1 sets no limit and 5 lies above the highest
        // level here.
        GameSetting.maxEffectLayer = deviceLevel;
        var (effect, l0, l1, l2) = Effect();
        _loop.Tick(0.02f);
        Assert.Equal(survives, new[] { Object.IsAlive(l0), Object.IsAlive(l1), Object.IsAlive(l2) });
        // effectInfos keeps its three entries in place. A destroyed part shows as an entry whose
        // renderer compares equal to null, so code walking the entries has to test for that.
        Assert.Equal(survives, effect.effectInfos!.Select(i => i.renderer != null).ToArray());
    }

    [Fact]
    public void Own_level_hides_parts_and_activation_brings_them_back()
    {
        var root = new GameObject("fx");
        var l2 = Part(root, "l2", EffectUtil.SFX_LEVEL3);
        var effect = root.AddComponent<EffectBehaviour>();
        effect.effectLevel = 1;
        // The new level is checked after switching the effect off and on, since activation applies
        // the filter. Level 1 hides l2, which has level 2, but leaves it alive, unlike the device
        // setting, so level 2 can show it again.
        effect.SetActive(false);
        effect.SetActive(true);
        Assert.False(l2.ActiveSelf);
        Assert.True(Object.IsAlive(l2));
        effect.effectLevel = 2;
        effect.SetActive(false);
        effect.SetActive(true);
        Assert.True(l2.ActiveSelf);
    }

    [Fact]
    public void Replay_activates_every_descendant_level_filtered_ones_too()
    {
        var (effect, _, _, l2) = Effect();
        effect.effectLevel = 1;
        effect.SetActive(false);
        effect.SetActive(true);
        Assert.False(l2.ActiveSelf);
        // Play(true) switches on l2 although effectLevel is still 1, so a replay overrides the
        // filter that activation had applied.
        effect.Play(true);
        Assert.True(l2.ActiveSelf);
        Assert.True(effect.GameObject.ActiveSelf);
    }

    [Fact]
    public void Scaling_changes_particles_once_and_ignores_non_positive_scales()
    {
        var (effect, l0, _, _) = Effect();
        var main = l0.GetComponent<ParticleSystem>()!.Main;
        main.StartSize = 1f;
        main.StartSpeed = 5f;
        effect.SetScale(2f);
        // The same scale again must not compound: size goes 1 to 2 and speed 5 to 10, not on to 4
        // and 20. The 0 that follows is ignored and leaves scale at 2.
        effect.SetScale(2f);
        effect.SetScale(0f);
        Assert.Equal(2f, main.StartSize.Constant);
        Assert.Equal(10f, main.StartSpeed.Constant);
        Assert.Equal(new Vector3(2f), effect.Transform.LocalScale);
        Assert.Equal(2f, effect.scale);
    }

    [Fact]
    public void Hierarchy_scaled_particles_and_trails()
    {
        var root = new GameObject("fx");
        var part = Part(root, "p", "Untagged");
        // In Hierarchy mode the particles follow the transform's scale by themselves, so StartSize
        // must stay 1; multiplying it too would scale them twice. Trail widths are multiplied
        // instead: 1 becomes 3 and 0.5 becomes 1.5.
        part.GetComponent<ParticleSystem>()!.Main.ScalingMode = ParticleSystemScalingMode.Hierarchy;
        var trailObject = new GameObject("trail");
        trailObject.Transform.SetParent(root.Transform, false);
        var trail = trailObject.AddComponent<TrailRenderer>();
        trail.StartWidth = 1f;
        trail.EndWidth = 0.5f;
        var effect = root.AddComponent<EffectBehaviour>();
        effect.SetScale(3f);
        Assert.Equal(1f, part.GetComponent<ParticleSystem>()!.Main.StartSize.Constant);
        Assert.Equal(3f, trail.StartWidth, 4);
        Assert.Equal(1.5f, trail.EndWidth, 4);
    }

    [Fact]
    public void Sorting_orders_relative_absolute_and_restored()
    {
        var (effect, l0, l1, l2) = Effect();
        int[] Orders() => [l0.GetComponent<Renderer>()!.SortingOrder, l1.GetComponent<Renderer>()!.SortingOrder, l2.GetComponent<Renderer>()!.SortingOrder];
        // The lowest order, 3, lands on 100 and the others keep their distance from it: 5 becomes
        // 102 and 4 becomes 101.
        effect.SetSortingOrderRelative(100);
        Assert.Equal([100, 102, 101], Orders());
        effect.SetSortingOrder(7);
        Assert.Equal([7, 7, 7], Orders());
        // Restores the orders the parts had at creation, even after two changes on top of each
        // other.
        effect.ResumeSortingOrder();
        Assert.Equal([3, 5, 4], Orders());
    }

    [Fact]
    public void Fade_out_hides_main_parts_stops_emission_and_enabling_restarts_it()
    {
        var (effect, l0, l1, l2) = Effect();
        var listener = l1.AddComponent<Listener>();
        var again = new GameObject("fx2");
        // This listener is attached before Create and so receives "create", whereas the one added
        // to l1 above comes too late to be one of the effect's components.
        Part(again, "p", "Untagged").AddComponent<Listener>();
        var fresh = ResourceBehaviour.Create<EffectBehaviour>("fx2", again, null);
        var freshListener = fresh.effectComponents.Single();
        Assert.Equal(["create"], ((Listener)freshListener).calls);

        effect.FadeOut();
        // Main parts vanish at once. The side part l1 stays active and only stops emitting, so
        // particles already in the air can live out their time.
        Assert.False(l0.ActiveSelf);
        Assert.False(l2.ActiveSelf);
        Assert.True(l1.ActiveSelf);
        Assert.False(l1.GetComponent<ParticleSystem>()!.Emission.Enabled);
        Assert.Empty(listener.calls); // added after creation: not one of the effect's components

        effect.SetActive(false);
        effect.SetActive(true);
        Assert.True(l1.GetComponent<ParticleSystem>()!.Emission.Enabled);
        fresh.FadeOut();
        // Destroying the object calls the listener a last time and clears effectInfos, which can
        // still be read through the C# reference.
        Object.DestroyImmediate(again);
        Assert.Equal(["create", "fadeout", "destroy"], ((Listener)freshListener).calls);
        Assert.Null(fresh.effectInfos);
    }

    [Fact]
    public void Destroy_listeners_are_cleared_before_the_list_is_reused()
    {
        var (first, _, _, _) = Effect();
        var seen = new List<EffectBehaviour>();
        first.onDestroy!.AddListener(seen.Add);
        Object.DestroyImmediate(first.GameObject);
        Assert.Equal([first], seen);
        // A second effect may get the event list that the first one used. Had seen.Add survived in
        // it, destroying the second effect would add another entry.
        var (second, _, _, _) = Effect();
        Object.DestroyImmediate(second.GameObject);
        Assert.Single(seen);
    }

    [Fact]
    public void Script_destroy_callback_runs_once_and_not_after_the_state_is_shut_down()
    {
        using var state = new Engine.Lua.LuaState();
        state.DoString("calls = 0 function f(e) calls = calls + 1 end");
        var (effect, _, _, _) = Effect();
        effect.RegistOnDestroy(state.GetFunction("f"));
        // Registering a second time must not lead to a second call, so the script's counter ends
        // at 1.
        effect.RegistOnDestroy(state.GetFunction("f"));
        Object.DestroyImmediate(effect.GameObject);
        Assert.Equal(1L, Convert.ToInt64(state.DoString("return calls")));

        var closed = new Engine.Lua.LuaState();
        closed.DoString("function f(e) error('must not run') end");
        var (late, _, _, _) = Effect();
        late.RegistOnDestroy(closed.GetFunction("f"));
        // The script state is gone before the effect is. Destruction has to skip the callback and
        // still finish, which the cleared effectInfos shows.
        closed.Dispose();
        Object.DestroyImmediate(late.GameObject);
        Assert.Null(late.effectInfos);
    }

    [Fact]
    public void Placement_along_a_flat_direction()
    {
        var (effect, _, _, _) = Effect();
        // The height difference of 5 is dropped, leaving +X as the direction. The offset (0, 0, 2)
        // is turned onto it and added to the base (10, 0, 0), giving X = 12 and Z = 0.
        effect.SetPosition(Vector3.Zero, new Vector3(1f, 5f, 0f), new Vector3(10f, 0f, 0f), new Vector3(0f, 0f, 2f));
        Assert.Equal(12f, effect.Transform.Position.X, 4);
        Assert.Equal(0f, effect.Transform.Position.Z, 4);
        // Equal points give no direction, so the offset is added unturned: (10, 0, 0) plus (0, 0,
        // 2).
        effect.SetPosition(Vector3.One, Vector3.One, new Vector3(10f, 0f, 0f), new Vector3(0f, 0f, 2f));
        Assert.Equal(new Vector3(10f, 0f, 2f), effect.Transform.Position);
        effect.KeepRotation();
        effect.SetEulerAngles(new Vector3(0f, 90f, 0f));
        // After KeepRotation the 90 degree turn lasts only until the next tick, which sets the
        // angle back to 0.
        _loop.Tick(0.02f);
        Assert.Equal(0f, effect.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void Tags_and_effect_length()
    {
        // The number in a tag counts from 1 and the level from 0, so "sfx_main3" is level 2.
        // Unknown or null tags fall back to level 0.
        Assert.Equal((true, 2), (EffectUtil.tag2IsMain("sfx_main3"), EffectUtil.tag2EffectLevel("sfx_main3")));
        Assert.Equal((false, 0), (EffectUtil.tag2IsMain("other"), EffectUtil.tag2EffectLevel((string?)null)));
        Assert.Equal("sfx_level3", EffectUtil.effectLevel2Tag(2));
        Assert.Null(EffectUtil.effectLevel2Tag(0));
        var root = new GameObject("fx");
        var a = Part(root, "a", "Untagged");
        a.GetComponent<ParticleSystem>()!.Main.Duration = 2f;
        var b = Part(root, "b", "Untagged");
        b.GetComponent<ParticleSystem>()!.Main.Duration = 1f;
        b.GetComponent<ParticleSystem>()!.Main.StartDelay = 1.5f;
        b.SetActive(false);
        // The longest part decides, counting its start delay: a lasts 2 and b 1.5 + 1 = 2.5. Being
        // inactive does not exclude b.
        Assert.Equal(2.5f, EffectUtil.GetEffectLength(root));
        Assert.Equal(0f, EffectUtil.GetEffectLength(null));
        EffectUtil.EnableEmission(root, false);
        Assert.False(b.GetComponent<ParticleSystem>()!.Emission.Enabled);
    }
}
