using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>The render backend in use (a null backend until the program installs another) and texture copies on it.</summary>
public static class Graphics
{
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private static IRenderBackend _backend = new NullRenderBackend();
    private static Mesh? _blitQuad;
    private static Material? _copyMaterial;

    private static readonly List<DrawItem> Queued = [];

    public static IRenderBackend Backend => _backend;

    /// <summary>Copies one level of one slice (element 0 for a 2D texture) into another of the same format and size.</summary>
    public static void CopyTexture(Texture src, int srcElement, int srcMip, Texture dst, int dstElement, int dstMip) =>
        TextureCopy.Copy(src, srcElement, srcMip, dst, dstElement, dstMip);

    /// <summary>Copies every level the two share from one slice into another.</summary>
    public static void CopyTexture(Texture src, int srcElement, Texture dst, int dstElement) =>
        TextureCopy.CopyAllLevels(src, srcElement, dst, dstElement);

    /// <summary>The draws queued by <see cref="DrawMeshInstanced"/> for this frame's cameras.</summary>
    internal static IReadOnlyList<DrawItem> QueuedDraws => Queued;

    // The matrix copies are kept and used again once the frame is drawn: a frame of thousands of instances would
    // otherwise make a large garbage array every frame. The queue keeps room as the draw lists do, and the copies
    // as many again as the busiest frame so far used: a camera that starts drawing later (a cutscene's, whose grass
    // queues draws of its own, for its reflection too) finds them made. The spare copies take that frame's lengths.
    private static readonly List<Matrix4x4[]> FreeCopies = [];
    private static int _copiesKept;

    internal static void ClearQueuedDraws()
    {
        var used = 0;
        foreach (var item in Queued)
        {
            if (item.Instances == null) continue;
            FreeCopies.Add(item.Instances);
            used++;
        }
        if (used > _copiesKept)
        {
            _copiesKept = 2 * used;
            while (FreeCopies.Count < _copiesKept)
                foreach (var item in Queued)
                    if (item.Instances != null && FreeCopies.Count < _copiesKept) FreeCopies.Add(new Matrix4x4[item.Instances.Length]);
        }
        // copies made for counts no longer asked for go, the shortest first
        while (FreeCopies.Count > _copiesKept) FreeCopies.Remove(Shortest());
        var count = Queued.Count;
        Queued.Clear();
        FrameListRoom.KeepAhead(Queued, count);
    }

    private static Matrix4x4[] Shortest()
    {
        var shortest = FreeCopies[0];
        foreach (var copy in FreeCopies)
            if (copy.Length < shortest.Length) shortest = copy;
        return shortest;
    }

    // the shortest kept copy that holds the count, else a new one
    private static Matrix4x4[] CopyFor(int count)
    {
        var best = -1;
        for (var i = 0; i < FreeCopies.Count; i++)
            if (FreeCopies[i].Length >= count && (best < 0 || FreeCopies[i].Length < FreeCopies[best].Length)) best = i;
        if (best < 0) return new Matrix4x4[count];
        var copy = FreeCopies[best];
        FreeCopies[best] = FreeCopies[^1];
        FreeCopies.RemoveAt(FreeCopies.Count - 1);
        return copy;
    }

