using System.Numerics;
using Rl = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using RlRenderTexture = Raylib_cs.RenderTexture2D;

namespace Engine.Rendering.Raylib;

/// <summary>
/// Device copies of meshes (one Raylib mesh per submesh), textures and render textures. A handle of another
/// backend (one installed earlier) counts as no copy.
/// </summary>
internal sealed unsafe class RaylibResources : IDisposable
{
    private readonly HashSet<GraphicsResource> _live = new(ReferenceEqualityComparer.Instance);

    private sealed class DeviceMesh(RlMesh?[] parts)
    {
        public RlMesh?[] Parts { get; } = parts;
    }

    private sealed class DeviceTexture(RlTexture texture)
    {
        public RlTexture Texture { get; set; } = texture;
        public FilterMode? Filter { get; set; }
        public TextureWrapMode? Wrap { get; set; }
    }

    private sealed class DeviceRenderTexture(RlRenderTexture target)
    {
        public RlRenderTexture Target { get; } = target;
        public FilterMode? Filter { get; set; }
        public TextureWrapMode? Wrap { get; set; }
    }

    /// <summary>The Raylib mesh of one submesh, or null when that submesh has no triangles.</summary>
    public RlMesh? MeshPart(Mesh mesh, int subMesh)
    {
        if (mesh.IsDeviceCopyStale || mesh.DeviceHandle is not DeviceMesh) Upload(mesh);
        var parts = ((DeviceMesh)mesh.DeviceHandle!).Parts;
        return subMesh >= 0 && subMesh < parts.Length ? parts[subMesh] : null;
    }

    /// <summary>The texture to bind for a sampler; render textures give their colour buffer.</summary>
    public RlTexture TextureFor(Texture texture)
    {
        switch (texture)
        {
            case RenderTexture rt:
                var target = Target(rt);
                var state = (DeviceRenderTexture)rt.DeviceHandle!;
                // A depth texture samples its depth buffer.
                var sampled = rt.Format == RenderTextureFormat.Depth ? target.Depth : target.Texture;
                ApplySampler(sampled, rt, state.Filter, state.Wrap, (f, w) => { state.Filter = f; state.Wrap = w; });
                return sampled;
            case Texture2D t2:
                if (t2.IsDeviceCopyStale || t2.DeviceHandle is not DeviceTexture) Upload(t2);
                var device = (DeviceTexture)t2.DeviceHandle!;
                ApplySampler(device.Texture, t2, device.Filter, device.Wrap, (f, w) => { device.Filter = f; device.Wrap = w; });
                return device.Texture;
            default:
                throw new NotSupportedException($"Texture type {texture.GetType().Name} cannot be drawn.");
        }
    }

    public RlRenderTexture Target(RenderTexture texture)
    {
        if (texture.IsDeviceCopyStale || texture.DeviceHandle is not DeviceRenderTexture)
        {
            Release(texture);
            var target = RaylibTargets.Load(texture);
            if (!Rl.IsRenderTextureValid(target)) throw new InvalidOperationException($"Render texture '{texture.Name}' could not be made on the device.");
            texture.DeviceHandle = new DeviceRenderTexture(target);
            texture.DeviceVersion = texture.ContentVersion;
            _live.Add(texture);
        }
        return ((DeviceRenderTexture)texture.DeviceHandle!).Target;
    }

    public void Prepare(GraphicsResource resource)
    {
        switch (resource)
        {
            case Mesh m when m.IsDeviceCopyStale || m.DeviceHandle is not DeviceMesh: Upload(m); break;
            case Texture2D t when t.IsDeviceCopyStale || t.DeviceHandle is not DeviceTexture: Upload(t); break;
            case RenderTexture rt: Target(rt); break;
        }
    }

