/*
 * Holds the device side of meshes, textures and render textures, made when first asked for and
 * remade when the resource's content has moved on. The copy hangs on the resource itself as
 * DeviceHandle, and DeviceVersion records which ContentVersion it was made from. Draw-time lookups
 * and Prepare share one test: a stale copy, or a handle of another type, leads to an upload. An
 * upload rewrites the existing buffers where they fit, and otherwise goes through Release and
 * builds anew. The set of live resources lets ReleaseDestroyed and Dispose find the copies made
 * here, so whatever sets a handle must also add to that set.
 */
using System.Numerics;
using Rl = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using RlRenderTexture = Raylib_cs.RenderTexture2D;

namespace Engine.Rendering.Raylib;

/// <summary>
/// Device copies of meshes (Raylib meshes per submesh, see <see cref="MeshPartLayout"/>), textures and render
/// textures. A handle of another backend (one installed earlier) counts as no copy.
/// </summary>
internal sealed unsafe class RaylibResources(GlState gl) : IDisposable
{
    /// <summary>
    /// Compared by reference, so two resources with equal content stay two entries and an entry can
    /// still be found after its resource has changed.
    /// </summary>
    private readonly HashSet<GraphicsResource> _live = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Indexed by submesh, then by part. Replaced as a whole on a rebuild; an in-place update
    /// changes the parts inside it.
    /// </summary>
    private sealed class DeviceMesh(DevicePart[][] subMeshes, int indexVersion, bool coloured)
    {
        public DevicePart[][] SubMeshes { get; } = subMeshes;
        /// <summary>
        /// The mesh's IndexVersion at the last split. While it matches, the triangles are unchanged
        /// and an update only has to rewrite vertices through the old Sources.
        /// </summary>
        public int IndexVersion { get; set; } = indexVersion;
        /// <summary>
        /// Fixed for the copy's life, because the colour buffer is made, or left out, when the
        /// parts are built.
        /// </summary>
        public bool Coloured { get; } = coloured;
    }

    /// <summary>A Raylib mesh whose buffers hold up to the capacities; its counts say how much is in use.</summary>
    private sealed class DevicePart(RlMesh mesh, int[] sources, int vertexCapacity, int indexCapacity)
    {
        /// <summary>
        /// A field rather than a property: WriteVertices takes it by ref and the split methods set
        /// its counts, which on a property would act on a copy of the struct.
        /// </summary>
        public RlMesh Mesh = mesh;
        // the mesh vertex each device vertex copies; the first SourceCount are in use
        public int[] Sources { get; set; } = sources;
        /// <summary>
        /// Starts as the whole array; BuildPart lowers it when it hands over an array padded to
        /// full capacity.
        /// </summary>
        public int SourceCount { get; set; } = sources.Length;
        public int VertexCapacity { get; } = vertexCapacity;
        public int IndexCapacity { get; } = indexCapacity;
    }

    private sealed class DeviceTexture(RlTexture texture)
    {
        /// <summary>
        /// Settable because generating mipmaps changes the struct, which then has to be stored
        /// back.
        /// </summary>
        public RlTexture Texture { get; set; } = texture;
        /// <summary>
        /// Null until the first ApplySampler, so a new device texture gets its settings on first
        /// use. A field, so that it can be passed by ref.
        /// </summary>
        public FilterMode? Filter;
        public TextureWrapMode? Wrap;
    }

    /// <summary>
    /// Never refilled: a stale render texture gets a new instance, which also clears the remembered
    /// sampler settings along with the old target.
    /// </summary>
    private sealed class DeviceRenderTexture(RlRenderTexture target)
    {
        public RlRenderTexture Target { get; } = target;
        public FilterMode? Filter;
        public TextureWrapMode? Wrap;
    }

    /// <summary>How many Raylib meshes draw one submesh (none when it has no triangles).</summary>
    public int PartCount(Mesh mesh, int subMesh)
    {
        if (mesh.IsDeviceCopyStale || mesh.DeviceHandle is not DeviceMesh) Upload(mesh);
        var subMeshes = ((DeviceMesh)mesh.DeviceHandle!).SubMeshes;
        // An index out of range counts as no parts, so a caller looping over the count draws
        // nothing instead of failing.
        return subMesh >= 0 && subMesh < subMeshes.Length ? subMeshes[subMesh].Length : 0;
    }

