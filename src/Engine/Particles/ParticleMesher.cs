/*
 * Rebuilds a mesh buffer from the current particles, either as four-cornered quads or as one
 * transformed copy of a mesh per particle. Build turns the view and world directions into
 * simulation space, prepares the size limits once, then takes the mesh path or the quad path.
 * Quads go through a plain billboard loop or a general loop that shapes each one by render mode,
 * and both write through a single QuadWriter that also gathers the bounding box. The buffer calls
 * must keep their order: Begin, Reserve, the writes, then Commit.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Engine;

/// <summary>Turns live particles into quads (or mesh copies) in the system's simulation space.</summary>
internal static class ParticleMesher
{
    /// <summary>
    /// With world true, particle positions count as world positions and no scale is applied.
    /// Otherwise they are local, and drawMatrix is used only to measure them against the view, not
    /// to transform what is written.
    /// </summary>
    public static void Build(DynamicMeshBuffer buffer, ParticleSystem system, ParticleSystemRenderer renderer, in EffectView view, in Matrix4x4 drawMatrix, bool world)
    {
        var particles = system.LiveParticles;
        var count = particles.Count;
        // Directions start out in world axes, so local simulation needs the inverse of the
        // renderer's rotation. Without it, billboards would turn with the object instead of facing
        // the view.
        var toSimulation = world ? Quaternion.Identity : Quaternion.Inverse(renderer.Transform.Rotation);
        var axes = new Axes(
            Vector3.Transform(view.Right, toSimulation),
            Vector3.Transform(view.Up, toSimulation),
            Vector3.Transform(view.Forward, toSimulation),
            Vector3.Transform(Vector3.UnitY, toSimulation),
            Vector3.Transform(Vector3.UnitX, toSimulation),
            Vector3.Transform(Vector3.UnitZ, toSimulation));
        // The length of the matrix's first row is its scale along X. Under uneven scaling, X alone
        // decides how large a particle counts as being drawn.
        var drawScale = world ? 1f : new Vector3(drawMatrix.M11, drawMatrix.M12, drawMatrix.M13).Length();
        var limits = new SizeLimits(renderer, view, drawMatrix, drawScale, world);
        var sheet = system.TextureSheetAnimation;
        // A missing mesh, one that tests false, or one without vertices all become null here, so
        // the next line falls back to billboards and the mesh branch can rely on a non-null mesh.
        var mesh = renderer.Mesh is { } m && m && m.VertexCount > 0 ? m : null;
        var mode = renderer.RenderMode == ParticleSystemRenderMode.Mesh && mesh == null ? ParticleSystemRenderMode.Billboard : renderer.RenderMode;

        buffer.Begin();
        if (mode == ParticleSystemRenderMode.Mesh)
        {
            // Room for whole copies: 10 particles of a mesh with 24 vertices and 36 indices
            // reserve 240 vertices and 360 indices.
            buffer.Reserve(count * mesh!.VertexCount, count * mesh.SubMeshSpan(0).Length);
            for (var i = 0; i < count; i++)
            {
                var position = particles.Positions[i];
                var size = limits.SizeOf(position, particles.Sizes[i]);
                var rect = sheet.Enabled ? FrameRect(sheet, particles.Ages[i], particles.Seeds[i]) : WholeTexture;
                AddMesh(buffer, mesh, position, particles.Rotations[i], particles.Colors[i], size, rect);
            }
        }
        else
        {
            buffer.Reserve(count * 4, count * 6);
            buffer.AddQuads(count, out var positions, out var uvs, out var colors);
            WriteQuads(particles, mode, axes, renderer, limits, sheet, positions, uvs, colors, out var min, out var max);
            // With no particles the box is still inside out, its min at float.MaxValue and its max
            // at float.MinValue, so it must not reach the buffer.
            if (count > 0) buffer.Include(min, max);
        }
        buffer.Commit();
    }

    private static readonly Vector4 WholeTexture = new(0f, 0f, 1f, 1f);

    /// <summary>Writes each particle's four corners, clockwise from the front, and the box around them all.</summary>
    private static void WriteQuads(ParticleStore particles, ParticleSystemRenderMode mode, in Axes axes, ParticleSystemRenderer renderer, in SizeLimits limits,
        TextureSheetAnimationModule sheet, Span<Vector3> positions, Span<Vector2> uvs, Span<Color> colors, out Vector3 min, out Vector3 max)
    {
        // Passed on by ref because Min and Max grow inside the struct; a copy would lose the box
        // read back below.
        var quads = new QuadWriter(positions, uvs, colors);
        if (mode == ParticleSystemRenderMode.Billboard && !sheet.Enabled) WriteBillboards(particles, axes, limits, ref quads);
        else WriteShapedQuads(particles, mode, axes, renderer, limits, sheet, ref quads);
        min = quads.Min;
        max = quads.Max;
    }

    /// <summary>The common case: camera-facing quads over the whole texture, most of them unturned.</summary>
    private static void WriteBillboards(ParticleStore particles, in Axes axes, in SizeLimits limits, ref QuadWriter quads)
    {
        // The arrays can be longer than the number of live particles, so every span is cut to
        // count.
        var count = particles.Count;
        var centers = particles.Positions.AsSpan(0, count);
        var sizes = particles.Sizes.AsSpan(0, count);
        var rotations = particles.Rotations.AsSpan(0, count);
        var tints = particles.Colors.AsSpan(0, count);
        var axisRight = axes.Right;
        var axisUp = axes.Up;
        // An unturned quad's corners reach this far along each axis per unit of half size.
        var reach = Vector3.Abs(axisRight) + Vector3.Abs(axisUp);
        var (uvLow, uvHigh) = QuadWriter.Corners(WholeTexture);
        for (var i = 0; i < centers.Length; i++)
        {
            var center = centers[i];
            var half = limits.SizeOf(center, sizes[i]) * 0.5f;
            var rotation = rotations[i];
            // The exact test for zero skips the sine and cosine and lets the precomputed reach
            // serve as the extent. With axes X and Y and a half size of 0.5, the extent is (0.5,
            // 0.5, 0).
            if (rotation == 0f)
            {
                quads.Write(i, center, axisRight * half, axisUp * half, reach * half, uvLow, uvHigh, tints[i]);
            }
            else
            {
                Rotate(axisRight, axisUp, rotation, out var right, out var up);
                right *= half;
                up *= half;
                quads.Write(i, center, right, up, Vector3.Abs(right) + Vector3.Abs(up), uvLow, uvHigh, tints[i]);
            }
        }
    }

    /// <summary>Every other mode, and billboards showing a tile of a texture sheet.</summary>
    private static void WriteShapedQuads(ParticleStore particles, ParticleSystemRenderMode mode, in Axes axes, ParticleSystemRenderer renderer, in SizeLimits limits,
        TextureSheetAnimationModule sheet, ref QuadWriter quads)
    {
        var count = particles.Count;
        var velocities = particles.MovingVelocities;
        var sheetOn = sheet.Enabled;
        // Stays in force for all particles when the sheet is off; when it is on, each particle
        // replaces it before its write.
        var (uvLow, uvHigh) = QuadWriter.Corners(WholeTexture);
        for (var i = 0; i < count; i++)
        {
            var center = particles.Positions[i];
            var size = limits.SizeOf(center, particles.Sizes[i]);
            Corners(mode, axes, renderer, particles.Rotations[i], velocities[i], size, out var right, out var up);
            if (sheetOn) (uvLow, uvHigh) = QuadWriter.Corners(FrameRect(sheet, particles.Ages[i], particles.Seeds[i]));
            // The corners are center ± right ± up, so the sum of absolute values is the furthest
            // any of them gets on each axis. For right (0.5, 0, 0) and up (0, 1, 0) that is (0.5,
            // 1, 0).
            quads.Write(i, center, right, up, Vector3.Abs(right) + Vector3.Abs(up), uvLow, uvHigh, particles.Colors[i]);
        }
    }

    /// <summary>Writes quads into spans sized for all of them, without bounds checks, and keeps the box around them.</summary>
    private ref struct QuadWriter(Span<Vector3> positions, Span<Vector2> uvs, Span<Color> colors)
    {
        /// <summary>
        /// Only the first element of each span is kept, so lengths are no longer known here. Write
        /// relies on its caller to pass a quad index below the count the spans were sized for.
        /// </summary>
        private readonly ref Vector3 _position = ref MemoryMarshal.GetReference(positions);
        private readonly ref Vector2 _uv = ref MemoryMarshal.GetReference(uvs);
        private readonly ref Color _color = ref MemoryMarshal.GetReference(colors);

        /// <summary>
        /// The extremes are reversed so that the first quad written replaces both.
        /// </summary>
        public Vector3 Min = new(float.MaxValue);
        public Vector3 Max = new(float.MinValue);

        /// <summary>The UVs of corners 0-1 and 2-3 of the rectangle (u0, v0, u1, v1), each pair as one vector.</summary>
        public static (Vector4 Low, Vector4 High) Corners(Vector4 rect) =>
            (new Vector4(rect.X, rect.Y, rect.X, rect.W), new Vector4(rect.Z, rect.W, rect.Z, rect.Y));

        /// <param name="extent">How far the corners reach from the centre along each axis.</param>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Write(int quad, Vector3 center, Vector3 right, Vector3 up, Vector3 extent, Vector4 uvLow, Vector4 uvHigh, Color tint)
        {
            var v = quad * 4;
            ref var position = ref Unsafe.Add(ref _position, v);
            var left = center - right;
            var across = center + right;
            // The corner order is left-bottom, left-top, right-top, right-bottom. It must match
            // the UV pairs from Corners, or the texture would be mirrored or twisted.
            position = left - up;
            Unsafe.Add(ref position, 1) = left + up;
            Unsafe.Add(ref position, 2) = across + up;
            Unsafe.Add(ref position, 3) = across - up;
            // Views two neighbouring Vector2 values as one Vector4, so four UVs take two writes,
            // and a step of 1 below moves on by two UVs.
            ref var uv = ref Unsafe.As<Vector2, Vector4>(ref Unsafe.Add(ref _uv, v));
            uv = uvLow;
            Unsafe.Add(ref uv, 1) = uvHigh;
            ref var color = ref Unsafe.Add(ref _color, v);
            color = tint;
            Unsafe.Add(ref color, 1) = tint;
            Unsafe.Add(ref color, 2) = tint;
            Unsafe.Add(ref color, 3) = tint;
            // Native min and max: no NaN handling, which positions never need.
            Min = Vector3.MinNative(Min, center - extent);
            Max = Vector3.MaxNative(Max, center + extent);
        }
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
            // Limits are skipped when neither bound can bite, and also at zero scale, because
            // SizeOf divides by it.
            _on = drawScale > 0f && (renderer.MinParticleSize > 0f || renderer.MaxParticleSize < float.PositiveInfinity);
            _world = world;
            _drawScale = drawScale;
            _lowest = renderer.MinParticleSize;
            // Math.Clamp throws if its lower bound exceeds its upper one, so the minimum wins: 0.5
            // and 0.2 give 0.5 for both.
            _highest = Math.Max(renderer.MinParticleSize, renderer.MaxParticleSize);
            _view = view;
            _drawMatrix = drawMatrix;
        }

        /// <summary>The particle's size in simulation space, held within the limits at its distance from the view.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float SizeOf(Vector3 position, float size)
        {
            if (!_on) return size;
            // The limits are fractions of the view's height at the particle. With limits 0.1 and
            // 0.5, a height of 10 and a draw scale of 2, size 4 is drawn as 8, clamped to 5 and
            // returned as 2.5.
            var viewHeight = _view.ViewHeightAt(_world ? position : Vector3.Transform(position, _drawMatrix));
            var drawn = size * _drawScale;
            var lowest = _lowest * viewHeight;
            var highest = _highest * viewHeight;
            if (drawn >= lowest && drawn <= highest) return size;
            return Math.Clamp(drawn, lowest, highest) / _drawScale;
        }
    }

    /// <summary>Half the quad's width along <paramref name="right"/> and half its length along <paramref name="up"/>.</summary>
    private static void Corners(ParticleSystemRenderMode mode, in Axes axes, ParticleSystemRenderer renderer, float rotation, Vector3 velocity, float size, out Vector3 right, out Vector3 up)
    {
        var halfWidth = size * 0.5f;
        var halfLength = halfWidth;
        switch (mode)
        {
            case ParticleSystemRenderMode.Stretch:
            {
                var speed = velocity.Length();
                // A particle that barely moves has no usable direction, so it takes the view's up.
                // Its own rotation is ignored in this mode.
                up = speed > 1e-6f ? velocity / speed : axes.Up;
                var side = Vector3.Cross(up, axes.Forward);
                // The cross product vanishes when the particle moves straight along the view
                // direction, and normalising it would give NaN.
                right = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : axes.Right;
                // For size 1, length scale 2, speed 3 and velocity scale 0.5, the half length is
                // (2 + 1.5) * 0.5 = 1.75.
                halfLength = (size * renderer.LengthScale + speed * renderer.VelocityScale) * 0.5f;
                break;
            }
            case ParticleSystemRenderMode.HorizontalBillboard:
                // Lies flat in the world's XZ plane, whatever the view direction.
                Rotate(axes.WorldX, axes.WorldZ, rotation, out right, out up);
                break;
            case ParticleSystemRenderMode.VerticalBillboard:
            {
                var side = Vector3.Cross(axes.WorldUp, axes.Forward);
                // Looking straight up or down leaves no sideways direction to derive, so the
                // view's right stands in.
                var flatRight = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : axes.Right;
                Rotate(flatRight, axes.WorldUp, rotation, out right, out up);
                break;
            }
            default:
                Rotate(axes.Right, axes.Up, rotation, out right, out up);
                break;
        }
        // Up to here both vectors are directions of unit length; only now do they take on the
        // quad's size.
        right *= halfWidth;
        up *= halfLength;
    }

    private static void AddMesh(DynamicMeshBuffer buffer, Mesh mesh, Vector3 position, float rotation, Color tint, float size, Vector4 uv)
    {
        // The angle is negated so that meshes turn the same way as quads do in Rotate: 90 degrees
        // takes +X to -Y.
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -rotation * (MathF.PI / 180f));
        var vertices = mesh.VertexSpan;
        var uvs = mesh.UvSpan;
        var colors = mesh.ColorSpan;
        var bytes = mesh.Color32Span;
        // Must be read before this copy's vertices are added, since the mesh's indices count from
        // its own first vertex.
        var first = buffer.VertexCount;
        for (var v = 0; v < vertices.Length; v++)
        {
            var source = uvs.Length > v ? uvs[v] : Vector2.Zero;
            // Float colours win over byte colours, and a vertex with neither takes the plain tint.
            var color = colors.Length > v ? colors[v] * tint : bytes.Length > v ? (Color)bytes[v] * tint : tint;
            // Scales and spins about the mesh's own origin before moving it to the particle. UVs
            // are squeezed into the rectangle: 0.5 within 0.25 to 0.5 becomes 0.375.
            buffer.Vertex(position + Vector3.Transform(vertices[v] * size, spin),
                new Vector2(uv.X + source.X * (uv.Z - uv.X), uv.Y + source.Y * (uv.W - uv.Y)), color);
        }
        var indices = mesh.SubMeshSpan(0);
        // Leftover indices that do not fill a triangle are dropped.
        for (var t = 0; t + 2 < indices.Length; t += 3)
            buffer.Triangle(first + indices[t], first + indices[t + 1], first + indices[t + 2]);
    }

    // Positive rotation turns the quad clockwise as seen from its front.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Rotate(Vector3 right, Vector3 up, float degrees, out Vector3 rotatedRight, out Vector3 rotatedUp)
    {
        if (degrees == 0f)
        {
            rotatedRight = right;
            rotatedUp = up;
            return;
        }
        var (sin, cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        // At 90 degrees right becomes -up and up becomes the old right. Both results need the
        // unrotated inputs, and lengths are kept if the inputs are perpendicular and equally long.
        rotatedRight = right * cos - up * sin;
        rotatedUp = right * sin + up * cos;
    }

    /// <summary>The tile's UV rectangle (u0, v0, u1, v1); tile 0 is the top-left one.</summary>
    private static Vector4 FrameRect(TextureSheetAnimationModule sheet, float age, uint seed)
    {
        var index = sheet.FrameAt(age, seed);
        var column = index % sheet.NumTilesX;
        var row = index / sheet.NumTilesX;
        var w = 1f / sheet.NumTilesX;
        var h = 1f / sheet.NumTilesY;
        // V runs upwards while rows count down from the top. In a sheet of 4 by 2, tile 5 is
        // column 1, row 1, so top is 0.5 and the rectangle is (0.25, 0, 0.5, 0.5).
        var top = 1f - row * h;
        return new Vector4(column * w, top - h, (column + 1) * w, top);
    }

    /// <summary>
    /// Directions in simulation space: the first three follow the view, the others are the world's
    /// own axes.
    /// </summary>
    private readonly record struct Axes(Vector3 Right, Vector3 Up, Vector3 Forward, Vector3 WorldUp, Vector3 WorldX, Vector3 WorldZ);
}
