using System.Numerics;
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
        var clampSize = renderer.MinParticleSize > 0f || renderer.MaxParticleSize < float.PositiveInfinity;
        var sheet = system.TextureSheetAnimation;
        var mesh = renderer.Mesh is { } m && m && m.VertexCount > 0 ? m : null;
        var mode = renderer.RenderMode == ParticleSystemRenderMode.Mesh && mesh == null ? ParticleSystemRenderMode.Billboard : renderer.RenderMode;

        buffer.Begin();
        if (mode == ParticleSystemRenderMode.Mesh) buffer.Reserve(particles.Length * mesh!.VertexCount, particles.Length * mesh.SubMeshSpan(0).Length);
        else buffer.Reserve(particles.Length * 4, particles.Length * 6);
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var size = p.CurrentSizeValue;
            if (clampSize && drawScale > 0f)
            {
                var viewHeight = view.ViewHeightAt(world ? p.Position : Vector3.Transform(p.Position, drawMatrix));
                size = Math.Clamp(size * drawScale, renderer.MinParticleSize * viewHeight, Math.Max(renderer.MinParticleSize, renderer.MaxParticleSize) * viewHeight) / drawScale;
            }
            var uv = sheet.Enabled ? FrameRect(sheet, p) : new Vector4(0f, 0f, 1f, 1f);
            if (mode == ParticleSystemRenderMode.Mesh) AddMesh(buffer, mesh!, p, size, uv);
            else AddQuad(buffer, mode, axes, renderer, p, size, uv);
        }
        buffer.Commit();
    }

    private static void AddQuad(DynamicMeshBuffer buffer, ParticleSystemRenderMode mode, in Axes axes, ParticleSystemRenderer renderer, in Particle p, float size, Vector4 uv)
    {
        Vector3 right, up;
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
        var c = p.CurrentColorValue;
        var bl = buffer.Vertex(p.Position - right - up, new Vector2(uv.X, uv.Y), c);
        var tl = buffer.Vertex(p.Position - right + up, new Vector2(uv.X, uv.W), c);
        var tr = buffer.Vertex(p.Position + right + up, new Vector2(uv.Z, uv.W), c);
        var br = buffer.Vertex(p.Position + right - up, new Vector2(uv.Z, uv.Y), c);
        buffer.Quad(bl, tl, tr, br);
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