    /// <summary>One of the Raylib meshes of a submesh, after <see cref="PartCount"/> brought the copy up to date.</summary>
    public RlMesh MeshPart(Mesh mesh, int subMesh, int part) => ((DeviceMesh)mesh.DeviceHandle!).SubMeshes[subMesh][part].Mesh;

    /// <summary>The texture to bind for a sampler; render textures give their colour buffer.</summary>
    public RlTexture TextureFor(Texture texture)
    {
        switch (texture)
        {
            case RenderTexture rt:
                // Must run before the handle is read below, since it may replace a stale handle
                // with a new one.
                var target = Target(rt);
                var state = (DeviceRenderTexture)rt.DeviceHandle!;
                // A depth texture samples its depth buffer.
                var sampled = rt.Format == RenderTextureFormat.Depth ? target.Depth : target.Texture;
                ApplySampler(sampled, rt, ref state.Filter, ref state.Wrap);
                return sampled;
            case Texture2D t2:
                if (t2.IsDeviceCopyStale || t2.DeviceHandle is not DeviceTexture) Upload(t2);
                // Read only after the upload, which may have put a new DeviceTexture on the
                // handle.
                var device = (DeviceTexture)t2.DeviceHandle!;
                ApplySampler(device.Texture, t2, ref device.Filter, ref device.Wrap);
                return device.Texture;
            default:
                throw new NotSupportedException($"Texture type {texture.GetType().Name} cannot be drawn.");
        }
    }

    public RlRenderTexture Target(RenderTexture texture)
    {
        if (texture.IsDeviceCopyStale || texture.DeviceHandle is not DeviceRenderTexture)
        {
            // Frees the old target first and leaves the handle null, so if the load below fails
            // the texture has no copy and the next call tries again.
            Release(texture);
            var target = RaylibTargets.Load(texture, gl);
            if (!Rl.IsRenderTextureValid(target)) throw new InvalidOperationException($"Render texture '{texture.Name}' could not be made on the device.");
            texture.DeviceHandle = new DeviceRenderTexture(target);
            // Set only after the validity check, as it is what marks the copy as current.
            texture.DeviceVersion = texture.ContentVersion;
            _live.Add(texture);
        }
        return ((DeviceRenderTexture)texture.DeviceHandle!).Target;
    }

    /// <summary>
    /// Brings a copy up to date ahead of its use. Sampler settings are left to TextureFor, and a
    /// kind of resource not listed here is passed over, where TextureFor would throw.
    /// </summary>
    public void Prepare(GraphicsResource resource)
    {
        switch (resource)
        {
            case Mesh m when m.IsDeviceCopyStale || m.DeviceHandle is not DeviceMesh: Upload(m); break;
            case Texture2D t when t.IsDeviceCopyStale || t.DeviceHandle is not DeviceTexture: Upload(t); break;
            case RenderTexture rt: Target(rt); break;
        }
    }

    /// <summary>
    /// Can be called with no copy present: a null handle, or one of another backend, matches no
    /// case and is simply dropped. Clearing the handle afterwards keeps a second call from
    /// unloading the same device objects twice.
    /// </summary>
    public void Release(GraphicsResource resource)
    {
        switch (resource.DeviceHandle)
        {
            case DeviceMesh dm:
                // UnloadMesh frees both the device buffers and the arrays BuildPart took from
                // MemAlloc, so the pointers in a part are dead after this.
                foreach (var parts in dm.SubMeshes) foreach (var part in parts) Rl.UnloadMesh(part.Mesh);
                break;
            case DeviceTexture dt:
                Rl.UnloadTexture(dt.Texture);
                break;
            case DeviceRenderTexture dr:
                RaylibTargets.Unload(dr.Target);
                break;
        }
        resource.DeviceHandle = null;
        resource.DeviceVersion = -1;
        _live.Remove(resource);
    }

