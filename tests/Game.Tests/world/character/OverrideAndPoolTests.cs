/*
 * Checks how clips loaded from bundles share a fixed set of animator states, and how
 * AnimatorControllerPool limits and frees its controllers. AnimatorOverrideControl keeps looping
 * clips in one ring of slots and the others in a second; a full ring evicts its oldest clip and
 * releases that clip's asset. The slot tests set the static slot counts first, then build a
 * player, pack bundles into the fixture's folder and register names, because the control is asked
 * by hash. Dispose takes out the names a test added and then the fixture.
 */
using Engine;
using Engine.Assets;
using Game.Tests.resource;
using GameCommon.Res;
using GameWorld.Character;
using mecanimContol;

namespace Game.Tests.world.character;

[Collection("resource")]
public sealed class OverrideAndPoolTests : IDisposable
{
    private static readonly string Hero = Path.Combine(Game.Tests.e2e.SampleRun.ContentFolder, "bundles", "character", "sample_hero", "sample_hero.glb");
    private readonly ResourceFixture _f = new();
    /// <summary>
    /// Holds only the hashes this test added to the shared map, so that Dispose leaves alone a name
    /// which was there before.
    /// </summary>
    private readonly List<int> _registered = [];

    public void Dispose()
    {
        foreach (var hash in _registered) LuaHelper.hash_name_map.Remove(hash);
        _f.Dispose();
    }

    private int Register(string name)
    {
        int hash = Animator.StringToHash(name);
        if (LuaHelper.hash_name_map.TryAdd(hash, name)) _registered.Add(hash);
        return hash;
    }

