using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Engine;

/// <summary>Turns live particles into quads (or mesh copies) in the system's simulation space.</summary>
internal static class ParticleMesher
{
    public static void Build(DynamicMeshBuffer buffer, ParticleSystem system, ParticleSystemRenderer renderer, in EffectView view, in Matrix4x4 drawMatrix, bool world)
    {
        var particles = system.LiveParticles;
        var toSimulation = world ? Quaternion.Identity : Quaternion.Inverse(renderer.Transform.Rotation);
        var axes = new Axes(
            Vector3.Transform(view.Right, toSimulation),
            Vector3.Transform(view.Up, toSimulation),
            Vector3.Transform(view.Forward, toSimulation),
            Vector3.Transform(Vector3.UnitY, toSimulation),
            Vector3.Transform(Vector3.UnitX, toSimulation),
            Vector3.Transform(Vector3.UnitZ, toSimulation));
        var drawScale = world ? 1f : new Vector3(drawMatrix.M11, drawMatrix.M12, drawMatrix.M13).Length();
        var limits = new SizeLimits(renderer, view, drawMatrix, drawScale, world);
        var sheet = system.TextureSheetAnimation;
        var mesh = renderer.Mesh is { } m && m && m.VertexCount > 0 ? m : null;
        var mode = renderer.RenderMode == ParticleSystemRenderMode.Mesh && mesh == null ? ParticleSystemRenderMode.Billboard : renderer.RenderMode;

        buffer.Begin();
        if (mode == ParticleSystemRenderMode.Mesh)
        {
            buffer.Reserve(particles.Length * mesh!.VertexCount, particles.Length * mesh.SubMeshSpan(0).Length);
            for (var i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                AddMesh(buffer, mesh, p, limits.SizeOf(p), sheet.Enabled ? FrameRect(sheet, p) : WholeTexture);
            }
        }
        else
        {
            buffer.Reserve(particles.Length * 4, particles.Length * 6);
            buffer.AddQuads(particles.Length, out var positions, out var uvs, out var colors);
            WriteQuads(particles, mode, axes, renderer, limits, sheet, positions, uvs, colors, out var min, out var max);
            if (particles.Length > 0) buffer.Include(min, max);
        }
        buffer.Commit();
    }

    private static readonly Vector4 WholeTexture = new(0f, 0f, 1f, 1f);