    /// <summary>Frees the device copies of resources destroyed since the last call.</summary>
    public void ReleaseDestroyed()
    {
        // Gathered first, because Release takes each resource out of the set being walked. The
        // list is made only when something is gone, so the usual call allocates nothing.
        List<GraphicsResource>? gone = null;
        foreach (var r in _live)
            if (!r) (gone ??= []).Add(r);
        if (gone != null) foreach (var r in gone) Release(r);
    }

    public void Dispose()
    {
        // Walks a copy of the set, since Release removes from the set itself.
        foreach (var r in _live.ToList()) Release(r);
    }

    private void Upload(Mesh mesh)
    {
        // A failed attempt may already have overwritten some of the old parts. That does no harm,
        // because the Release below throws them all away before anything is rebuilt.
        if (mesh.IsDynamic && mesh.DeviceHandle is DeviceMesh current && TryUpdateInPlace(mesh, current))
        {
            mesh.DeviceVersion = mesh.ContentVersion;
            return;
        }
        Release(mesh);
        var subMeshes = new DevicePart[mesh.SubMeshCount][];
        for (var s = 0; s < subMeshes.Length; s++)
        {
            var layouts = MeshPartLayout.Split(mesh.SubMeshSpan(s));
            subMeshes[s] = new DevicePart[layouts.Count];
            for (var p = 0; p < layouts.Count; p++) subMeshes[s][p] = BuildPart(mesh, layouts[p]);
        }
        mesh.DeviceHandle = new DeviceMesh(subMeshes, mesh.IndexVersion, mesh.HasColors);
        // Last, once all the parts exist, so the mesh counts as current only with a complete copy.
        mesh.DeviceVersion = mesh.ContentVersion;
        _live.Add(mesh);
    }

    // Dynamic meshes get room to grow, so a mesh that changes size a little each frame still fits, and at least the
    // room their arrays were given (an effect's for its most particles), so filling that later rebuilds nothing.
    private static DevicePart BuildPart(Mesh mesh, MeshPartLayout layout)
    {
        // Only when the whole mesh fits in one part do its own vertex and index counts say how
        // much room that part may need; otherwise each part is sized from its own layout.
        var onePart = mesh.SubMeshCount == 1 && mesh.VertexCount <= MeshPartLayout.MostVertices;
        // A dynamic part with 300 vertices gets room for 512, cut to MostVertices if that is
        // lower; a static part gets exactly what it uses.
        var vertexCapacity = mesh.IsDynamic
            ? Math.Min(MeshPartLayout.MostVertices, (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(layout.Sources.Length, onePart ? mesh.VertexCount : 0)))
            : layout.Sources.Length;
        // A power of two is never a multiple of three, so it is rounded up to whole triangles: 300
        // indices give 512, then (512 + 2) / 3 * 3 = 513. Zero stays zero.
        var indexCapacity = mesh.IsDynamic
            ? ((int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(layout.Indices.Length, onePart ? mesh.SubMeshSpan(0).Length : 0)) + 2) / 3 * 3
            : layout.Indices.Length;
        // The counts name the full capacity for now, because UploadMesh sizes the device buffers
        // from them.
        var part = new RlMesh { VertexCount = vertexCapacity, TriangleCount = indexCapacity / 3 };
        // Raylib's own allocator is needed here, as UnloadMesh later frees these arrays with its
        // counterpart.
        part.Vertices = (float*)Rl.MemAlloc((uint)(vertexCapacity * 3 * sizeof(float)));
        part.Normals = (float*)Rl.MemAlloc((uint)(vertexCapacity * 3 * sizeof(float)));
        part.TexCoords = (float*)Rl.MemAlloc((uint)(vertexCapacity * 2 * sizeof(float)));
        if (mesh.HasColors) part.Colors = (byte*)Rl.MemAlloc((uint)(vertexCapacity * 4));
        // Always present: the lit program reads the second set, and drawing without its buffer is undefined.
        part.TexCoords2 = (float*)Rl.MemAlloc((uint)(vertexCapacity * 2 * sizeof(float)));
        if (mesh.TangentSpan.Length > 0) part.Tangents = (float*)Rl.MemAlloc((uint)(vertexCapacity * 4 * sizeof(float)));
        // The device's bone indices are bytes: a skin with more bones stays on the processor only.
        var weights = mesh.BoneWeightSpan;
        // A highest bone of 255 still fits and 256 does not. Leaving BoneIds null is what tells
        // WriteVertices to skip the skin.
        if (weights.Length > 0 && HighestBone(weights) <= byte.MaxValue)
        {
            part.BoneIds = (byte*)Rl.MemAlloc((uint)(vertexCapacity * 4));
            part.BoneWeights = (float*)Rl.MemAlloc((uint)(vertexCapacity * 4 * sizeof(float)));
        }
        part.Indices = (ushort*)Rl.MemAlloc((uint)(indexCapacity * sizeof(ushort)));
        // Comes after the optional arrays are allocated, since WriteVertices looks at their
        // pointers to decide which streams to fill.
        WriteVertices(mesh, layout.Sources, ref part);
        layout.Indices.AsSpan().CopyTo(new Span<ushort>(part.Indices, indexCapacity));
        Rl.UploadMesh(ref part, mesh.IsDynamic);
        // Narrowed to what is in use only after the upload, so the buffers keep their spare room
        // while draws cover just the real triangles.
        part.VertexCount = layout.Sources.Length;
        part.TriangleCount = layout.Indices.Length / 3;
        if (!mesh.IsDynamic || layout.Sources.Length == vertexCapacity) return new DevicePart(part, layout.Sources, vertexCapacity, indexCapacity);
        // a dynamic part's vertex list has its full room now, so later splits fill it in place
        var sources = new int[vertexCapacity];
        layout.Sources.AsSpan().CopyTo(sources);
        // The constructor takes SourceCount from the padded array's length, so it is set again to
        // the number really used.
        return new DevicePart(part, sources, vertexCapacity, indexCapacity) { SourceCount = layout.Sources.Length };
    }

