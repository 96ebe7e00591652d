/*
 * Checks that what a camera keeps between queries is renewed after a change and reused without
 * allocating otherwise. One group of tests compares a changed camera with a newly made one,
 * another follows the depth order and the main camera as cameras are switched, retagged and
 * destroyed, and the last measures allocation over simulated frames. The backend is process-wide
 * and fixed at 640 x 360, so the expected screen positions depend on it. Values have to be queried
 * before a change as well as after it, since a stale value can only show up if one was kept.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>A camera keeps its view and matrices between queries; every change must still reach them.</summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class CameraCacheTests : IDisposable
{
    private static readonly Vector3[] Points = [new(0, 0, 10), new(3, -2, 25), new(-7, 4, 4)];

    private readonly EngineLoop _loop = new(() => 0d);

    public CameraCacheTests() => Graphics.UseBackend(new NullRenderBackend(640, 360));

    public void Dispose() => Graphics.UseBackend(new NullRenderBackend());

    /// <summary>
    /// Each name needs a case of its own in the switch of the test below. The switch has no
    /// default, so an unmatched name would change nothing and the test would still pass.
    /// </summary>
    public static TheoryData<string> Changes() =>
    [
        "moved", "turned", "parent moved", "field of view", "orthographic", "orthographic size", "near plane", "far plane",
        "viewport", "target texture",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Queries_after_a_change_match_a_camera_set_up_fresh(string change)
    {
        var rig = new GameObject("rig").Transform;
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Transform.SetParent(rig, false);
        camera.Transform.LocalPosition = new Vector3(1, 2, -5);
        // This first query fills whatever the camera keeps. Without it the change would come
        // before anything was stored, and a missed update could not be seen.
        Query(camera);

        switch (change)
        {
            case "moved": camera.Transform.LocalPosition = new Vector3(-3, 0, -9); break;
            case "turned": camera.Transform.LocalEulerAngles = new Vector3(10, 25, 0); break;
            case "parent moved": rig.Position = new Vector3(0, 4, 2); break;
            case "field of view": camera.FieldOfView = 35f; break;
            case "orthographic": camera.Orthographic = true; break;
            // The size only matters in orthographic mode, so that mode is switched on and queried
            // first. The size change then has to renew the kept values by itself, without help
            // from the mode change.
            case "orthographic size":
                camera.Orthographic = true;
                Query(camera);
                camera.OrthographicSize = 12f;
                break;
            case "near plane": camera.NearClipPlane = 2f; break;
            case "far plane": camera.FarClipPlane = 30f; break;
            case "viewport": camera.Rect = new Rect(0.25f, 0f, 0.5f, 1f); break;
            case "target texture": camera.TargetTexture = new RenderTexture(200, 400, 24); break;
        }

        // The comparison camera has no parent and takes the world position and rotation. After
        // "parent moved", for example, the rig at (0, 4, 2) and the local offset (1, 2, -5) give
        // it the position (1, 6, -3).
        var fresh = new GameObject("fresh").AddComponent<Camera>();
        fresh.Transform.Position = camera.Transform.Position;
        fresh.Transform.Rotation = camera.Transform.Rotation;
        fresh.FieldOfView = camera.FieldOfView;
        fresh.Orthographic = camera.Orthographic;
        fresh.OrthographicSize = camera.OrthographicSize;
        fresh.NearClipPlane = camera.NearClipPlane;
        fresh.FarClipPlane = camera.FarClipPlane;
        fresh.Rect = camera.Rect;
        fresh.TargetTexture = camera.TargetTexture;
        // The new camera is queried here for the first time, after all its values are set, so it
        // cannot hold anything older than them.
        Assert.Equal(Query(fresh), Query(camera));
    }

    [Fact]
    public void The_main_camera_follows_cameras_leaving_and_tags_taken_within_a_frame()
    {
        var first = new GameObject("first") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var second = new GameObject("second") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        second.Depth = -1;
        // Both cameras carry the tag; the lower depth, -1, comes first and wins although that
        // camera was made later.
        Assert.Same(second, Camera.Main);

        second.Enabled = false;
        Assert.Same(first, Camera.Main);
        // The tag belongs to the game object and not to the camera, so this change has to reach
        // the main camera by another way than a camera property. The second camera is still
        // disabled here, which leaves no candidate and makes the result null.
        first.GameObject.Tag = GameObject.UntaggedTag;
        Assert.Null(Camera.Main);
        second.Enabled = true;
        Assert.Same(second, Camera.Main);
        Object.DestroyImmediate(second.GameObject);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void A_camera_that_comes_and_goes_is_ordered_by_depth_again_in_the_orders_made_before()
    {
        var world = new GameObject("world") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var sky = new GameObject("sky").AddComponent<Camera>();
        sky.Depth = -1;
        var overlay = new GameObject("overlay").AddComponent<Camera>();
        var cutscene = new GameObject("cutscene") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cutscene.Depth = -0.5f;
        // Sky at -1 and cutscene at -0.5 come before the two cameras left at the default depth,
        // which keep the order they were made in. The main camera is the first tagged one in this
        // order: sky leads but has no tag, so it is the cutscene.
        Assert.Equal(["sky", "cutscene", "world", "overlay"], Camera.AllCameras.Select(c => c.GameObject.Name));
        Assert.Same(cutscene, Camera.Main);
        cutscene.Enabled = false;
        Assert.Equal(["sky", "world", "overlay"], Camera.AllCameras.Select(c => c.GameObject.Name));
        Assert.Same(world, Camera.Main);

        // each count's orders are made once: the drawing pass may still hold the one handed out before
        var allocated = ThreadAllocation.Least(3, () =>
        {
            // The count and the main camera are read after each toggle, so both the order of four
            // and the order of three are really used while allocation is measured. An order built
            // only on demand would otherwise escape the measurement.
            cutscene.Enabled = true;
            if (Camera.AllCamerasCount != 4 || Camera.Main != cutscene) throw new InvalidOperationException("the cutscene's camera is not first of the main ones");
            cutscene.Enabled = false;
            if (Camera.AllCamerasCount != 3 || Camera.Main != world) throw new InvalidOperationException("the world's camera is not the main one again");
        });
        Assert.Equal(0, allocated);
        // Reused orders must still notice a new depth: sky moves from first place to last once its
        // depth lies above the default.
        sky.Depth = 1;
        Assert.Equal(["world", "overlay", "sky"], Camera.AllCameras.Select(c => c.GameObject.Name));
    }

    [Fact]
    public void A_camera_moving_every_frame_refills_its_spare_views_and_keeps_each_frames_views_through_the_next_frame()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        // moved and queried twice a frame, as a camera moved in the update and again in the late update
        void Frame(int i)
        {
            _loop.Tick(1f / 60);
            // The two positions of a frame differ in y, 1 and then 0, so the second query cannot
            // be answered from the first.
            camera.Transform.Position = new Vector3(i, 1, 0);
            _ = camera.WorldToScreenPoint(Points[0]);
            camera.Transform.Position = new Vector3(i, 0, 0);
            _ = camera.View;
            _ = camera.WorldToScreenPoint(Points[0]);
        }
        // These frames let the camera build its spare views before measuring starts. The counter
        // goes on from 3 afterwards, so x differs in every frame and each one brings a real
        // change.
        for (var i = 0; i < 3; i++) Frame(i);

        var frame = 3;
        Assert.Equal(0, ThreadAllocation.Least(3, () =>
        {
            for (var i = 0; i < 10; i++) Frame(frame++);
        }));

        // a view handed out in one frame is not touched in the next, even by a second change within that frame
        var last = camera.View;
        _loop.Tick(1f / 60);
        camera.Transform.Position = new Vector3(100, 0, 0);
        var moved = camera.View;
        camera.Transform.Position = new Vector3(200, 0, 0);
        var movedAgain = camera.View;
        // The counter is raised after each use, so the last frame drawn had x at frame - 1. Two
        // later moves must not have written into this view.
        Assert.Equal(new Vector3(frame - 1, 0, 0), last.Position);
        Assert.Equal(new Vector3(100, 0, 0), moved.Position);
        Assert.Equal(new Vector3(200, 0, 0), movedAgain.Position);
        // The point lies 10 straight ahead of the camera at x = 200, so it lands in the middle of
        // 640 x 360, at (320, 180), with its distance 10 as z.
        var centre = camera.WorldToScreenPoint(new Vector3(200, 0, 10));
        Assert.True(Vector3.Distance(new Vector3(320, 180, 10), centre) < 1e-3f, $"{centre}");
    }

    // A cutscene's camera, prepared as it loaded and moving from its first frame on, finds its views made: its first
    // frames make none, and asking whether it copies its opaque picture makes no hooks for it.
    [Fact]
    public void A_camera_prepared_ahead_makes_no_view_in_its_first_frames()
    {
        void Frames(Camera camera, int from)
        {
            for (var i = from; i < from + 6; i++)
            {
                _loop.Tick(1f / 60);
                camera.Transform.Position = new Vector3(i, 0, 0);
                _ = camera.WorldToScreenPoint(Points[0]);
                _ = camera.CopiesOpaqueColor;
            }
        }
        // the first camera runs the code once, so that what is measured is the second's own
        var first = new GameObject("first").AddComponent<Camera>();
        first.PrepareDrawing();
        Frames(first, 0);
        var cutscene = new GameObject("cutscene").AddComponent<Camera>();
        cutscene.PrepareDrawing();

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Six frames starting at 10 place the camera at x = 10 to 15, which is where the 15 in the
        // last check comes from.
        Frames(cutscene, 10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Null(cutscene.ActiveHooks);
        Assert.Equal(new Vector3(15, 0, 0), cutscene.View.Position);
    }

    /// <summary>
    /// Turns all the answers into one text, so a single comparison covers them and a failure shows
    /// which one differs. Numbers are not rounded for this, so two cameras have to agree exactly
    /// and not just within a tolerance. The rays start from pixels derived from the points; (3, -2)
    /// becomes (103, 48).
    /// </summary>
    private static string Query(Camera camera)
    {
        var parts = new List<string> { $"{camera.Aspect} {camera.PixelRect} {camera.ProjectionMatrix} {camera.WorldToCameraMatrix}" };
        foreach (var p in Points)
        {
            parts.Add($"{camera.WorldToScreenPoint(p)} {camera.WorldToViewportPoint(p)} {camera.ScreenPointToRay(new Vector3(p.X + 100, p.Y + 50, 0))}");
        }
        return string.Join("\n", parts);
    }
}
