/*
 * Turns the shape settings into a start point and a heading, which the particle system multiplies
 * by start speed and places in its simulation space. Sample branches on the shape type, with
 * helpers for arcs, radial spread and sphere directions, and hands unlisted types to SampleMesh.
 * Nothing is kept between calls. Each draw advances the caller's generator, so changing the number
 * or order of draws changes what a fixed seed produces.
 */
using System.Numerics;

namespace Engine;

/// <summary>Picks a birth point and a first direction on an emission shape, in the system's local axes.</summary>
internal static class ParticleShapeSampler
{
    public static void Sample(ShapeModule shape, RandomGenerator random, out Vector3 position, out Vector3 direction)
    {
        if (!shape.Enabled)
        {
            position = Vector3.Zero;
            direction = Vector3.UnitZ;
            return;
        }
        var radius = Math.Max(0f, shape.Radius);
        switch (shape.ShapeType)
        {
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
            {
                direction = RandomUnitVector(random);
                // Mirroring the lower half keeps the spread even and costs no extra draw.
                if (shape.ShapeType == ParticleSystemShapeType.Hemisphere && direction.Z < 0f) direction.Z = -direction.Z;
                position = direction * radius * RadialFraction(random, shape.RadiusThickness, 3);
                break;
            }
            case ParticleSystemShapeType.Cone:
            {
                var angle = ArcAngle(random, shape.Arc);
                var fraction = RadialFraction(random, shape.RadiusThickness, 2);
                // The clamp stops short of 90 degrees, where the tangent blows up. At 45 the
                // spread is 1, so a rim point leans 45 degrees and one halfway out about 27.
                var spread = MathF.Tan(Math.Clamp(shape.Angle, 0f, 89.9f) * (MathF.PI / 180f));
                var ring = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * fraction;
                position = ring * radius;
                // Points further out lean further out, so the particles fan out like the cone's surface.
                direction = Vector3.Normalize(new Vector3(ring.X * spread, ring.Y * spread, 1f));
                break;
            }
            case ParticleSystemShapeType.Box:
                // A unit cube around the origin; only the scale below sizes it, not the radius.
                position = new Vector3(random.Value - 0.5f, random.Value - 0.5f, random.Value - 0.5f);
                direction = Vector3.UnitZ;
                break;
            case ParticleSystemShapeType.Circle:
            {
                var angle = ArcAngle(random, shape.Arc);
                direction = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
                position = direction * radius * RadialFraction(random, shape.RadiusThickness, 2);
                break;
            }
            case ParticleSystemShapeType.Edge:
                position = new Vector3((random.Value * 2f - 1f) * radius, 0f, 0f);
                direction = Vector3.UnitY;
                break;
            default:
                SampleMesh(shape.Mesh, random, out position, out direction);
                break;
        }
        // Scale stretches the point only; the direction keeps its angle.
        position *= shape.Scale;
    }

    private static void SampleMesh(Mesh? mesh, RandomGenerator random, out Vector3 position, out Vector3 direction)
    {
        if (mesh == null || !mesh || mesh.VertexCount == 0)
        {
            position = Vector3.Zero;
            direction = Vector3.UnitZ;
            return;
        }
        var index = random.Range(0, mesh.VertexCount);
        position = mesh.VertexSpan[index];
        var normals = mesh.NormalSpan;
        direction = normals.Length > index ? normals[index] : Vectors.Normalized(position);
        // A zero direction would cancel the start speed, so fall back to forward.
        if (direction == Vector3.Zero) direction = Vector3.UnitZ;
    }

    private static float ArcAngle(RandomGenerator random, float arcDegrees) =>
        random.Value * Math.Clamp(arcDegrees, 0f, 360f) * (MathF.PI / 180f);

    // Uniform over the area (2) or volume (3) of the shell between 1 - thickness and 1.
    private static float RadialFraction(RandomGenerator random, float thickness, int dimensions)
    {
        var inner = 1f - Math.Clamp(thickness, 0f, 1f);
        var innerPow = dimensions == 2 ? inner * inner : inner * inner * inner;
        // Drawing evenly in the squared or cubed radius avoids crowding the centre. With thickness
        // 0.5 in 2D, innerPow is 0.25; a draw of 0.5 gives 0.625, whose root is about 0.79.
        // Thickness 0 always gives 1.
        var u = innerPow + (1f - innerPow) * random.Value;
        return dimensions == 2 ? MathF.Sqrt(u) : MathF.Cbrt(u);
    }

    private static Vector3 RandomUnitVector(RandomGenerator random)
    {
        // Even heights give even coverage of a sphere, where even polar angles would crowd the
        // poles.
        var z = random.Value * 2f - 1f;
        var a = random.Value * MathF.PI * 2f;
        var r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