    /// <summary>False when the new data does not fit the device buffers as they are; they are then rebuilt.</summary>
    private static bool TryUpdateInPlace(Mesh mesh, DeviceMesh device)
    {
        if (device.Coloured != mesh.HasColors) return false;
        // Skin weights are written when the buffers are made, not in place; a tangent stream that came or went
        // needs a buffer made or dropped.
        if (mesh.BoneWeightSpan.Length > 0) return false;
        var tangents = mesh.TangentSpan.Length > 0;
        // The buffers were made with or without tangents, and a null pointer here shows which; one
        // mismatch means a rebuild.
        foreach (var parts in device.SubMeshes)
            foreach (var part in parts)
                if ((part.Mesh.Tangents != null) != tangents) return false;
        if (device.IndexVersion != mesh.IndexVersion)
        {
            // Checked before splitting, because SplitIntoParts indexes the device's submeshes by
            // the mesh's count.
            if (device.SubMeshes.Length != mesh.SubMeshCount) return false;
            // The direct way is tried first, as it writes into existing arrays without building
            // layouts. If it gives up partway, SplitIntoParts either rewrites every part or
            // returns false, which leads to a rebuild, so a half-written split is never drawn.
            bool split = mesh.VertexCount <= MeshPartLayout.MostVertices && SplitIntoSingleParts(mesh, device) ||
                         SplitIntoParts(mesh, device);
            if (!split) return false;
            device.IndexVersion = mesh.IndexVersion;
        }
        // Runs after a new split too, since the new Sources may give each device vertex a
        // different mesh vertex.
        foreach (var parts in device.SubMeshes)
        {
            foreach (var part in parts)
            {
                var count = part.SourceCount;
                WriteVertices(mesh, part.Sources.AsSpan(0, count), ref part.Mesh);
                // Sizes are in bytes and cover only the vertices in use: 100 vertices send 100 * 3
                // * 4 = 1200 bytes of positions and leave the rest of the buffer alone.
                Rl.UpdateMeshBuffer(part.Mesh, RlMesh.VboIdIndexVertices, part.Mesh.Vertices, count * 3 * sizeof(float), 0);
                Rl.UpdateMeshBuffer(part.Mesh, RlMesh.VboIdIndexNormals, part.Mesh.Normals, count * 3 * sizeof(float), 0);
                Rl.UpdateMeshBuffer(part.Mesh, RlMesh.VboIdIndexTexCoords, part.Mesh.TexCoords, count * 2 * sizeof(float), 0);
                if (device.Coloured) Rl.UpdateMeshBuffer(part.Mesh, RlMesh.VboIdIndexColors, part.Mesh.Colors, count * 4, 0);
                Rl.UpdateMeshBuffer(part.Mesh, RlMesh.VboIdIndexTexCoords2, part.Mesh.TexCoords2, count * 2 * sizeof(float), 0);
                if (tangents) Rl.UpdateMeshBuffer(part.Mesh, RlMesh.VboIdIndexTangents, part.Mesh.Tangents, count * 4 * sizeof(float), 0);
            }
        }
        return true;
    }

