/*
 * Follows changing mesh data to the device at several levels. MeshPartLayout is tested on plain
 * arrays, splitting triangles into pieces that 16-bit indices can address, and IndexVersion as the
 * sign that indices really changed. The window tests draw frames and compare DeviceHandle before
 * and after: the same object means the buffers were kept, another that they were replaced. They
 * set the process-wide Graphics backend, then start a new EngineLoop and build their objects, and
 * in finally put a null backend back before the window's using disposes it.
 */
using TestKit;
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Raylib;
using Engine.Tests.Platform;

namespace Engine.Tests.Rendering;

/// <summary>
/// Meshes rewritten every frame keep their device buffers and write into them; any submesh, however many
/// vertices it uses, draws with 16-bit indices by being split into pieces.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public class DynamicMeshTests
{
    [Fact]
    public void An_effect_buffer_that_rewrites_its_indices_in_place_tells_the_device_and_one_that_repeats_them_does_not()
    {
        var buffer = new DynamicMeshBuffer("strip");
        void Frame(int quads)
        {
            buffer.Begin();
            buffer.Reserve(quads * 4, quads * 6);
            for (var q = 0; q < quads; q++)
            {
                // Only the first corner's index is kept; the other three corners are added
                // straight after it, so they are v + 1 to v + 3.
                var v = buffer.Vertex(new Vector3(q, 0, 0), Vector2.Zero, Color.White);
                buffer.Vertex(new Vector3(q, 1, 0), Vector2.Zero, Color.White);
                buffer.Vertex(new Vector3(q + 1, 1, 0), Vector2.Zero, Color.White);
                buffer.Vertex(new Vector3(q + 1, 0, 0), Vector2.Zero, Color.White);
                buffer.Quad(v, v + 1, v + 2, v + 3);
            }
            buffer.Commit();
        }

        Frame(3);
        Assert.True(buffer.Mesh.IsDynamic);
        var version = buffer.Mesh.IndexVersion;
        // The same three quads give the same 18 indices, so the version must stay although the
        // whole buffer was written again.
        Frame(3);
        Assert.Equal(version, buffer.Mesh.IndexVersion);
        // A trail that grows by a quad keeps its arrays but writes new indices into them.
        Frame(4);
        Assert.NotEqual(version, buffer.Mesh.IndexVersion);
    }

    [Theory]
    [InlineData(1, 5)]
    [InlineData(2, 5)]
    [InlineData(40, 5)]
    [InlineData(40, 7)]
    [InlineData(40, MeshPartLayout.MostVertices)]
    public void Pieces_rebuild_the_triangles_within_the_vertex_limit(int quads, int mostVertices)
    {
        // Each quad has four vertices of its own. With a limit of 5 no piece can hold triangles of
        // two quads, as that takes at least 3 + 3 vertices; with 7 a whole quad and half of the
        // next can fit, which cuts a quad between pieces.
        var triangles = Quads(quads).Triangles;

        var parts = MeshPartLayout.Split(triangles, mostVertices);

        Assert.All(parts, p => Assert.InRange(p.Sources.Length, 3, mostVertices));
        // A piece's indices are local: each points into Sources, which gives the vertex number in
        // the whole mesh. Mapped back and joined in order, the pieces must repeat the original
        // triangles exactly, order included.
        var rebuilt = parts.SelectMany(p => p.Indices.Select(i => p.Sources[i])).ToArray();
        Assert.Equal(triangles, rebuilt);
    }

    [Theory]
    [InlineData(1, 4, 6, true)]
    [InlineData(40, 160, 240, true)]
    [InlineData(40, 256, 512, true)]
    [InlineData(40, 159, 240, false)]
    [InlineData(40, 160, 239, false)]
    public void A_split_into_a_pieces_own_buffers_matches_the_split_or_says_it_does_not_fit(int quads, int vertexRoom, int indexRoom, bool fits)
    {
        // Forty quads need exactly 160 vertices and 240 indices, so the cases cover a perfect fit,
        // spare room, and one entry too few on either side.
        var triangles = Quads(quads).Triangles;
        var sources = new int[vertexRoom];
        var indices = new ushort[indexRoom];

        Assert.Equal(fits, MeshPartLayout.TrySplitInto(triangles, sources, indices, out var sourceCount, out var indexCount));
        if (!fits) return;
        // Split serves as the reference. The kept buffers may be longer than the piece, so only
        // the filled part given by the two counts is compared.
        var piece = Assert.Single(MeshPartLayout.Split(triangles));
        Assert.Equal(piece.Sources, sources[..sourceCount]);
        Assert.Equal(piece.Indices, indices[..indexCount]);
    }

    [Fact]
    public void Splitting_into_kept_buffers_again_allocates_nothing()
    {
        var triangles = Quads(40).Triangles;
        var sources = new int[256];
        var indices = new ushort[512];
        MeshPartLayout.TrySplitInto(triangles, sources, indices, out _, out _);
        // Starting at index 6 leaves out the first quad, so the measured split has different input
        // from the one before: 156 vertices and 234 indices, still within the room of 256 and 512.
        Assert.Equal(0, ThreadAllocation.Least(3, () => MeshPartLayout.TrySplitInto(triangles.AsSpan(6), sources, indices, out _, out _)));
    }

    [Fact]
    public void A_submesh_beyond_16_bit_indices_is_drawn_in_indexed_pieces()
    {
        // 20,000 quads: 80,000 vertices.
        var triangles = Quads(20_000).Triangles;

        var parts = MeshPartLayout.Split(triangles);

        // A 16-bit index can tell at most 65,536 vertices apart, so 80,000 cannot go in one piece
        // but fit in two.
        Assert.Equal(2, parts.Count);
        Assert.Equal(triangles, parts.SelectMany(p => p.Indices.Select(i => p.Sources[i])).ToArray());
    }

    [Fact]
    public void Index_version_moves_only_when_the_indices_change()
    {
        var mesh = Quads(2);
        var version = mesh.IndexVersion;
        // Moved vertices and equal indices written back, through the property or through
        // SetTriangles, do not count as an index change.
        mesh.Vertices = mesh.Vertices.Select(v => v + Vector3.UnitX).ToArray();
        mesh.Triangles = mesh.Triangles;
        mesh.SetTriangles(mesh.GetTriangles(0), 0);
        Assert.Equal(version, mesh.IndexVersion);

        // Six indices keep the first of the two quads, which is a real change even though the
        // vertices stay.
        mesh.Triangles = mesh.Triangles[..6];
        Assert.NotEqual(version, mesh.IndexVersion);
    }

    [NeedsDisplayFact]
    public void A_dynamic_mesh_is_updated_in_place_and_draws_its_new_vertices()
    {
        using var window = new RaylibBackend(64, 64, "Dynamic mesh test");
        Graphics.UseBackend(window);
        try
        {
            var (camera, material) = RedOnBlack();

            var trail = Quads(3, spacing: 0f);
            trail.MarkDynamic();
            var still = Quads(1, spacing: 0f);
            Show(trail, material, Vector3.Zero);
            // Raised by 0.9 the still quad covers y from 0.4 up, so it never colours the row at y
            // = 0 that RedAt reads.
            Show(still, material, new Vector3(0, 0.9f, 0));

            // The trail is one unit wide: centred on -0.5 it covers x from -1 to 0, so the first
            // sample is red and the second black. Moved to 0.5 the answers swap, which shows that
            // the new vertices reached the device.
            Assert.Equal([true, false], RedAt(window, camera, trail, [-0.5f, 0.5f], dx: -0.5f));
            var handle = trail.DeviceHandle;
            var stillHandle = still.DeviceHandle;
            Assert.Equal([false, true], RedAt(window, camera, trail, [-0.5f, 0.5f], dx: 0.5f));
            Assert.Same(handle, trail.DeviceHandle);

            // A fourth quad: new indices, still within the room the device copy keeps.
            var grown = Quads(4, spacing: 0f);
            trail.Clear();
            trail.Vertices = grown.Vertices;
            trail.Triangles = grown.Triangles;
            Assert.Equal([true, false], RedAt(window, camera, trail, [-0.5f, 0.5f], dx: -0.5f));
            Assert.Same(handle, trail.DeviceHandle);
            Assert.NotNull(stillHandle);

            // The contrast to the trail: this mesh was not marked dynamic, so even assigning its
            // own vertices back makes the next frame give it a new device copy.
            still.Vertices = still.Vertices;
            Frame(window, camera);
            Assert.NotSame(stillHandle, still.DeviceHandle);
        }
        finally
        {
            Graphics.UseBackend(new NullRenderBackend());
        }
    }

    [NeedsDisplayFact]
    public void A_dynamic_mesh_with_second_uvs_and_tangents_is_updated_in_place_too()
    {
        // a processor-skinned character's copy carries both and is rewritten every frame
        using var window = new RaylibBackend(64, 64, "Dynamic mesh test");
        Graphics.UseBackend(window);
        try
        {
            var (camera, material) = RedOnBlack();
            var body = Quads(3, spacing: 0f);
            // Both arrays are as long as the vertex array. RedAt moves vertices without changing
            // their count, so the streams still match when the mesh is rewritten.
            body.Uv2 = new Vector2[body.VertexCount];
            body.Tangents = Enumerable.Repeat(new Vector4(1, 0, 0, 1), body.VertexCount).ToArray();
            body.MarkDynamic();
            Show(body, material, Vector3.Zero);

            Assert.Equal([true, false], RedAt(window, camera, body, [-0.5f, 0.5f], dx: -0.5f));
            var handle = body.DeviceHandle;
            Assert.Equal([false, true], RedAt(window, camera, body, [-0.5f, 0.5f], dx: 0.5f));
            Assert.Same(handle, body.DeviceHandle);

            // a tangent stream that goes away needs other buffers
            body.Tangents = [];
            Frame(window, camera);
            Assert.NotSame(handle, body.DeviceHandle);
        }
        finally
        {
            Graphics.UseBackend(new NullRenderBackend());
        }
    }

    [NeedsDisplayFact]
    public void A_skinned_characters_copy_keeps_its_device_buffers_as_the_pose_changes()
    {
        using var window = new RaylibBackend(64, 64, "Dynamic mesh test");
        Graphics.UseBackend(window);
        try
        {
            new EngineLoop();
            var camera = new GameObject("camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 1.5f, -6);
            var character = Object.Instantiate(GltfImporter.Import(Models.TestModels.Rigged().WriteGLB().ToArray(), "rigged").Template);
            var body = character.Transform.Find("Armature/Body")!.GetComponent<SkinnedMeshRenderer>()!;
            var spine = character.Transform.Find("Armature/Hips/Spine")!;

            Frame(window, camera);
            var copy = body.CurrentMesh()!;
            var handle = copy.DeviceHandle;
            Assert.NotNull(handle);
            spine.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            Frame(window, camera);

            // Equal versions say the device holds the copy's latest content, and the unchanged
            // handle that it got there without new buffers. The last check makes sure the renderer
            // still draws from the same mesh object.
            Assert.Equal(copy.ContentVersion, copy.DeviceVersion);
            Assert.Same(handle, copy.DeviceHandle);
            Assert.Same(copy, body.CurrentMesh());
        }
        finally
        {
            Graphics.UseBackend(new NullRenderBackend());
        }
    }

    // A renderer has its mesh's device copy from the moment it joins the scene (one built with it, or given to it
    // later), so the frame that first shows a large mesh splits and uploads none of it: it allocates about what the
    // next frame does (the split alone of this one would add some 70 KB; a one-off of a busy test process, far less).
    [NeedsDisplayFact]
    public void A_mesh_renderer_is_ready_to_draw_as_it_joins_the_scene_so_its_first_frame_uploads_none_of_it()
    {
        using var window = new RaylibBackend(64, 64, "Dynamic mesh test");
        Graphics.UseBackend(window);
        try
        {
            var (camera, red) = RedOnBlack();
            // the material's program and the lists are made by a small grid's first frame
            var warm = new GameObject("warm-up");
            warm.AddComponent<MeshFilter>().SharedMesh = Grid(2);
            warm.AddComponent<MeshRenderer>().SharedMaterial = red;
            Frame(window, camera);
            Frame(window, camera);
            Object.DestroyImmediate(warm);
            foreach (var later in new[] { false, true })
            {
                var mesh = Grid(100);
                var go = new GameObject("grid");
                // The filter comes first in one round and the renderer in the other, so whichever
                // component completes the pair must prepare the device copy. It is checked before
                // any frame is drawn.
                if (!later) go.AddComponent<MeshFilter>().SharedMesh = mesh;
                go.AddComponent<MeshRenderer>().SharedMaterial = red;
                if (later) go.AddComponent<MeshFilter>().SharedMesh = mesh;
                Assert.False(mesh.IsDeviceCopyStale);

                var firstFrame = ThreadAllocation.Of(() => Frame(window, camera));
                var nextFrame = ThreadAllocation.Of(() => Frame(window, camera));
                // Only the upper bound matters, as the first frame may well allocate less than the
                // next. The 16 KB allowed stays far below the 70 KB or so that a split would add.
                Assert.InRange(firstFrame - nextFrame, long.MinValue, 16 * 1024);
                Object.DestroyImmediate(go);
            }
        }
        finally
        {
            Graphics.UseBackend(new NullRenderBackend());
        }
    }

    // side by side squares of two triangles each, across the orthographic camera's view
    private static Mesh Grid(int side)
    {
        var vertices = new Vector3[side * side];
        var triangles = new List<int>();
        for (var y = 0; y < side; y++)
            for (var x = 0; x < side; x++)
            {
                vertices[y * side + x] = new Vector3(x * 2f / side - 1f, y * 2f / side - 1f, 0f);
                // The last column and the top row have no neighbour to form a square with; without
                // this the indices would wrap into the next row or run past the array.
                if (x + 1 >= side || y + 1 >= side) continue;
                int a = y * side + x, b = a + 1, c = a + side, d = c + 1;
                triangles.AddRange([a, c, b, b, c, d]);
            }
        return new Mesh("grid") { Vertices = vertices, Triangles = [.. triangles] };
    }

    // Two cameras of one drawing see the character, the second into a texture, and a reflection's drawn by hand from
    // inside the first: it is skinned and its device copy written once a frame; all turned away, neither happens.
    [NeedsDisplayFact]
    public void A_skinned_character_two_cameras_draw_is_skinned_and_uploaded_once_a_frame_in_a_window()
    {
        using var window = new RaylibBackend(64, 64, "Dynamic mesh test");
        Graphics.UseBackend(window);
        Action<Camera>? reflect = null;
        try
        {
            new EngineLoop();
            var main = new GameObject("camera").AddComponent<Camera>();
            main.Transform.Position = new Vector3(0, 1.5f, -6);
            var second = new GameObject("second").AddComponent<Camera>();
            second.Transform.Position = new Vector3(0, 1.5f, 6);
            second.Transform.LookAt(new Vector3(0, 1.5f, 0));
            second.TargetTexture = new RenderTexture(32, 32, 24);
            var reflection = new GameObject("reflection").AddComponent<Camera>();
            reflection.Transform.Position = new Vector3(0, -1.5f, -6);
            reflection.TargetTexture = new RenderTexture(32, 32, 24);
            reflection.Enabled = false;
            // The guard is needed because drawing the reflection raises this event again for its
            // own camera, which would otherwise call Render without end.
            reflect = c => { if (c == main) reflection.Render(); };
            RenderPipelineManager.BeginCameraRendering += reflect;
            var character = Object.Instantiate(GltfImporter.Import(Models.TestModels.Rigged().WriteGLB().ToArray(), "rigged").Template);
            var body = character.Transform.Find("Armature/Body")!.GetComponent<SkinnedMeshRenderer>()!;
            Frame(window, main, second);
            var copy = body.CurrentMesh()!;
            // The counts are taken after a first frame, so that setting up the character is left
            // out of what the next frame is measured by.
            var (posed, version) = (body.TimesPosed, copy.ContentVersion);

            Frame(window, main, second);
            // Three cameras draw the character in this frame, yet both counts go up by one, not
            // three.
            Assert.Equal((posed + 1, version + 1), (body.TimesPosed, copy.ContentVersion));
            Assert.Equal(copy.ContentVersion, copy.DeviceVersion);

            // Each camera now looks away from the character at the origin: main and the reflection
            // from z = -6 towards -12, the second from 6 towards 12. The counts must stay where
            // the previous frame left them.
            main.Transform.LookAt(new Vector3(0, 1.5f, -12));
            second.Transform.LookAt(new Vector3(0, 1.5f, 12));
            reflection.Transform.LookAt(new Vector3(0, -1.5f, -12));
            Frame(window, main, second);
            Assert.Equal((posed + 1, version + 1), (body.TimesPosed, copy.ContentVersion));
        }
        finally
        {
            // The event outlives the test, so a handler left on it would run in later tests.
            // Removing a null handler does nothing if setup failed before it was assigned.
            RenderPipelineManager.BeginCameraRendering -= reflect;
            Graphics.UseBackend(new NullRenderBackend());
        }
    }

    // A fresh loop with an orthographic camera over black, and a red material to draw with.
    private static (Camera Camera, Material Red) RedOnBlack()
    {
        new EngineLoop();
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        // A size of 1 shows y from -1 to 1, and in a square window x as well. In 64 pixels, world
        // x = -0.5 falls at about pixel 16 and 0.5 at 48.
        camera.OrthographicSize = 1f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        camera.Transform.Position = new Vector3(0, 0, -5);
        return (camera, new Material(Shader.Find(BuiltinShaders.UnlitColor)!) { Color = Color.Red });
    }

    // Quads a unit square wide, side by side (or stacked when the spacing is 0), in one submesh.
    private static Mesh Quads(int count, float spacing = 2f)
    {
        var quad = PrimitiveMeshes.Quad();
        var corners = quad.Vertices;
        var corner = quad.Triangles;
        var mesh = new Mesh("quads");
        mesh.Vertices = Enumerable.Range(0, count).SelectMany(q => corners.Select(c => c + new Vector3(q * spacing, 0, 0))).ToArray();
        // Quads share no vertices, so each one's indices are shifted by the corners before it: the
        // second quad's start at 4. This makes the vertex count exactly four per quad.
        mesh.Triangles = Enumerable.Range(0, count).SelectMany(q => corner.Select(i => i + q * corners.Length)).ToArray();
        return mesh;
    }

    private static void Show(Mesh mesh, Material material, Vector3 position)
    {
        var go = new GameObject(mesh.Name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    // Moves every vertex of the mesh to be centred dx across, draws, and tells which of the world x are red.
    private static bool[] RedAt(RaylibBackend window, Camera camera, Mesh mesh, float[] xs, float dx)
    {
        var vertices = mesh.Vertices;
        // Taking the current centre away first makes dx an absolute place, so repeated calls do
        // not add up their moves.
        var centre = vertices.Aggregate(Vector3.Zero, (sum, v) => sum + v) / vertices.Length;
        mesh.Vertices = vertices.Select(v => v - centre + new Vector3(dx, 0, 0)).ToArray();
        window.BeginFrame();
        RenderPass.RenderCameras([camera]);
        var red = xs.Select(x =>
        {
            var screen = camera.WorldToScreenPoint(new Vector3(x, 0, 0));
            var pixel = window.ReadPixels(null, new RectInt((int)screen.X, (int)screen.Y, 1, 1));
            return pixel[0] > 200 && pixel[1] < 50;
        }).ToArray();
        // The ToArray above has already run the pixel reads by now; a lazy Select would put them
        // off until after the frame had ended.
        window.EndFrame();
        return red;
    }

    private static void Frame(RaylibBackend window, params Camera[] cameras)
    {
        window.BeginFrame();
        RenderPass.RenderCameras(cameras);
        window.EndFrame();
    }
}
