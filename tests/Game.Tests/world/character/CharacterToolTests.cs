/*
 * Checks small character tools: ground casts and monster or npc data of ModelDeployment, timed
 * effects of playtest2, and FollowTarget. Each test builds its objects by hand and ticks the loop
 * of a CharacterRig, which is where colliders settle and components do their work. xUnit makes a
 * new instance, and so a new rig, for each test and disposes it afterwards.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.world.character;

[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class CharacterToolTests : IDisposable
{
    private readonly CharacterRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Ground_casts_take_the_first_hit_on_ground_and_warn_once_without_one()
    {
        // Stands in the ray's way without the ground tag, so the cast has to pass over it. It
        // stays for the second half too, where the npc dropped from y = 20 must end on the ground
        // and not on the crate.
        var crate = new GameObject("crate");
        crate.Transform.Position = new Vector3(0f, 3f, 0f);
        crate.AddComponent<BoxCollider>();
        _rig.Loop.Tick(0.05f);
        var ray = new Ray(new Vector3(0f, 10f, 0f), -Vector3.UnitY);
        using (var log = new Game.Tests.Util.LogCapture())
        {
            Assert.False(ModelDeployment.CastOnGround(ray, out var none));
            Assert.Equal(Vector3.Zero, none);
            Assert.Single(log.Entries, e => e.Message == "raycast does not hit 'Ground'");
        }
        var ground = new GameObject("ground") { Tag = ModelDeployment.TAG_GROUND };
        // A unit box centred at -0.5 has its top at y = 0, the height expected of the npc below.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>();
        var npc = new GameObject("npc").AddComponent<ModelDeployment>();
        npc.Transform.Position = new Vector3(0f, 20f, 0f);
        _rig.Loop.Tick(0.05f); // the colliders take their places
        npc.AdjustOnGround();
        Assert.Equal(0f, npc.Transform.Position.Y, 3);
    }

    [Fact]
    public void Monster_and_npc_data_exclude_each_other()
    {
        var deployment = new GameObject("d").AddComponent<ModelDeployment>();
        // Makes a Monster without running its constructor; the test needs an instance that is not
        // null and none of its data.
        deployment.SetData((cfg.monster.Monster)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(cfg.monster.Monster)));
        Assert.True(deployment.IsMonster());
        // Even a null npc drops the monster set before, which leaves the deployment neither of the
        // two.
        deployment.SetData((cfg.npc.NPC?)null);
        Assert.False(deployment.IsMonster());
        Assert.False(deployment.IsNPC());
    }

    [Fact]
    public void Delayed_effects_spawn_again_each_time_the_test_time_passes_their_delay()
    {
        var effect = new GameObject("spark");
        var test = new GameObject("tester").AddComponent<playtest2>();
        test.UseTime = true;
        // The asserts fit a delay of 100 being 0.1 s of AniTime: nothing has spawned at 0.05, and
        // an instance exists at 0.2.
        test.DelayEffects = [new playtest2.EffectDelay { effect = effect, delayTime = 100f }];
        test.AniTime = 0.05f;
        _rig.Loop.Tick(0.05f);
        Assert.Null(test.DelayEffects[0].effectInstance);
        test.AniTime = 0.2f;
        _rig.Loop.Tick(0.05f);
        var first = test.DelayEffects[0].effectInstance;
        Assert.NotNull(first);
        _rig.Loop.Tick(0.05f);
        Assert.Same(first, test.DelayEffects[0].effectInstance); // once per arming
        // Going back below the delay arms the effect again, so the next pass at 0.3 makes a new
        // instance instead of keeping the first.
        test.AniTime = 0f; // rewound
        _rig.Loop.Tick(0.05f);
        test.AniTime = 0.3f;
        _rig.Loop.Tick(0.05f);
        Assert.NotSame(first, test.DelayEffects[0].effectInstance);
    }

    [Fact]
    public void The_follower_takes_the_targets_place_plus_its_offset()
    {
        var target = new GameObject("target").Transform;
        // The quarter turn about Y checks that rotation is copied, and it leaves an offset along Y
        // unchanged: (1, 2, 3) plus (0, 1, 0) is (1, 3, 3).
        target.SetPositionAndRotation(new Vector3(1f, 2f, 3f), Rotations.Euler(0f, 90f, 0f));
        var follower = new GameObject("follower").AddComponent<GameSources.World.Character.FollowTarget>();
        follower.target = target;
        follower.offset = Vector3.UnitY;
        _rig.Loop.Tick(0.05f);
        Assert.Equal(new Vector3(1f, 3f, 3f), follower.Transform.Position);
        Assert.Equal(target.Rotation, follower.Transform.Rotation);
    }
}