    /// <summary>Writes each particle's four corners, clockwise from the front, and the box around them all.</summary>
    private static void WriteQuads(ReadOnlySpan<Particle> particles, ParticleSystemRenderMode mode, in Axes axes, ParticleSystemRenderer renderer, in SizeLimits limits,
        TextureSheetAnimationModule sheet, Span<Vector3> positions, Span<Vector2> uvs, Span<Color> colors, out Vector3 min, out Vector3 max)
    {
        // The spans were sized for every particle; raw refs keep bounds checks out of the loop.
        ref var position = ref MemoryMarshal.GetReference(positions);
        ref var uv = ref MemoryMarshal.GetReference(uvs);
        ref var color = ref MemoryMarshal.GetReference(colors);
        var low = new Vector3(float.MaxValue);
        var high = new Vector3(float.MinValue);
        var sheetOn = sheet.Enabled;
        var billboard = mode == ParticleSystemRenderMode.Billboard;
        // An unturned billboard's corners reach this far along each axis per unit of half size.
        var reach = Vector3.Abs(axes.Right) + Vector3.Abs(axes.Up);
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var size = limits.SizeOf(p);
            Vector3 right, up, extent;
            if (billboard && p.Rotation == 0f)
            {
                // The common case, without the turn or the mode's own axes.
                var half = size * 0.5f;
                right = axes.Right * half;
                up = axes.Up * half;
                extent = reach * half;
            }
            else
            {
                Corners(mode, axes, renderer, p, size, out right, out up);
                extent = Vector3.Abs(right) + Vector3.Abs(up);
            }
            var center = p.Position;
            var v = i * 4;
            Unsafe.Add(ref position, v) = center - right - up;
            Unsafe.Add(ref position, v + 1) = center - right + up;
            Unsafe.Add(ref position, v + 2) = center + right + up;
            Unsafe.Add(ref position, v + 3) = center + right - up;
            low = Vector3.Min(low, center - extent);
            high = Vector3.Max(high, center + extent);
            var rect = sheetOn ? FrameRect(sheet, p) : WholeTexture;
            Unsafe.Add(ref uv, v) = new Vector2(rect.X, rect.Y);
            Unsafe.Add(ref uv, v + 1) = new Vector2(rect.X, rect.W);
            Unsafe.Add(ref uv, v + 2) = new Vector2(rect.Z, rect.W);
            Unsafe.Add(ref uv, v + 3) = new Vector2(rect.Z, rect.Y);
            var c = p.CurrentColorValue;
            Unsafe.Add(ref color, v) = c;
            Unsafe.Add(ref color, v + 1) = c;
            Unsafe.Add(ref color, v + 2) = c;
            Unsafe.Add(ref color, v + 3) = c;
        }
        min = low;
        max = high;
    }

    /// <summary>The renderer's smallest and largest on-screen sizes, read once per build.</summary>
    private readonly struct SizeLimits
    {
        private readonly bool _on;
        private readonly bool _world;
        private readonly float _drawScale;
        private readonly float _lowest;
        private readonly float _highest;
        private readonly EffectView _view;
        private readonly Matrix4x4 _drawMatrix;

        public SizeLimits(ParticleSystemRenderer renderer, in EffectView view, in Matrix4x4 drawMatrix, float drawScale, bool world)
        {
            _on = drawScale > 0f && (renderer.MinParticleSize > 0f || renderer.MaxParticleSize < float.PositiveInfinity);
            _world = world;
            _drawScale = drawScale;
            _lowest = renderer.MinParticleSize;
            _highest = Math.Max(renderer.MinParticleSize, renderer.MaxParticleSize);
            _view = view;
            _drawMatrix = drawMatrix;
        }

        /// <summary>The particle's size in simulation space, held within the limits at its distance from the view.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float SizeOf(in Particle p)
        {
            if (!_on) return p.CurrentSizeValue;
            var viewHeight = _view.ViewHeightAt(_world ? p.Position : Vector3.Transform(p.Position, _drawMatrix));
            var size = p.CurrentSizeValue * _drawScale;
            var lowest = _lowest * viewHeight;
            var highest = _highest * viewHeight;
            if (size >= lowest && size <= highest) return p.CurrentSizeValue;
            return Math.Clamp(size, lowest, highest) / _drawScale;
        }
    }

    /// <summary>Half the quad's width along <paramref name="right"/> and half its length along <paramref name="up"/>.</summary>
    private static void Corners(ParticleSystemRenderMode mode, in Axes axes, ParticleSystemRenderer renderer, in Particle p, float size, out Vector3 right, out Vector3 up)
    {
        var halfWidth = size * 0.5f;
        var halfLength = halfWidth;
        switch (mode)
        {
            case ParticleSystemRenderMode.Stretch:
            {
                var speed = p.TotalVelocity.Length();
                up = speed > 1e-6f ? p.TotalVelocity / speed : axes.Up;
                var side = Vector3.Cross(up, axes.Forward);
                right = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : axes.Right;
                halfLength = (size * renderer.LengthScale + speed * renderer.VelocityScale) * 0.5f;
                break;
            }
            case ParticleSystemRenderMode.HorizontalBillboard:
                Rotate(axes.WorldX, axes.WorldZ, p.Rotation, out right, out up);
                break;
            case ParticleSystemRenderMode.VerticalBillboard:
            {
                var side = Vector3.Cross(axes.WorldUp, axes.Forward);
                var flatRight = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : axes.Right;
                Rotate(flatRight, axes.WorldUp, p.Rotation, out right, out up);
                break;
            }
            default:
                Rotate(axes.Right, axes.Up, p.Rotation, out right, out up);
                break;
        }
        right *= halfWidth;
        up *= halfLength;
    }

    private static void AddMesh(DynamicMeshBuffer buffer, Mesh mesh, in Particle p, float size, Vector4 uv)
    {
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -p.Rotation * (MathF.PI / 180f));
        var vertices = mesh.VertexSpan;
        var uvs = mesh.UvSpan;
        var colors = mesh.ColorSpan;
        var first = buffer.VertexCount;
        for (var v = 0; v < vertices.Length; v++)
        {
            var source = uvs.Length > v ? uvs[v] : Vector2.Zero;
            var color = colors.Length > v ? colors[v] * p.CurrentColorValue : p.CurrentColorValue;
            buffer.Vertex(p.Position + Vector3.Transform(vertices[v] * size, spin),
                new Vector2(uv.X + source.X * (uv.Z - uv.X), uv.Y + source.Y * (uv.W - uv.Y)), color);
        }
        var indices = mesh.SubMeshSpan(0);
        for (var t = 0; t + 2 < indices.Length; t += 3)
            buffer.Triangle(first + indices[t], first + indices[t + 1], first + indices[t + 2]);
    }

    // Positive rotation turns the quad clockwise as seen from its front.
    private static void Rotate(Vector3 right, Vector3 up, float degrees, out Vector3 rotatedRight, out Vector3 rotatedUp)
    {
        if (degrees == 0f)
        {
            rotatedRight = right;
            rotatedUp = up;
            return;
        }
        var (sin, cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        rotatedRight = right * cos - up * sin;
        rotatedUp = right * sin + up * cos;
    }

    /// <summary>The tile's UV rectangle (u0, v0, u1, v1); tile 0 is the top-left one.</summary>
    private static Vector4 FrameRect(TextureSheetAnimationModule sheet, in Particle p)
    {
        var index = sheet.FrameOf(p);
        var column = index % sheet.NumTilesX;
        var row = index / sheet.NumTilesX;
        var w = 1f / sheet.NumTilesX;
        var h = 1f / sheet.NumTilesY;
        var top = 1f - row * h;
        return new Vector4(column * w, top - h, (column + 1) * w, top);
    }

    private readonly record struct Axes(Vector3 Right, Vector3 Up, Vector3 Forward, Vector3 WorldUp, Vector3 WorldX, Vector3 WorldZ);
}