    /// <summary>A clip bundle at "animationclips/{name}.bundle": the sample model, whose clip of that name is the clip.</summary>
    private void PackClip(string name, string file = "clip.glb")
    {
        var path = Path.Combine(_f.Packaged, "animationclips", name + ".bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new AssetBundleBuilder().AddFile(file, Hero).ToArray());
    }

    /// <summary>
    /// Call AssetSetting.InitOverrideState first: the controller gets one state for each slot
    /// counted at this moment, under the names by which the control addresses them.
    /// </summary>
    private AnimatorOverrideControl Player()
    {
        var controller = new AnimatorController { Name = "slots" };
        var layer = controller.AddLayer("Base");
        for (int i = 0; i < AssetSetting.OVERRIDE_STATE_COUNT; i++)
        {
            var name = AssetSetting.GetOverrideStateName(i);
            layer.AddState(name, new AnimationClip(name));
        }
        var character = new GameObject("fighter").AddComponent<CharacterBehaviour>();
        var control = AnimationControl.CreateControl<AnimatorOverrideControl>(character);
        control.InitController(controller);
        control.Init();
        return control;
    }

    [Fact]
    public void Other_clips_fill_their_ring_in_turn_and_the_fifth_evicts_and_releases_the_first()
    {
        // Six slots with two for loops leaves 0 and 1 to looping clips and 2 to 5 to the others.
        AssetSetting.InitOverrideState(6, 2);
        var control = Player();
        // the sample's non-looping clips under six names, each bundle holding the model
        string[] names = ["attack", "hit", "attack_b", "hit_b", "attack_c", "hit_c"];
        foreach (var name in names) PackClip(name);
        var hashes = names.Select(Register).ToArray();
        var slots = new List<int>();
        var assets = new List<Asset?>();
        foreach (var hash in hashes)
        {
            control.PlayByHashCodeOverride(hash, 1f, 1);
            // Read straight after each play, because a later clip may evict this one and remove
            // its entry.
            slots.Add(control.clipHash2StateIndex[hash]);
            assets.Add(control.GetStateClipAsset(hash));
        }
        // The four slots are full after "hit_b". "attack_c" then wraps round to slot 2 and evicts
        // "attack", and "hit_c" takes slot 3 from "hit".
        Assert.Equal([2, 3, 4, 5, 2, 3], slots);
        Assert.False(control.ContainsState(hashes[0]));
        Assert.False(control.ContainsState(hashes[1]));
        Assert.Equal(0, assets[0]!.refCount); // released when evicted
        Assert.Equal(1, assets[4]!.refCount);
        // A state's hash leads back to the clip now in its slot: slot 3 answers with "hit_c", no
        // longer with "hit".
        Assert.Equal(hashes[5], control.GetInvokeStateHash(AssetSetting.GetOverrideStateHash(3)));
        Assert.Equal(AssetSetting.GetOverrideStateHash(3), control.GetCurrentStateHashCode()); // layer 1 played on layer 0

        // a clip that already has a slot loads nothing and moves no cursor
        int cursor = control.currentIndex;
        control.PlayByHashCodeOverride(hashes[5], 1f, 0);
        Assert.Equal(cursor, control.currentIndex);
        Assert.True(control.AddState(hashes[5]));
        Assert.Equal(3, control.clipHash2StateIndex[hashes[5]]);
        Assert.Equal(cursor, control.currentIndex);
    }

    [Fact]
    public void Looping_clips_alternate_between_their_slots_and_a_missing_bundle_moves_no_cursor()
    {
        AssetSetting.InitOverrideState(6, 2);
        var control = Player();
        PackClip("walk");
        PackClip("idle");
        PackClip("run");
        int walk = Register("walk"), idle = Register("idle"), run = Register("run"), missing = Register("nowhere");
        Assert.True(control.AddState(walk));
        Assert.True(control.AddState(idle));
        Assert.True(control.AddState(run));
        // "walk" took slot 0 and "idle" slot 1, so "run" wraps round to slot 0.
        Assert.Equal((0, 1), (control.clipHash2StateIndex[run], control.clipHash2StateIndex[idle]));
        Assert.False(control.ContainsState(walk)); // the third looping clip took the first's slot
        Assert.True(control.overrideStates[0].IsLoop());

        // The name "nowhere" is registered but has no bundle. Both calls must fail before a cursor
        // moves, or each failed load would use up a slot and evict a clip for nothing.
        int loopCursor = control.currentLoopIndex, cursor = control.currentIndex;
        Assert.False(control.AddState(missing));
        control.PlayByHashCodeOverride(missing, 1f, 0);
        Assert.Equal((loopCursor, cursor), (control.currentLoopIndex, control.currentIndex));
        // Adding or playing a missing clip fails quietly, but asking for its state throws, as
        // there is no slot to answer with.
        Assert.Throws<KeyNotFoundException>(() => control.GetStateClipHash(missing));
    }

    [Theory]
    [InlineData(4, 0)]
    [InlineData(2, 2)]
    [InlineData(2, 3)]
    public void Slot_rings_that_would_divide_by_zero_are_refused(int count, int loopCount)
    {
        // Sets known counts first, so that the last assert can show that a refused call changes
        // neither of them.
        AssetSetting.InitOverrideState(6, 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => AssetSetting.InitOverrideState(count, loopCount));
        Assert.Equal((6, 2), (AssetSetting.OVERRIDE_STATE_COUNT, AssetSetting.OVERRIDE_STATE_LOOP_COUNT));
    }

    [Fact]
    public void The_pool_keeps_fifty_destroys_the_fifty_first_and_names_new_controllers_by_number()
    {
        // The pool needs its base controller before it can make any, so the bundle has to exist
        // before the first GetController.
        PackBaseController();
        try
        {
            AnimatorControllerPool.ClearControllerPool();
            // The number goes on counting across the process and is not reset by clearing, so
            // names are checked relative to it.
            int first = AnimatorControllerPool.id;
            // All 51 are taken before any is returned; with the pool just cleared, each must be a
            // new controller.
            var made = Enumerable.Range(0, 51).Select(_ => AnimatorControllerPool.GetController()).ToList();
            Assert.Equal("Controller" + first, made[0].Name);
            Assert.Equal("Controller" + (first + 50), made[50].Name);
            foreach (var controller in made) AnimatorControllerPool.PutController(controller);
            Assert.Equal(50, AnimatorControllerPool.controllerPool.Count);
            // Destruction takes effect with the frame, so the check that the last controller is
            // gone has to wait for it.
            _f.Frame();
            Assert.False(made[50]); // destroyed
            Assert.True(made[49]);
            // The controller returned first is handed out first. It now counts as lent out, which
            // the next steps rely on.
            Assert.Same(made[0], AnimatorControllerPool.GetController());

            // a controller still lent out keeps the base controller alive
            var baseController = AnimatorControllerPool.mcController;
            Assert.Equal(MecanimControl.controllerName, baseController!.Name);
            AnimatorControllerPool.ClearControllerPool();
            _f.Frame();
            Assert.True(baseController);
            Assert.Same(baseController, AnimatorControllerPool.mcController);
            // With the last lent controller back, the same clearing destroys it and lets go of the
            // base as well.
            AnimatorControllerPool.PutController(made[0]);
            AnimatorControllerPool.ClearControllerPool();
            _f.Frame();
            Assert.Null(AnimatorControllerPool.mcController);
            Assert.False(made[0]);
        }
        finally
        {
            // The pool is static, so it is cleared even when an assert fails, or its controllers
            // would reach later tests.
            AnimatorControllerPool.ClearControllerPool();
        }
    }

    /// <summary>The clip players' base controller of three states, at its bundle.</summary>
    private void PackBaseController()
    {
        var controller = new AnimatorController { Name = MecanimControl.controllerName };
        var layer = controller.AddLayer("Base");
        foreach (var state in new[] { MecanimControl.State1, MecanimControl.State2, MecanimControl.State3 }) layer.AddState(state);
        // Folder, file and asset name have to match what the pool loads, all of them built from
        // MecanimControl.controllerName.
        var path = Path.Combine(_f.Packaged, "controller", MecanimControl.controllerName + ".bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new AssetBundleBuilder().AddDataAsset(MecanimControl.controllerName, controller).ToArray());
    }
}
