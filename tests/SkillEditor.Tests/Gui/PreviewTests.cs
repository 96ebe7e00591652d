/*
 * Checks what the preview shows: the hit zone meshes, the state of the stage at a scrubbed time,
 * the sampling of a model's clip, and the frame capture. The mesh tests call HitZoneMesh directly,
 * while the others open an editor. Scrub sets the time on the action, and Frames then lets the
 * engine run so that components such as the trail can follow. The order of scrubs matters in the
 * bullet test, which goes back to an early time at the end to see the effects withdrawn.
 */
using System.Numerics;
using Engine;
using SkillEditor.Tests.Support;
using xml.cfg.skill;

namespace SkillEditor.Tests.Gui;

[Collection(EditorCollection.Name)]
public class PreviewTests
{
    /// <summary>
    /// xlength 2 is a full width for the rectangle and triangle, giving x from -1 to 1, but a
    /// radius for the cylinder, giving -2 to 2. The 180 degree sector keeps the half in front of
    /// the caster, so its z starts at 0, and its inner radius does not alter the outer bounds.
    /// </summary>
    public static TheoryData<int, float, float, Vector3, Vector3> Zones => new()
    {
        // shape, yangle, inner radius, expected bounds min and max (zone 2 wide or 2 in radius, 3 deep, from 0.5 to 1.5 high)
        { HitZone.RECT, 0f, 0f, new(-1f, 0.5f, 0f), new(1f, 1.5f, 3f) },
        { HitZone.TRIANGLE, 0f, 0f, new(-1f, 0.5f, 0f), new(1f, 1.5f, 3f) },
        { HitZone.CYLINDER, 360f, 0f, new(-2f, 0.5f, -2f), new(2f, 1.5f, 2f) },
        { HitZone.CYLINDER, 180f, 1f, new(-2f, 0.5f, 0f), new(2f, 1.5f, 2f) },
    };

    [Theory]
    [MemberData(nameof(Zones))]
    public void A_hit_zone_mesh_covers_its_shape_in_the_casters_frame(int shape, float yangle, float inner, Vector3 min, Vector3 max)
    {
        var zone = new HitZone { shape = shape, xlength = 2f, zlength = 3f, xlengthmin = inner, yangle = yangle, bottomheight = 0.5f, topheight = 1.5f };
        Mesh mesh = HitZoneMesh.Build(zone);
        Vector3 low = mesh.Vertices.Aggregate(Vector3.Min), high = mesh.Vertices.Aggregate(Vector3.Max);
        Assert.Equal(min.X, low.X, 3);
        Assert.Equal(min.Y, low.Y, 3);
        Assert.Equal(min.Z, low.Z, 3);
        Assert.Equal(max.X, high.X, 3);
        Assert.Equal(max.Y, high.Y, 3);
        Assert.Equal(max.Z, high.Z, 3);
        // Three indices make a triangle, and an index outside the vertices would point at nothing.
        Assert.Equal(0, mesh.Triangles.Length % 3);
        Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
    }

    /// <summary>
    /// Angles go down to a multiple of ten and are then held between 10 and 360: 359 gives 350, not
    /// 360, and 5 gives 10, not 0.
    /// </summary>
    [Theory]
    [InlineData(5f, 10)]
    [InlineData(95f, 90)]
    [InlineData(359f, 350)]
    [InlineData(720f, 360)]
    public void A_sector_turns_in_ten_degree_steps_between_ten_and_a_full_turn(float yangle, int degrees) =>
        Assert.Equal(degrees, HitZoneMesh.SectorAngle(yangle));