    /// <summary>
    /// New triangles of a mesh that has one piece per submesh, split straight into the pieces' buffers; false when
    /// a submesh has more pieces or outgrows its buffers.
    /// </summary>
    private static bool SplitIntoSingleParts(Mesh mesh, DeviceMesh device)
    {
        // A submesh without triangles has no part and so fails this test as well; such a mesh is
        // left to SplitIntoParts.
        foreach (var parts in device.SubMeshes)
            if (parts.Length != 1) return false;
        for (var s = 0; s < device.SubMeshes.Length; s++)
        {
            var part = device.SubMeshes[s][0];
            // the layout's own array is sized to the first split; the part takes one of its full capacity, once
            if (part.Sources.Length < part.VertexCapacity) part.Sources = new int[part.VertexCapacity];
            var indices = new Span<ushort>(part.Mesh.Indices, part.IndexCapacity);
            // Writes the sources and indices straight into the part. On false, earlier submeshes
            // already hold new data, so the caller must not keep the copy unless another split
            // replaces it.
            if (!MeshPartLayout.TrySplitInto(mesh.SubMeshSpan(s), part.Sources, indices, out var sourceCount, out var indexCount))
                return false;
            part.SourceCount = sourceCount;
            part.Mesh.VertexCount = sourceCount;
            part.Mesh.TriangleCount = indexCount / 3;
            Rl.UpdateMeshBuffer(part.Mesh, RlMesh.VboIdIndexIndices, part.Mesh.Indices, indexCount * sizeof(ushort), 0);
        }
        return true;
    }

    /// <summary>New triangles of a mesh split anew into pieces, written into the pieces it has when they fit.</summary>
    private static bool SplitIntoParts(Mesh mesh, DeviceMesh device)
    {
        // Done in two passes: every layout is made and measured before any part is touched, so a
        // false from here leaves the parts as they were.
        var layouts = new List<MeshPartLayout>[mesh.SubMeshCount];
        for (var s = 0; s < layouts.Length; s++)
        {
            layouts[s] = MeshPartLayout.Split(mesh.SubMeshSpan(s));
            var parts = device.SubMeshes[s];
            if (layouts[s].Count != parts.Length) return false;
            for (var p = 0; p < parts.Length; p++)
            {
                if (layouts[s][p].Sources.Length > parts[p].VertexCapacity || layouts[s][p].Indices.Length > parts[p].IndexCapacity) return false;
            }
        }
        for (var s = 0; s < layouts.Length; s++)
        {
            for (var p = 0; p < layouts[s].Count; p++)
            {
                var part = device.SubMeshes[s][p];
                var layout = layouts[s][p];
                // The layout's array may be shorter than VertexCapacity, which is why
                // SplitIntoSingleParts checks the length before filling it.
                part.Sources = layout.Sources;
                part.SourceCount = layout.Sources.Length;
                part.Mesh.VertexCount = layout.Sources.Length;
                part.Mesh.TriangleCount = layout.Indices.Length / 3;
                layout.Indices.AsSpan().CopyTo(new Span<ushort>(part.Mesh.Indices, part.IndexCapacity));
                Rl.UpdateMeshBuffer(part.Mesh, RlMesh.VboIdIndexIndices, part.Mesh.Indices, layout.Indices.Length * sizeof(ushort), 0);
            }
        }
        return true;
    }

