/*
 * Checks which objects a Projector draws its material onto, the matrix it hands to the shader, and
 * that it does so without allocating. The constructor sets up a scene with a tilted camera and an
 * orthographic projector five units up, looking straight down. Tests add receivers with Cube and
 * call Projected, which renders a frame and returns the names of the receivers hit. The allocation
 * tests render warm-up frames first, since only the steady state has to be free of allocations.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

[Collection(nameof(ProcessWideStateCollection))]
public sealed class ProjectorTests : IDisposable
{
    private readonly EngineLoop _loop = new();
    private readonly NullRenderBackend _backend = new(640, 360) { RecordDraws = true };
    private readonly RenderPass _pass;
    private readonly Projector _projector;

    /// <summary>
    /// With a half-height of 2 and a far plane at 10, the projector at y = 5 covers x and z from -2
    /// to 2 and reaches down to y = -5. The positions used in the tests are chosen against this
    /// box.
    /// </summary>
    public ProjectorTests()
    {
        Graphics.UseBackend(_backend);
        _pass = new RenderPass(_loop);
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 20, -20);
        camera.Transform.Rotation = Rotations.Euler(45, 0, 0);
        _projector = new GameObject("aim").AddComponent<Projector>();
        _projector.Transform.Position = new Vector3(0, 5, 0);
        _projector.Transform.Rotation = Rotations.Euler(90, 0, 0); // looking straight down
        _projector.Orthographic = true;
        _projector.OrthographicSize = 2;
        _projector.FarClipPlane = 10;
        _projector.Material = new Material(Shader.Find(BuiltinShaders.ProjectorDecal)!);
    }

    public void Dispose()
    {
        _pass.Dispose();
        // Puts a fresh backend in the process-wide slot so that the recorder does not outlive the
        // test.
        Graphics.UseBackend(new NullRenderBackend());
    }

    private void Cube(string name, Vector3 position, int layer = 0, string shader = BuiltinShaders.Lit)
    {
        var go = new GameObject(name) { Layer = layer };
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(shader)!);
        go.Transform.Position = position;
    }

    /// <summary>
    /// Renders one frame and names the objects the projector drew onto, sorted so that draw order
    /// does not matter.
    /// </summary>
    private string[] Projected()
    {
        _loop.Tick(1f / 60);
        _pass.Present();
        // A projected draw has the projector as its source but keeps the receiver's world matrix.
        // The first ordinary draw with an equal matrix therefore identifies the receiver, which
        // requires cubes to stand at different places and to be visible to the camera.
        return _backend.LastFrameDraws.Where(d => ReferenceEquals(d.Item.Source, _projector))
            .Select(d => _backend.LastFrameDraws.First(r => !ReferenceEquals(r.Item.Source, _projector) && r.Item.LocalToWorld == d.Item.LocalToWorld).Item.Source)
            .Select(s => ((Component)s!).GameObject.Name).Order().ToArray();
    }

    [Fact]
    public void Opaque_receivers_inside_the_frustum_get_the_material_except_on_ignored_layers()
    {
        // Each cube tests one rule: the first two lie inside the box, x = 8 lies outside it, and
        // the last two lie inside but are left out for their layer and for their transparent
        // shader.
        Cube("below", Vector3.Zero);
        Cube("beside", new Vector3(1.5f, 0, 1));
        Cube("far away", new Vector3(8, 0, 0));
        Cube("ignored", new Vector3(-1, 0, 0), layer: 9);
        Cube("glass", new Vector3(0, 0, 1.5f), shader: BuiltinShaders.UnlitTransparent);
        // The field is a bit mask, so layer 9 is bit 9.
        _projector.IgnoreLayers = 1 << 9;

        Assert.Equal(["below", "beside"], Projected());
        var draw = _backend.LastFrameDraws.First(d => ReferenceEquals(d.Item.Source, _projector));
        Assert.Equal(RenderState.AlphaBlend, draw.State);
        Assert.True(draw.Values.ContainsKey("_ProjectorMatrix") && draw.Values.ContainsKey("_ShadowTex"));
    }

    // the projector's values are set again in place each frame: a moving one draws where it is now, for nothing
    [Fact]
    public void A_moving_projector_draws_from_where_it_is_now_and_its_frames_allocate_nothing_once_warm()
    {
        Cube("below", Vector3.Zero);
        Projected();
        Projected();
        // Recording the draws would itself allocate and spoil the measurement, so it is off while
        // measuring and on again before Projected needs the recorded draws.
        _backend.RecordDraws = false;
        var allocated = ThreadAllocation.Least(3, () =>
        {
            for (var i = 1; i <= 5; i++)
            {
                _projector.Transform.Position = new Vector3(i * 0.1f, 5, 0);
                _loop.Tick(1f / 60);
                _pass.Present();
            }
        });
        _backend.RecordDraws = true;

        // 0.7 is a place the measured loop never used, since it ended at 0.5, so a matrix left
        // over from an earlier frame could not pass the comparison below.
        _projector.Transform.Position = new Vector3(0.7f, 5, 0);
        Assert.Equal(["below"], Projected());
        Assert.True(_projector.TryGetProjection(out var now, out _));
        var draw = _backend.LastFrameDraws.Single(d => ReferenceEquals(d.Item.Source, _projector));
        Assert.Equal(now, (Matrix4x4)draw.Values["_ProjectorMatrix"]!);
        Assert.Equal(0, allocated);
    }

    // aim tips made with the map and kept hidden: the frame they first show finds room in the camera's lists
    [Fact]
    public void A_hidden_projector_is_given_room_in_the_frames_lists_so_showing_it_grows_none()
    {
        // Seven by seven cubes at half-unit steps span -1.5 to 1.5, so all 49 are receivers inside
        // the projector's box.
        for (var x = -3; x <= 3; x++)
            for (var z = -3; z <= 3; z++) Cube($"ground {x} {z}", new Vector3(x * 0.5f, 0, z * 0.5f));
        _projector.GameObject.SetActive(false);
        var kept = new List<(List<DrawItem> List, int Capacity)>();
        for (var i = 0; i < 2; i++)
        {
            Assert.Empty(Projected());
            // The list object is kept with its capacity while the projector is hidden. The final
            // check reads the same objects after the shown frames, when 49 cubes and 49
            // projections make 98 items, and an unchanged capacity proves that the room was there
            // beforehand.
            var list = _pass.LastFrame[0].ItemList;
            Assert.Equal(49, list.Count);
            kept.Add((list, list.Capacity));
        }

        _projector.GameObject.SetActive(true);
        for (var i = 0; i < 2; i++) Assert.Equal(49, Projected().Length);

        Assert.All(kept, k => Assert.True(k.List.Count == 98 && k.List.Capacity == k.Capacity, $"{k.List.Count} items in room for {k.List.Capacity}, was {k.Capacity}"));
    }

    // a warning's projector made with its effect and kept in a pool: the frame it first shows writes its projection
    // into the entries made when it woke, and adds its draws into the room the lists keep
    [Fact]
    public void A_projector_first_shown_writes_its_projection_without_allocating()
    {
        for (var x = -3; x <= 3; x++)
            for (var z = -3; z <= 3; z++) Cube($"ground {x} {z}", new Vector3(x * 0.5f, 0, z * 0.5f));
        _projector.GameObject.SetActive(false);
        var firstShown = ThreadAllocation.LeastMeasured(3, () =>
        {
            // A new copy is made in every run because only a projector that has never been shown
            // exercises the first showing.
            var shown = Object.Instantiate(_projector.GameObject);
            shown.SetActive(false);
            Assert.Empty(Projected());
            // Room for 49 cubes and 49 projections is reserved outside the measured call, so
            // growth of this list cannot count as an allocation of AddProjections.
            var items = new List<DrawItem>(2 * _pass.LastFrame[0].ItemList.Count);
            items.AddRange(_pass.LastFrame[0].ItemList);
            shown.SetActive(true);
            var allocated = ThreadAllocation.Of(() => Projector.AddProjections(items));
            Assert.Equal(98, items.Count);
            // Hides this copy again, so that the next run starts from a frame without projections.
            shown.SetActive(false);
            return allocated;
        });
        Assert.Equal(0, firstShown);
    }

    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(1f, 0f)]
    public void A_frustum_of_no_width_or_height_projects_nothing(float aspect, float size)
    {
        Cube("below", Vector3.Zero);
        // The width comes from size times aspect, so an aspect of 0 removes the width alone and a
        // size of 0 removes both. Such a frustum has no usable matrix, and the projector has to
        // report this instead of dividing by zero.
        _projector.AspectRatio = aspect;
        _projector.OrthographicSize = size;

        Assert.Empty(Projected());
        Assert.False(_projector.TryGetProjection(out _, out _));
    }

    [Fact]
    public void The_projector_matrix_maps_its_frustum_to_zero_to_one()
    {
        Assert.True(_projector.TryGetProjection(out var toProjector, out _));

        // The first point lies on the axis 0.1 below the projector and maps to the middle at depth
        // 0. The second lies 10 below and 2 to the side, at the far plane and the edge, so its x
        // and depth both map to 1.
        var centre = Vector4.Transform(new Vector4(0, 5 - 0.1f, 0, 1), toProjector);
        var corner = Vector4.Transform(new Vector4(2, 5 - 10f, 2, 1), toProjector);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), new Vector3(centre.X, centre.Y, centre.Z) / centre.W, new Vector3Comparer(1e-4f));
        Assert.Equal(1f, corner.Z / corner.W, 4);
        Assert.Equal(1f, corner.X / corner.W, 4);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal though their bits differ, so a constant is
        /// the hash that cannot contradict Equals.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