    public void Release(GraphicsResource resource)
    {
        switch (resource.DeviceHandle)
        {
            case DeviceMesh dm:
                foreach (var part in dm.Parts) if (part.HasValue) Rl.UnloadMesh(part.Value);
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
        List<GraphicsResource>? gone = null;
        foreach (var r in _live)
            if (!r) (gone ??= []).Add(r);
        if (gone != null) foreach (var r in gone) Release(r);
    }

    public void Dispose()
    {
        foreach (var r in _live.ToList()) Release(r);
    }

    private void Upload(Mesh mesh)
    {
        Release(mesh);
        var parts = new RlMesh?[mesh.SubMeshCount];
        for (var s = 0; s < parts.Length; s++) parts[s] = BuildPart(mesh, s);
        mesh.DeviceHandle = new DeviceMesh(parts);
        mesh.DeviceVersion = mesh.ContentVersion;
        _live.Add(mesh);
    }

    // Raylib indices are 16-bit: a submesh keeps only the vertices it uses, and is drawn unindexed when even
    // those are more than 16 bits can address.
    private static RlMesh? BuildPart(Mesh mesh, int subMesh)
    {
        var indices = mesh.SubMeshSpan(subMesh);
        if (indices.Length == 0) return null;
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        foreach (var i in indices)
            if (remap.TryAdd(i, order.Count)) order.Add(i);
        var indexed = order.Count <= ushort.MaxValue;
        var sources = indexed ? order : [.. indices.ToArray()];

        var part = new RlMesh
        {
            VertexCount = sources.Count,
            TriangleCount = indices.Length / 3,
        };
        var positions = mesh.VertexSpan;
        var normals = mesh.NormalSpan;
        var uvs = mesh.UvSpan;
        var uvs2 = mesh.Uv2Span;
        var colours = mesh.ColorSpan;
        part.Vertices = (float*)Rl.MemAlloc((uint)(sources.Count * 3 * sizeof(float)));
        part.Normals = (float*)Rl.MemAlloc((uint)(sources.Count * 3 * sizeof(float)));
        part.TexCoords = (float*)Rl.MemAlloc((uint)(sources.Count * 2 * sizeof(float)));
        // Always present: the lit program reads the second set, and drawing without its buffer is undefined.
        part.TexCoords2 = (float*)Rl.MemAlloc((uint)(sources.Count * 2 * sizeof(float)));
        if (colours.Length > 0) part.Colors = (byte*)Rl.MemAlloc((uint)(sources.Count * 4));
        for (var v = 0; v < sources.Count; v++)
        {
            var src = sources[v];
            var p = positions[src];
            part.Vertices[v * 3] = p.X; part.Vertices[v * 3 + 1] = p.Y; part.Vertices[v * 3 + 2] = p.Z;
            var n = normals.Length > 0 ? normals[src] : Vector3.UnitY;
            part.Normals[v * 3] = n.X; part.Normals[v * 3 + 1] = n.Y; part.Normals[v * 3 + 2] = n.Z;
            var uv = uvs.Length > 0 ? uvs[src] : Vector2.Zero;
            part.TexCoords[v * 2] = uv.X; part.TexCoords[v * 2 + 1] = uv.Y;
            var uv2 = uvs2.Length > 0 ? uvs2[src] : Vector2.Zero;
            part.TexCoords2[v * 2] = uv2.X; part.TexCoords2[v * 2 + 1] = uv2.Y;
            if (colours.Length > 0)
            {
                var c = colours[src];
                part.Colors[v * 4] = ToByte(c.R); part.Colors[v * 4 + 1] = ToByte(c.G);
                part.Colors[v * 4 + 2] = ToByte(c.B); part.Colors[v * 4 + 3] = ToByte(c.A);
            }
        }
        if (indexed)
        {
            part.Indices = (ushort*)Rl.MemAlloc((uint)(indices.Length * sizeof(ushort)));
            for (var i = 0; i < indices.Length; i++) part.Indices[i] = (ushort)remap[indices[i]];
        }
        Rl.UploadMesh(ref part, false);
        return part;
    }

    private void Upload(Texture2D texture)
    {
        var pixels = texture.PixelSpan;
        if (texture.DeviceHandle is DeviceTexture existing && existing.Texture.Width == texture.Width && existing.Texture.Height == texture.Height)
        {
            fixed (byte* data = pixels) Rl.UpdateTexture(existing.Texture, data);
        }
        else
        {
            Release(texture);
            RlTexture device;
            fixed (byte* data = pixels)
            {
                var image = new Raylib_cs.Image
                {
                    Data = data,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
                };
                device = Rl.LoadTextureFromImage(image);
            }
            if (device.Id == 0) throw new InvalidOperationException($"Texture '{texture.Name}' could not be made on the device.");
            texture.DeviceHandle = new DeviceTexture(device);
            _live.Add(texture);
        }
        if (texture.MipmapCount > 1)
        {
            var device = (DeviceTexture)texture.DeviceHandle!;
            var withLevels = device.Texture;
            Rl.GenTextureMipmaps(ref withLevels);
            device.Texture = withLevels;
        }
        texture.DeviceVersion = texture.ContentVersion;
    }

    private static void ApplySampler(RlTexture device, Texture texture, FilterMode? filter, TextureWrapMode? wrap, Action<FilterMode, TextureWrapMode> remember)
    {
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
        remember(texture.FilterMode, texture.WrapMode);
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