    /// <summary>
    /// Fills the part's arrays in main memory; sending them to the device is the caller's step.
    /// Each device vertex v copies mesh vertex sources[v]: with sources 7, 2 the first three
    /// position floats come from vertex 7 and the next three from vertex 2. Missing normals become
    /// straight up and missing texture coordinates zero, so those buffers hold defined values.
    /// </summary>
    private static void WriteVertices(Mesh mesh, ReadOnlySpan<int> sources, ref RlMesh part)
    {
        var positions = mesh.VertexSpan;
        var normals = mesh.NormalSpan;
        var uvs = mesh.UvSpan;
        var colours = mesh.ColorSpan;
        var bytes = mesh.Color32Span;
        var uv2 = mesh.Uv2Span;
        var tangents = mesh.TangentSpan;
        var weights = mesh.BoneWeightSpan;
        bool deviceBones = part.BoneIds != null;
        for (var v = 0; v < sources.Length; v++)
        {
            var src = sources[v];
            var p = positions[src];
            part.Vertices[v * 3] = p.X; part.Vertices[v * 3 + 1] = p.Y; part.Vertices[v * 3 + 2] = p.Z;
            var n = normals.Length > 0 ? normals[src] : Vector3.UnitY;
            part.Normals[v * 3] = n.X; part.Normals[v * 3 + 1] = n.Y; part.Normals[v * 3 + 2] = n.Z;
            var uv = uvs.Length > 0 ? uvs[src] : Vector2.Zero;
            part.TexCoords[v * 2] = uv.X; part.TexCoords[v * 2 + 1] = uv.Y;
            // Float colours win over byte colours when both are present. Either one needs the
            // Colors array, which BuildPart allocates only when HasColors is true.
            if (colours.Length > 0)
            {
                var c = colours[src];
                part.Colors[v * 4] = ToByte(c.R); part.Colors[v * 4 + 1] = ToByte(c.G);
                part.Colors[v * 4 + 2] = ToByte(c.B); part.Colors[v * 4 + 3] = ToByte(c.A);
            }
            else if (bytes.Length > 0)
            {
                var c = bytes[src];
                part.Colors[v * 4] = c.R; part.Colors[v * 4 + 1] = c.G;
                part.Colors[v * 4 + 2] = c.B; part.Colors[v * 4 + 3] = c.A;
            }
            var second = uv2.Length > 0 ? uv2[src] : Vector2.Zero;
            part.TexCoords2[v * 2] = second.X; part.TexCoords2[v * 2 + 1] = second.Y;
            // Tests the buffer, not the mesh's stream. The two agree because BuildPart allocates
            // from the same stream and TryUpdateInPlace refuses a mesh whose tangents came or
            // went.
            if (part.Tangents != null)
            {
                var t = tangents[src];
                part.Tangents[v * 4] = t.X; part.Tangents[v * 4 + 1] = t.Y; part.Tangents[v * 4 + 2] = t.Z; part.Tangents[v * 4 + 3] = t.W;
            }
            // Reached only while a part is being built, as skinned meshes are not updated in
            // place. The casts to byte rest on the limit BuildPart checked before making BoneIds.
            if (deviceBones)
            {
                var w = weights[src];
                part.BoneIds[v * 4] = (byte)w.BoneIndex0; part.BoneIds[v * 4 + 1] = (byte)w.BoneIndex1;
                part.BoneIds[v * 4 + 2] = (byte)w.BoneIndex2; part.BoneIds[v * 4 + 3] = (byte)w.BoneIndex3;
                part.BoneWeights[v * 4] = w.Weight0; part.BoneWeights[v * 4 + 1] = w.Weight1;
                part.BoneWeights[v * 4 + 2] = w.Weight2; part.BoneWeights[v * 4 + 3] = w.Weight3;
            }
        }
    }