    [Fact]
    public void Mid_skill_the_bullet_flies_with_its_trail_the_attack_shows_its_zone_and_the_shake_moves_the_preview_camera()
    {
        using var editor = new EditorHarness();
        EditorSession session = editor.Session;
        Assert.Equal("monster_wolf", session.Stage.Attacker!.Name);
        Assert.NotNull(session.Stage.Target);
        AttackItem attack = session.Document!.Cutscene.AllItems().OfType<AttackItem>().First(a => a.hitZone is not null);
        session.Select(attack);
        Assert.Null(editor.Window.Inspector.Enter("duration", "0.3"));

        session.Scrub(0.75f);
        FlyWeaponItem bullet = session.Document.Cutscene.AllItems().OfType<FlyWeaponItem>().Single();
        GameObject body = bullet.Flight!.Body;
        var trail = body.GetComponent<TrailRenderer>()!;
        // Frames run at both 0.75 and 0.8, so the trail sees the bullet in two places; it needs
        // two points to have a length.
        editor.Frames(2);
        session.Scrub(0.8f);
        editor.Frames(2);
        Assert.True(trail.PositionCount >= 2);
        Assert.Equal(CutsceneRunTimeObjects.GetRootObjectByType(RunTimeObjectType.SpawnObjects)!.Transform, body.Transform.Parent);
        GameObject zone = CutsceneRunTimeObjects.GetBomb(attack.hitZone!.id)!;
        Assert.True(Vector3.Distance(zone.Transform.Position, session.Stage.Attacker.Transform.Position) < 1e-3f);

        Assert.Same(session.Stage.Camera, Camera.Main);
        Vector3 shaken = Camera.Main!.Transform.LocalPosition;
        // At rest the camera sits at this local position, so a difference is the offset of the
        // shake.
        Assert.NotEqual(new Vector3(0f, 0f, -PreviewStage.CameraDistance), shaken);
        session.Scrub(1.5f);
        // The shake ended: the camera is back on its rig's axis.
        Assert.Equal(Vector2.Zero, new Vector2(Camera.Main.Transform.LocalPosition.X, Camera.Main.Transform.LocalPosition.Y));

        // Going back before the bullet's start ends its flight, and the zone object is moved more
        // than 1000 units away, so the reference taken above can still be read.
        session.Scrub(0.3f);
        Assert.Null(bullet.Flight);
        Assert.True(zone.Transform.Position.Length() > 1000f);
    }

    [Fact]
    public void A_model_with_a_mesh_asset_is_shown_with_its_clips_and_the_action_lays_out_and_samples_its_clip()
    {
        using var editor = new EditorHarness(prepare: SampleModel.Wolf);
        GameObject attacker = editor.Session.Stage.Attacker!;
        Assert.NotNull(attacker.GetComponentInChildren<SkinnedMeshRenderer>(true));
        var player = attacker.GetComponent<Engine.Animation>()!;
        AnimationState attack = player["attack"]!;
        PlayAnimationItem animation = editor.Session.Document!.Cutscene.AllItems().OfType<PlayAnimationItem>().Single();
        Assert.Equal(attack.Length, animation.duration, 3);

        editor.Session.Scrub(0.3f);
        Assert.True(attack.Enabled);
        Assert.Equal(0.3f, attack.Time, 3);
        // Sampling must leave the other clips disabled, or they could blend into the pose.
        Assert.All(player.States.Where(s => s != attack), s => Assert.False(s.Enabled));
    }

    [Fact]
    public void The_frame_capture_writes_one_numbered_shot_per_frame_at_its_own_rate()
    {
        using var editor = new EditorHarness();
        // The test does not create this nested folder, so the capture has to.
        string folder = Path.Combine(editor.Tree.Root, "capture", "deep");
        var capture = new GameObject("Capture").AddComponent<ScreenshotCapture>();
        capture.Folder = folder;
        capture.FrameRate = 25;
        editor.Frames(3);
        // The count now stands at the last of the three frames: at 12, the shots are 0010, 0011
        // and 0012.
        int first = Time.FrameCount - 2;
        // At 25 frames a second a frame lasts 1 / 25 = 0.04 s, however long it really took.
        Assert.Equal(0.04f, Time.DeltaTime, 5);
        // One more frame runs after the capture is destroyed: it must add no fourth shot, and the
        // fixed rate must be back at 0.
        Engine.Object.DestroyImmediate(capture.GameObject);
        editor.Frames(1);

        Assert.Equal(Enumerable.Range(first, 3).Select(f => $"shot {f:D04}.png"), Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        Assert.Equal(0, Time.CaptureFramerate);
    }
}