    /// <summary>
    /// Draws a mesh once in one camera's next drawing in this frame, as the scene's renderers are drawn; a
    /// camera's begin-rendering handlers may call it for the camera being drawn. A backend that takes no items
    /// (<see cref="IRenderBackend.TakesItems"/>) is given none of these, nor of <see cref="DrawMeshInstanced"/>.
    /// </summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera camera,
        bool castShadows = true, bool receiveShadows = true, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(camera);
        if (!_backend.TakesItems) return;
        MaterialPropertyBlock? block = null;
        if (properties != null)
        {
            block = new MaterialPropertyBlock();
            block.CopyFrom(properties);
        }
        for (var sub = 0; sub < Math.Max(1, mesh.SubMeshCount); sub++)
            Queued.Add(new DrawItem(mesh, sub, material, block, matrix, layer)
            {
                Lighting = ItemLighting.Default with { CastShadows = castShadows, ReceiveShadows = receiveShadows },
                OnlyCamera = camera,
            });
    }

    /// <summary>
    /// Draws <paramref name="count"/> copies of a submesh in one instanced call in this frame's cameras, one per
    /// matrix (copied now, so the caller may reuse its array). The shader sees INSTANCING_ON; per-instance values go in <paramref name="properties"/>
    /// as arrays the shader indexes with gl_InstanceID. With <paramref name="camera"/> only that camera draws them; queued
    /// while the camera's rendering begins, they still join its drawing.
    /// </summary>
    public static void DrawMeshInstanced(Mesh mesh, int submeshIndex, Material material, Matrix4x4[] matrices, int count = -1,
        MaterialPropertyBlock? properties = null, int layer = 0, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(matrices);
        if (count < 0) count = matrices.Length;
        if (count > matrices.Length) throw new ArgumentOutOfRangeException(nameof(count), $"Only {matrices.Length} matrices were given for {count} instances.");
        if (count == 0 || !_backend.TakesItems) return;
        var copy = CopyFor(count);
        Array.Copy(matrices, copy, count);
        var local = mesh.Bounds;
        var bounds = local.Transformed(copy[0]);
        for (var i = 1; i < count; i++) bounds.Encapsulate(local.Transformed(copy[i]));
        MaterialPropertyBlock? block = null;
        if (properties != null)
        {
            block = new MaterialPropertyBlock();
            block.CopyFrom(properties);
        }
        Queued.Add(new DrawItem(mesh, submeshIndex, material, block, Matrix4x4.Identity, layer)
        {
            Instances = copy,
            InstanceCount = count,
            SubmittedBounds = bounds,
            OnlyCamera = camera,
        });
    }

    /// <summary>Installs a backend and disposes of the previous one.</summary>
    public static void UseBackend(IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (ReferenceEquals(backend, _backend)) return;
        var previous = _backend;
        _backend = backend;
        previous.Dispose();
    }

    /// <summary>
    /// Draws <paramref name="texture"/> on a unit square (0 to 1 on x and y) placed by <paramref name="pixelTransform"/>
    /// into <paramref name="destination"/>'s pixels, counted from its lower left corner; what lies outside the square
    /// is kept. Without a material the plain texture drawing is used.
    /// </summary>
    public static void DrawTexture(RenderTexture destination, Texture texture, Matrix4x4 pixelTransform, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(destination);
        ArgumentNullException.ThrowIfNull(texture);
        if (ReferenceEquals(texture, destination)) throw new ArgumentException("A texture cannot be drawn onto itself.", nameof(texture));
        material ??= _copyMaterial ??= new Material(Shader.Find(BuiltinShaders.UnlitTexture)!) { Name = "Blit Copy" };
        DrawQuad(destination, new Vector3(destination.Width / 2f, destination.Height / 2f, -1), destination.Height / 2f,
            CameraClearFlags.Nothing, texture, material, Matrix4x4.CreateTranslation(0.5f, 0.5f, 0f) * pixelTransform);
    }

    /// <summary>Draws the unit quad with <paramref name="source"/> as "_MainTex" through an orthographic view looking along +z.</summary>
    private static void DrawQuad(RenderTexture? destination, Vector3 eye, float halfHeight, CameraClearFlags clear,
        Texture source, Material material, Matrix4x4 model)
    {
        var camera = new CameraView
        {
            Position = eye,
            Orthographic = true,
            OrthographicSize = halfHeight,
            NearClipPlane = 0.5f,
            FarClipPlane = 1.5f,
            ClearFlags = clear,
            TargetTexture = destination,
        };
        var block = new MaterialPropertyBlock();
        block.SetTexture(MainTexId, source);
        var quad = _blitQuad ??= PrimitiveMeshes.Quad();
        var item = new DrawItem(quad, 0, material, block, model, 0);
        var list = DrawListBuilder.Build(camera, _backend.ScreenWidth, _backend.ScreenHeight, [item], SceneLighting.AmbientOnly(Color.White));
        _backend.Execute(list);
    }

    /// <summary>Copies <paramref name="source"/> over the whole of <paramref name="destination"/> (null: the screen).</summary>
    public static void Blit(Texture source, RenderTexture? destination) =>
        Blit(source, destination, _copyMaterial ??= new Material(Shader.Find(BuiltinShaders.UnlitTexture)!) { Name = "Blit Copy" });

    /// <summary>
    /// Draws <paramref name="source"/> through <paramref name="material"/> (as its "_MainTex") over the whole of
    /// <paramref name="destination"/>, or the screen when null. The destination's depth is cleared.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? destination, Material material)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(material);
        if (ReferenceEquals(source, destination)) throw new ArgumentException("A texture cannot be copied onto itself.", nameof(destination));
        var width = destination?.Width ?? _backend.ScreenWidth;
        var height = destination?.Height ?? _backend.ScreenHeight;
        var aspect = height > 0 ? width / (float)height : 1f;
        DrawQuad(destination, new Vector3(0, 0, -1), 0.5f, CameraClearFlags.Depth, source, material, Matrix4x4.CreateScale(aspect, 1, 1));
    }
}