    private void Upload(Texture2D texture)
    {
        var pixels = texture.PixelSpan;
        // Compressed data carries its own levels and cannot be updated in place by Raylib.
        var compressed = texture.IsBlockCompressed;
        // The device texture is kept when the size is unchanged, which also keeps its remembered
        // sampler settings.
        if (!compressed && texture.DeviceHandle is DeviceTexture existing && existing.Texture.Width == texture.Width && existing.Texture.Height == texture.Height)
        {
            fixed (byte* data = pixels) Rl.UpdateTexture(existing.Texture, data);
        }
        else
        {
            Release(texture);
            RlTexture device;
            fixed (byte* data = pixels)
            {
                // Only borrows the pinned managed pixels, so the load has to happen inside the
                // fixed block and the image must not be unloaded through Raylib.
                var image = new Raylib_cs.Image
                {
                    Data = data,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = compressed ? texture.MipmapCount : 1,
                    Format = DevicePixelFormat(texture.Format),
                };
                device = Rl.LoadTextureFromImage(image);
            }
            // Raylib reports a failed load as id 0. Throwing before the handle is set leaves the
            // texture without a copy.
            if (device.Id == 0) throw new InvalidOperationException($"Texture '{texture.Name}' could not be made on the device.");
            texture.DeviceHandle = new DeviceTexture(device);
            _live.Add(texture);
        }
        // Needed after an in-place update as well, since that rewrites only the base level and the
        // smaller ones would still show the old picture.
        if (texture.MipmapCount > 1 && !compressed)
        {
            var device = (DeviceTexture)texture.DeviceHandle!;
            var withLevels = device.Texture;
            Rl.GenTextureMipmaps(ref withLevels);
            device.Texture = withLevels;
        }
        texture.DeviceVersion = texture.ContentVersion;
    }

    /// <summary>
    /// The last case reads the data as four bytes a pixel, so another compressed format needs its
    /// own case here.
    /// </summary>
    private static Raylib_cs.PixelFormat DevicePixelFormat(TextureFormat format) => format switch
    {
        TextureFormat.ETC2_RGB => Raylib_cs.PixelFormat.CompressedEtc2Rgb,
        TextureFormat.ETC2_RGBA8 => Raylib_cs.PixelFormat.CompressedEtc2EacRgba,
        _ => Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
    };

    // The applied settings are passed by reference: a callback to remember them would be a new closure per draw.
    private static void ApplySampler(RlTexture device, Texture texture, ref FilterMode? filter, ref TextureWrapMode? wrap)
    {
        // Null equals no setting, so the first call for a device texture gets past this. Later
        // calls return here until one of the settings changes, and then both are sent again.
        if (filter == texture.FilterMode && wrap == texture.WrapMode) return;
        Rl.SetTextureFilter(device, texture.FilterMode switch
        {
            FilterMode.Point => Raylib_cs.TextureFilter.Point,
            FilterMode.Trilinear => Raylib_cs.TextureFilter.Trilinear,
            _ => Raylib_cs.TextureFilter.Bilinear,
        });
        Rl.SetTextureWrap(device, texture.WrapMode switch
        {
            TextureWrapMode.Clamp => Raylib_cs.TextureWrap.Clamp,
            TextureWrapMode.Mirror => Raylib_cs.TextureWrap.MirrorRepeat,
            _ => Raylib_cs.TextureWrap.Repeat,
        });
        filter = texture.FilterMode;
        wrap = texture.WrapMode;
    }

    /// <summary>
    /// Gives 0 for an empty span, which alone would look like a skin that fits; BuildPart therefore
    /// checks the length first.
    /// </summary>
    private static int HighestBone(ReadOnlySpan<BoneWeight> weights)
    {
        var highest = 0;
        foreach (var w in weights) highest = Math.Max(highest, w.HighestBone);
        return highest;
    }

    /// <summary>
    /// Clamped before scaling, so 1.2 gives 255 and -0.1 gives 0 instead of wrapping in the cast.
    /// Rounding goes to the nearest value, ties to even: 0.5 gives 127.5, then 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
