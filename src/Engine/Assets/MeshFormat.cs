/*
 * Converts a mesh to a byte array and back. Write sets the flags from what the mesh has and lays
 * the sections end to end without offsets, so Read finds each one by having read those before it
 * in the same order. Read checks the counts against the data's length before it allocates, fills a
 * new Mesh, and reports damage as an InvalidDataException that names the mesh.
 */
using System.Numerics;
using System.Text;

namespace Engine.Assets;

/// <summary>
/// The mesh file: "EMSH", version (u16), flags (u16: 1 normals, 2 uvs, 4 colours, 8 32-bit indices), vertex
/// count (u32), submesh count (u32), the bounds' centre and extents (6 f32), the positions (3 f32 each), then
/// as flagged the normals (3 f32), uvs (2 f32) and colours (RGBA, a byte each); then per submesh its index count
/// (u32) and its indices (u16, or u32 when flagged). All little-endian; triangles wind as <see cref="Mesh"/> says.
/// </summary>
public static class MeshFormat
{
    /// <summary>
    /// Read accepts this number alone, so raising it makes files already written unreadable.
    /// </summary>
    public const int Version = 1;
    /// <summary>
    /// Bits stored in the file, so their values must stay. They combine: normals with uvs give 3.
    /// </summary>
    private const ushort HasNormals = 1, HasUvs = 2, HasColors = 4, WideIndices = 8;
    private static ReadOnlySpan<byte> Magic => "EMSH"u8;

    public static byte[] Write(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        int count = mesh.VertexCount;
        // With 65536 vertices the highest index is 65535, which still fits 16 bits; from 65537 on,
        // indices take 32.
        bool wide = count > ushort.MaxValue + 1;
        ushort flags = (ushort)((mesh.NormalSpan.Length > 0 ? HasNormals : 0) | (mesh.UvSpan.Length > 0 ? HasUvs : 0) |
                                (mesh.HasColors ? HasColors : 0) | (wide ? WideIndices : 0));
        using var output = new MemoryStream();
        using (var w = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write((ushort)Version);
            w.Write(flags);
            w.Write((uint)count);
            w.Write((uint)mesh.SubMeshCount);
            Write(w, mesh.Bounds.Center);
            Write(w, mesh.Bounds.Extents);
            foreach (var p in mesh.VertexSpan) Write(w, p);
            // Normals, uvs and colours carry no count of their own. Read takes one per vertex, so
            // a span that is not empty must be as long as the positions.
            foreach (var n in mesh.NormalSpan) Write(w, n);
            foreach (var uv in mesh.UvSpan)
            {
                w.Write(uv.X);
                w.Write(uv.Y);
            }
            // Colours may be held as floats or as bytes, and both are stored as bytes; the two
            // loops together must give one colour per vertex.
            foreach (var c in mesh.ColorSpan)
            {
                Color32 c32 = c;
                w.Write([c32.R, c32.G, c32.B, c32.A]);
            }
            foreach (var c in mesh.Color32Span) w.Write([c.R, c.G, c.B, c.A]);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var indices = mesh.SubMeshSpan(s);
                w.Write((uint)indices.Length);
                foreach (var i in indices)
                {
                    if (wide) w.Write((uint)i);
                    else w.Write((ushort)i);
                }
            }
        }
        return output.ToArray();
    }

    /// <summary>Reads a mesh file; damaged or inconsistent data is refused with the reason.</summary>
    public static Mesh Read(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var r = new BinaryReader(new MemoryStream(data, false));
        try
        {
            // The length is tested first; 8 bytes cover the mark, the version and the flags.
            if (data.Length < 8 || !r.ReadBytes(4).AsSpan().SequenceEqual(Magic)) throw new InvalidDataException("it is not a mesh file");
            int version = r.ReadUInt16();
            if (version != Version) throw new InvalidDataException($"it is mesh file version {version}, and this program reads version {Version}");
            ushort flags = r.ReadUInt16();
            uint count = r.ReadUInt32();
            uint subMeshes = r.ReadUInt32();
            if (subMeshes == 0) throw new InvalidDataException("it has no submesh");
            // From 12 bytes for a bare position to 36 with normals, uvs and colours.
            long perVertex = 12 + ((flags & HasNormals) != 0 ? 12 : 0) + ((flags & HasUvs) != 0 ? 8 : 0) + ((flags & HasColors) != 0 ? 4 : 0);
            // The header is 4 + 2 + 2 + 4 + 4 + 24 = 40 bytes, and a submesh needs at least its
            // 4-byte index count. So 3 vertices with normals and one submesh need 3 * 24 + 4 = 76
            // bytes after the header. The arithmetic is in long, so large counts cannot wrap.
            if (count * perVertex + subMeshes * 4L > data.Length - 40L) throw new InvalidDataException($"its {count} vertices and {subMeshes} submeshes run past the end of the data");
            var bounds = new Bounds { Center = ReadVector3(r), Extents = ReadVector3(r) };
            var mesh = new Mesh(name) { Vertices = Read(r, count, ReadVector3) };
            if ((flags & HasNormals) != 0) mesh.Normals = Read(r, count, ReadVector3);
            if ((flags & HasUvs) != 0) mesh.Uv = Read(r, count, b => new Vector2(b.ReadSingle(), b.ReadSingle()));
            if ((flags & HasColors) != 0) mesh.Colors = Read(r, count, b => (Color)new Color32(b.ReadByte(), b.ReadByte(), b.ReadByte(), b.ReadByte()));
            // The cast cannot overflow, since the check above held four times this count to the
            // data's length. It is set before SetTriangles fills the submeshes by number.
            mesh.SubMeshCount = (int)subMeshes;
            int indexSize = (flags & WideIndices) != 0 ? 4 : 2;
            for (int s = 0; s < subMeshes; s++)
            {
                uint indexCount = r.ReadUInt32();
                // An index count is known only once its submesh is reached, so it is checked here,
                // before its array is allocated.
                if (indexCount * (long)indexSize > data.Length - r.BaseStream.Position) throw new InvalidDataException($"submesh {s} runs past the end of the data");
                // A 32-bit index above 2147483647 throws OverflowException, reported below as
                // damaged data, instead of turning negative.
                mesh.SetTriangles(Read(r, indexCount, b => indexSize == 4 ? checked((int)b.ReadUInt32()) : b.ReadUInt16()), s);
            }
            if (r.BaseStream.Position != data.Length) throw new InvalidDataException("it has bytes after its last submesh");
            // Assigned last, so the mesh ends with the stored bounds whatever the assignments
            // above do to them.
            mesh.Bounds = bounds;
            return mesh;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or ArgumentException or OverflowException)
        {
            var reason = e is EndOfStreamException ? "it is cut short" : e.Message;
            throw new InvalidDataException($"Mesh '{name}' cannot be read: {reason}.", e);
        }
    }

    /// <summary>
    /// Allocates the whole array at once, so the caller must already have checked the count against
    /// the bytes left.
    /// </summary>
    private static T[] Read<T>(BinaryReader r, uint count, Func<BinaryReader, T> item)
    {
        var result = new T[count];
        for (int i = 0; i < result.Length; i++) result[i] = item(r);
        return result;
    }

    /// <summary>
    /// Arguments are evaluated left to right, which gives the x, y, z order that Write uses.
    /// </summary>
    private static Vector3 ReadVector3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static void Write(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }
}
