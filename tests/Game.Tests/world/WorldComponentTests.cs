/*
 * Covers world components that work on scene objects: the root lookup and blocking state of a
 * production tile, the published host position, and the selection mark's registration, scaling,
 * pulse and tilt. Tile tests call the trigger methods directly and need no physics step, while the
 * host and pulse tests advance frames through the loop. Layers are applied before each test, since
 * objects are placed on them by name. Logged messages are captured for the whole test and read
 * through Errors.
 */
using System.Numerics;
using Engine;
using GameModule.Selection;
using GameWorld.Map;

namespace Game.Tests.world;

[Collection(Game.Tests.launcher.LauncherCollection.Name)]
public sealed class WorldComponentTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);
    private readonly LogScope _log = new();

    public WorldComponentTests()
    {
        GameLayers.Apply();
    }

    public void Dispose()
    {
        _log.Dispose();
        _loop.Quit();
    }

    /// <summary>
    /// Built anew on each read, in logging order, so a later check also sees the errors of earlier
    /// steps in the same test.
    /// </summary>
    private List<string> Errors => [.. _log.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Message)];

    private static Collider Blocker(string name, string layer, string tag = "Untagged")
    {
        var go = new GameObject(name) { Layer = LayerMask.NameToLayer(layer), Tag = tag };
        return go.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// The chain is post, model, world. A fence stops at the first object with a CharacterModel,
    /// and without one it climbs to "world" like the rest.
    /// </summary>
    [Theory]
    [InlineData("LayerFence", true, "model")]
    [InlineData("LayerFence", false, "world")]
    [InlineData("Default", true, "world")]
    public void A_fence_belongs_to_the_character_model_above_it_anything_else_to_the_top(string layer, bool underModel, string expected)
    {
        var world = new GameObject("world");
        var model = new GameObject("model");
        model.Transform.SetParent(world.Transform, false);
        if (underModel) model.AddComponent<GameWorld.Character.CharacterModel>();
        var post = new GameObject("post") { Layer = LayerMask.NameToLayer(layer) };
        post.Transform.SetParent(model.Transform, false);
        Assert.Equal(expected, ProductionTile.GetRoot(post.Transform).GameObject.Name);
    }

    [Fact]
    public void A_tile_stays_blocked_until_the_last_blocker_leaves_and_ignores_characters_tagged_diy_and_its_own_parts()
    {
        var tile = new GameObject("tile").AddComponent<ProductionTile>();
        // On its own LayerBuilding would block, as the house below does, so only its place under
        // the tile exempts it.
        var own = new GameObject("own part") { Layer = LayerMask.NameToLayer("LayerBuilding") };
        own.Transform.SetParent(tile.Transform, false);
        tile.OnTriggerEnter(own.AddComponent<BoxCollider>());
        tile.OnTriggerEnter(Blocker("hero", "LayerCharacter"));
        tile.OnTriggerEnter(Blocker("fence", "LayerDiy", "Player"));
        Assert.False(tile.colliding);

        var house = Blocker("house", "LayerBuilding");
        var rock = Blocker("rock", "Default");
        tile.OnTriggerEnter(house);
        Assert.True(tile.colliding);
        Assert.True(tile.hasBuilding);
        // Two blockers are now inside. When the house leaves, the rock must still hold the tile,
        // so a plain on/off flag would fail here.
        tile.OnTriggerEnter(rock);
        tile.OnTriggerExit(house);
        Assert.True(tile.colliding);
        tile.OnTriggerExit(rock);
        Assert.False(tile.colliding);
    }

    [Fact]
    public void Only_the_first_host_of_a_frame_publishes_and_the_copy_follows_by_a_tenth_a_frame()
    {
        // Static, so a value left by an earlier test would spoil the sums below.
        HostPosition.vDelayedHostPos = Vector3.Zero;
        var first = new GameObject("host").AddComponent<HostPosition>();
        first.Transform.Position = new Vector3(10f, 0f, 0f);
        var second = new GameObject("other").AddComponent<HostPosition>();
        second.Transform.Position = new Vector3(-50f, 0f, 0f);
        _loop.Tick(1f / 60f);
        // A tenth of the gap is closed each frame: 0 + 0.1 * 10 = 1, then 1 + 0.1 * 9 = 1.9. Had
        // the second host at -50 published as well, the result would differ.
        Assert.Equal(new Vector3(1f, 0f, 0f), HostPosition.vDelayedHostPos);
        Assert.Equal(new Vector4(10f, 0f, 0f, 0f), Shader.GetGlobalVector("_HostPos"));
        Assert.Equal(new Vector4(1f, 0f, 0f, 0f), Shader.GetGlobalVector("_DelayedHostPos"));
        _loop.Tick(1f / 60f);
        Assert.Equal(1.9f, HostPosition.vDelayedHostPos.X, 4);
    }

    [Fact]
    public void Mark_registration_reports_what_is_missing_and_an_unknown_id_hides_every_mark()
    {
        var marker = SelectionMark.Create();
        // With no template set, registration logs an error and returns without throwing.
        marker.RegistMark(1, "ring", null, false);
        Assert.Equal(["[Selection] mark is null: ring"], Errors);

        var template = new GameObject("marks");
        var foe = new GameObject("foe");
        foe.Transform.SetParent(template.Transform, false);
        marker.mark = template;
        marker.RegistMark(2, "friend", null, false);
        // The missing pointer is logged, but the mark is still registered: selecting id 1 below
        // shows "foe".
        marker.RegistMark(1, "foe", "pointer", true);
        Assert.Equal(["[Selection] mark is null: ring", "[Selection] Can't find mark: friend", "[Selection] Can't find pointer: pointer"], Errors);

        var target = new GameObject("target");
        marker.SetSelectionTarget(target, 1, 2f, 0.5f, 1f);
        Assert.True(foe.ActiveSelf);
        // The fourth argument moves the mark along z, here by 0.5, on top of the fixed lift of
        // 0.1.
        Assert.Equal(new Vector3(0f, 0.1f, 0.5f), template.Transform.Position);
        // Id 7 was never registered.
        marker.SetSelectionTarget(target, 7, 2f, 0f, 1f);
        Assert.False(foe.ActiveSelf);
        Assert.Equal("selection", marker.Transform.Parent!.GameObject.Name);
    }

    [Fact]
    public void The_decal_cube_of_a_mark_is_what_scales_and_pulses_not_the_renderers_above_it()
    {
        // The chain is foe, arrow, ring. The arrow has a renderer and comes first, so picking the
        // first renderer found would scale the wrong object.
        var template = new GameObject("marks");
        var foe = new GameObject("foe");
        foe.Transform.SetParent(template.Transform, false);
        var arrow = new GameObject("arrow");
        arrow.Transform.SetParent(foe.Transform, false);
        arrow.AddComponent<MeshFilter>();
        arrow.AddComponent<MeshRenderer>();
        var ring = new GameObject("ring");
        ring.Transform.SetParent(arrow.Transform, false);
        ring.AddComponent<MeshFilter>();
        ring.AddComponent<GenerateDecalCube>();

        var marker = SelectionMark.Create();
        marker.mark = template;
        marker.RegistMark(1, "foe", null, false);
        marker.SetSelectionTarget(new GameObject("target"), 1, 0f, 0f, 1.5f);
        // Twice the size of 1.5 that was passed in.
        Assert.Equal(new Vector3(3f), ring.Transform.LocalScale);
        Assert.Equal(Vector3.One, arrow.Transform.LocalScale);

        marker.StartShake();
        // A quarter of the 0.4 s cycle, where the pulse peaks at 1.1 times the rest size.
        _loop.Tick(0.1f);
        Assert.Equal(3f * 1.1f, ring.Transform.LocalScale.X, 3);
        // Ending the pulse freezes the ring at its current size and does not return it to 3.
        marker.EndShake();
        _loop.Tick(0.1f);
        Assert.Equal(3f * 1.1f, ring.Transform.LocalScale.X, 3);
        Assert.Equal(Vector3.One, arrow.Transform.LocalScale);
    }

    [Fact]
    public void The_marker_stands_on_the_maps_slope_eased_by_its_slerp_share_and_upright_without_a_landform()
    {
        var marker = SelectionMark.Create();
        var at = new Vector3(5f, 0f, 5f);
        var tilted = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        // The tilted rotation passed in is dropped, not kept, when there is no ground to follow.
        Assert.Equal(Quaternion.Identity, marker.CalculateRotation(at, tilted));

        // a ramp rising along x by 45 degrees under the point
        var ramp = new GameObject("ramp") { Layer = LayerMask.NameToLayer("LayerGround") };
        ramp.AddComponent<MeshCollider>().SharedMesh = new Mesh("ramp")
        {
            Vertices = [new(0, 0, 0), new(10, 10, 0), new(10, 10, 10), new(0, 0, 10)],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
        var landform = new GameObject("map").AddComponent<Landform.Landform>();
        landform.meshheiMap = new GameObject("heights").AddComponent<Landform.MeshheiMap>();
        var maps = MapSceneManager.Instance;
        try
        {
            Assert.Equal(Quaternion.Identity, marker.CalculateRotation(at, tilted)); // a map without a landform
            maps.current!.landform = landform;
            // The ramp's height equals x, so its normal leans back along x.
            var slope = Vector3.Normalize(new Vector3(-1f, 1f, 0f));

            marker.rotationSlerpDelta = 1f;
            // With a share of 1 the mark reaches the slope in one call. Only the up direction is
            // compared, which leaves the turn about it open.
            Assert.True(Vector3.Distance(slope, Vector3.Transform(Vector3.UnitY, marker.CalculateRotation(at, tilted))) < 1e-3f);
            marker.rotationSlerpDelta = 0.2f;
            var eased = marker.CalculateRotation(at, Quaternion.Identity);
            float angle = MathF.Acos(Vector3.Dot(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, eased)));
            // A share of 0.2 of the 45 degree slope is 9 degrees, about 0.157 radians.
            Assert.Equal(0.2f * MathF.PI / 4f, angle, 3);
        }
        finally
        {
            // The manager is a singleton, so the landform must not stay behind for other tests.
            maps.Clear();
        }
    }
}
