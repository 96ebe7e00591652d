/*
 * Checks MecanimControl, a clip player that runs on override controllers borrowed from
 * AnimatorControllerPool, all over one base controller of three states. The constructor puts a
 * hand-made base into the pool's static field and Dispose puts the earlier one back, so no bundle
 * has to be loaded. Player builds a ready player whose callbacks write into _events. The tests
 * clear that list, run time through the rig and compare the exact order of what was told, or count
 * the controllers waiting in the pool.
 */
using Engine;
using mecanimContol;

namespace Game.Tests.world.character;

[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class MecanimControlTests : IDisposable
{
    private readonly CharacterRig _rig = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the base from before the
    /// test replaces it.
    /// </summary>
    private readonly RuntimeAnimatorController? _previousBase = AnimatorControllerPool.mcController;
    private readonly List<string> _events = [];

    public MecanimControlTests()
    {
        var controller = new AnimatorController { Name = MecanimControl.controllerName };
        var layer = controller.AddLayer("Base");
        // An override controller swaps the clips of its base, so each state needs a clip of its
        // own to be swapped.
        foreach (var state in new[] { MecanimControl.State1, MecanimControl.State2, MecanimControl.State3 }) layer.AddState(state, new AnimationClip(state));
        AnimatorControllerPool.mcController = controller;
    }

    public void Dispose()
    {
        AnimatorControllerPool.mcController = _previousBase;
        _rig.Dispose();
    }

    /// <summary>
    /// Clips are added before Init and the callbacks after it, so anything told during Init is not
    /// recorded. Without a default clip the player is still initialised, but has nothing to start
    /// from.
    /// </summary>
    private MecanimControl Player(bool withDefault = true)
    {
        var go = new GameObject("clips");
        new GameObject("bone").Transform.SetParent(go.Transform, false);
        var player = go.AddComponent<MecanimControl>();
        player.AddClip(CharacterRig.Clip("Walk", 1f, loop: true), "Walk", 1f, WrapMode.Loop);
        player.AddClip(CharacterRig.Clip("Attack", 1f, loop: false), "Attack", 1f, WrapMode.Once);
        if (withDefault) player.SetDefaultClip(CharacterRig.Clip("Idle", 2f, loop: true), "Idle", 1f, WrapMode.Loop);
        player.Init();
        player.onAnimationBegin += h => _events.Add("begin " + h);
        player.onAnimationEnd += h => _events.Add("end " + h);
        player.onAnimationLoop += (h, n) => _events.Add($"loop {h} {n}");
        player.onCrossFadeDone += h => _events.Add("faded " + h);
        return player;
    }

    [Fact]
    public void Playing_by_hash_sets_the_global_speed_for_later_plays_and_a_cross_fade_sets_it_back_to_one()
    {
        var player = Player();
        player.PlayByHashCode(_rig.Attack, 2f, 0);
        Assert.Equal(2f, player.speed);
        Assert.Equal(2f, player.GetSpeed(), 5);
        // Walk was added with speed 1, yet plays at 2, because the speed belongs to the player and
        // outlives the clip it was set with.
        player.Play(_rig.Walk);
        Assert.Equal(2f, player.GetSpeed(), 5); // still the global speed of the hash play
        // This overload is given no speed, and it sets the player's back to 1 instead of keeping
        // the 2.
        player.CrossFadeByHashCode(_rig.Attack, 0.2f);
        Assert.Equal(1f, player.speed);
        Assert.Equal(1f, player.GetSpeed(), 5);
    }

    [Fact]
    public void A_cross_fade_keeps_the_outgoing_clip_going_and_reports_its_completion_once()
    {
        var player = Player();
        player.Play("Walk");
        _rig.Run(0.3f);
        _events.Clear();
        player.CrossFade("Attack", 0.2f);
        // The begin of the incoming clip is told within the call itself, before any frame has run.
        Assert.Equal(["begin " + _rig.Attack], _events);
        // The outgoing clip keeps its own state during the blend; were the new clip put into the
        // same state, there would be nothing left to blend from.
        Assert.Equal(MecanimControl.State1, player.GetAnimationData("Walk")!.stateName);
        // Half of the 0.2 s blend. Until it completes the normalized time reads 0, so a caller
        // cannot take it for the progress of the incoming clip.
        _rig.Run(0.1f);
        Assert.Equal(0f, player.GetNormalizedTime()); // the blend has not completed
        _rig.Run(0.2f);
        Assert.True(player.GetNormalizedTime() > 0f);
        // More time after the blend, to show that its completion is not told a second time.
        _rig.Run(0.2f);
        Assert.Equal(["begin " + _rig.Attack, "faded " + _rig.Attack], _events);
    }

    [Fact]
    public void A_clip_that_ends_starts_the_default_first_when_always_playing_and_loops_are_counted()
    {
        var player = Player();
        player.alwaysPlay = true;
        player.Play("Attack");
        _events.Clear();
        _rig.Run(1.1f);
        // The 1 s attack is over at 1.1 s. The default clip begins before the end is told, so a
        // listener to the end already finds Idle as the current clip.
        Assert.Equal(["begin " + _rig.Idle, "end " + _rig.Attack], _events);
        Assert.Equal("Idle", player.GetCurrentClipName());

        // Both players write into the same list, so the first must be gone before the second is
        // measured.
        Engine.Object.DestroyImmediate(player.GameObject);
        var walker = Player();
        walker.Play("Walk");
        _events.Clear();
        _rig.Run(3.1f);
        Assert.Equal([$"loop {_rig.Walk} 1", $"loop {_rig.Walk} 2", $"loop {_rig.Walk} 3"], _events);

        // a long frame that passes several loops still reports each of them
        _events.Clear();
        // The walk stands at about 3.1 s, and 2.5 s more bring it to 5.6 s, past the ends of loops
        // 4 and 5 in a single step.
        _rig.Loop.Tick(2.5f);
        _rig.Loop.Tick(0.01f); // the player's frame step reads the pose the animator made in the frame before
        Assert.Equal([$"loop {_rig.Walk} 4", $"loop {_rig.Walk} 5"], _events);
        Assert.Equal(5, walker.GetCurrentClipPlayCount());
    }

    // the clip player takes its animator always animating; a non-player character's maker then sets it to leave the
    // pose unwritten out of sight, and the plays and loops go on told while nothing draws him
    [Fact]
    public void The_clip_player_starts_always_animating_and_unseen_with_its_pose_culled_still_tells_its_loops()
    {
        var go = new GameObject("npc");
        go.AddComponent<MeshRenderer>();
        // Starts from a different mode, so that the assert after Init proves that Init itself sets
        // AlwaysAnimate.
        go.AddComponent<Animator>().CullingMode = AnimatorCullingMode.CullCompletely;
        var player = go.AddComponent<MecanimControl>();
        player.SetDefaultClip(CharacterRig.Clip("Walk", 1f, loop: true), "Walk", 1f, WrapMode.Loop);
        player.onAnimationLoop += (h, n) => _events.Add($"loop {h} {n}");

        player.Init();
        Assert.Equal(AnimatorCullingMode.AlwaysAnimate, player.animator!.CullingMode);
        // Has to come after Init, which would overwrite it. The assert at the end shows that
        // playing leaves the chosen mode alone.
        player.animator.CullingMode = AnimatorCullingMode.CullUpdateTransforms;
        _rig.Run(2.1f);

        Assert.Equal(AnimatorCullingMode.CullUpdateTransforms, player.animator!.CullingMode);
        Assert.Equal([$"loop {_rig.Walk} 1", $"loop {_rig.Walk} 2"], _events);
    }

    [Fact]
    public void Without_a_default_clip_nothing_plays_and_unknown_names_are_errors_only_where_data_is_needed()
    {
        var player = Player(withDefault: false);
        // Both clips are registered, yet without a default clip neither call starts anything or
        // tells any event.
        player.Play("Walk");
        player.CrossFade("Attack", 0.2f);
        _rig.Run(0.2f);
        Assert.Null(player.GetCurrentClipName());
        Assert.Empty(_events);
        // Asking for the length of an unknown name gives 0, while setting its speed or playing an
        // unregistered hash throws, since these need the clip's data.
        Assert.Equal(0f, player.GetAnimationLength("missing"));
        Assert.Throws<KeyNotFoundException>(() => player.SetSpeed("missing", 2f));
        Assert.Throws<KeyNotFoundException>(() => player.Play(Animator.StringToHash("never registered")));
    }

    [Fact]
    public void A_destroyed_player_leaves_its_parents_list_and_hears_of_no_more_plays()
    {
        var (_, parent) = _rig.Character("parent");
        var player = Player();
        player.BindParent(parent);
        Assert.Equal([player], parent.childs!);
        Engine.Object.DestroyImmediate(player.GameObject);
        Assert.Empty(parent.childs!);
        Assert.Null(player.parent);
        // The parent must still be able to play by itself, with the destroyed player no longer in
        // its list.
        parent.Play("Walk");
    }

    [Fact]
    public void Baking_holds_no_extra_controller_so_the_base_can_be_cleared_once_players_are_gone()
    {
        // Fills the pool with at least three controllers, two for the player and one for baking,
        // so that none has to be made later and the counts can be compared. ToList takes all three
        // before any is returned; a lazy query would hand out the same one again and again.
        var warm = Enumerable.Range(0, 3).Select(_ => AnimatorControllerPool.GetController()).ToList();
        warm.ForEach(AnimatorControllerPool.PutController);
        int waiting = AnimatorControllerPool.controllerPool.Count;

        var player = Player();
        Assert.True(player.Bake("Attack") > 0f);
        Assert.Equal("Attack", player.GetCurrentClipName());
        // After baking the animator still runs on the recording controller. It is kept here
        // because the play below may change the one in use.
        var recording = (AnimatorOverrideController)player.animator!.RuntimeAnimatorController!;
        Assert.Same(AnimatorControllerPool.mcController, recording.RuntimeAnimatorController);
        player.Play("Walk");
        Engine.Object.DestroyImmediate(player.GameObject);

        // every controller the player took, the recording one included, is back
        Assert.Equal(waiting, AnimatorControllerPool.controllerPool.Count);
        Assert.Contains(recording, AnimatorControllerPool.controllerPool.ToArray());
    }

    [Fact]
    public void Destroying_the_player_gives_both_controllers_back_to_the_pool()
    {
        var player = Player();
        // Counted while the player already holds its two controllers, so giving them back must
        // raise the count by exactly 2.
        int waiting = AnimatorControllerPool.controllerPool.Count;
        var used = (AnimatorOverrideController)player.animator!.RuntimeAnimatorController!;
        // Destroys the component alone, without its object, which must be enough to return the
        // controllers.
        Engine.Object.DestroyImmediate(player);
        Assert.Equal(waiting + 2, AnimatorControllerPool.controllerPool.Count);
        Assert.Contains(used, AnimatorControllerPool.controllerPool.ToArray());
    }
}
