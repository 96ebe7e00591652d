/*
 * Checks GeometryCrossing's triangle intersection test and the plane and side predicates beside
 * it. The pair table feeds one theory that asks the question in both argument orders, so an answer
 * that depends on which triangle comes first fails. Touching at a corner counts as crossing for
 * triangle pairs, while the side predicates are strict: a point exactly on the plane or edge line
 * is on neither side.
 */
using System.Numerics;

namespace Game.Tests.Util;

public class GeometryCrossingTests
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    private static readonly Vector3[] Flat = [V(0, 0, 0), V(1, 0, 0), V(0, 0, 1)];

    /// <summary>
    /// The opposite-winding rows list the same corners with the last two swapped, which flips that
    /// triangle's normal but must not change the answer.
    /// </summary>
    public static TheoryData<string, Vector3[], Vector3[], bool> Pairs => new()
    {
        { "coplanar, one shared corner", Flat, [V(1, 0, 0), V(2, 0, 0), V(1, 0, 1)], true },
        { "coplanar, overlapping", Flat, [V(0.2f, 0, 0.2f), V(2, 0, 0.2f), V(0.2f, 0, 2)], true },
        { "coplanar, gap between", Flat, [V(3, 0, 0), V(4, 0, 0), V(3, 0, 1)], false },
        { "coplanar, gap, opposite winding", Flat, [V(3, 0, 0), V(3, 0, 1), V(4, 0, 0)], false },
        { "coplanar, shared corner, opposite winding", Flat, [V(1, 0, 0), V(1, 0, 1), V(2, 0, 0)], true },
        { "all corners a little above", Flat, [V(0, 0.1f, 0), V(1, 0.1f, 0), V(0, 0.2f, 1)], false },
        { "parallel planes apart", Flat, [V(0, 1, 0), V(1, 1, 0), V(0, 1, 1)], false },
        { "one corner on the plane, inside", Flat, [V(0.2f, 0, 0.2f), V(0.2f, 1, 0.2f), V(0.4f, 1, 0.2f)], true },
        { "piercing through the interior", [V(-1, 0, -1), V(1, 0, -1), V(0, 0, 1)], [V(0, -1, 0), V(0, 1, 0.2f), V(0, 1, -0.2f)], true },
        { "planes meet but triangles far apart", [V(-1, 0, -1), V(1, 0, -1), V(0, 0, 1)], [V(10, -1, 0), V(10, 1, 0.2f), V(10, 1, -0.2f)], false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Triangle_pairs(string name, Vector3[] first, Vector3[] second, bool crosses)
    {
        Assert.True(crosses == GeometryCrossing.TestTriangles(first[0], first[1], first[2], second[0], second[1], second[2]), name);
        Assert.True(crosses == GeometryCrossing.TestTriangles(second[0], second[1], second[2], first[0], first[1], first[2]), name + " (swapped)");
    }

    [Fact]
    public void Degenerate_normal_is_parallel_to_everything()
    {
        // Two vectors along the same axis have a zero cross product, as a collapsed triangle
        // would. Its products with any other normal vanish too, so it reads as parallel.
        var zero = Vector3.Cross(V(1, 0, 0), V(2, 0, 0));
        Assert.True(GeometryCrossing.TestParallelPlane(zero, V(0.3f, 0.5f, 0.1f)));
        Assert.False(GeometryCrossing.TestParallelPlane(V(0, 1, 0), V(1, 0, 0)));
    }

    [Fact]
    public void Side_tests_are_strict()
    {
        var up = V(0, 1, 0);
        Assert.True(GeometryCrossing.TestOneSide(up, Vector3.Zero, V(0, 1, 0), V(1, 2, 0), V(0, 3, 1)));
        Assert.True(GeometryCrossing.TestOneSide(up, Vector3.Zero, V(0, -1, 0), V(1, -2, 0), V(0, -3, 1)));
        // The first point has height 0, so it fails the strict test although the others lie 2 and
        // 3 above.
        Assert.False(GeometryCrossing.TestOneSide(up, Vector3.Zero, V(0, 0, 0), V(1, 2, 0), V(0, 3, 1)));
        // Edge (0,0,0)-(1,0,0) of the flat triangle: its third corner (0,0,1) is inside, z < 0 is outside.
        var n = Vector3.Cross(Flat[1] - Flat[0], Flat[2] - Flat[0]);
        Assert.True(GeometryCrossing.TestSamePlaneOneSide(n, Flat[0], Flat[1], V(0, 0, -1), V(1, 0, -2), V(5, 0, -0.1f)));
        // The middle point (1, 0, 0) lies on the edge itself, which is enough to deny that the
        // points are outside.
        Assert.False(GeometryCrossing.TestSamePlaneOneSide(n, Flat[0], Flat[1], V(0, 0, -1), V(1, 0, 0), V(5, 0, -0.1f)));
    }
}
