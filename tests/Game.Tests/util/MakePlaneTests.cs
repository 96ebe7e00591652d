/*
 * Checks the ground meshes MakePlane builds in the XZ plane: the plain grid of CreatePlane and the
 * grid of CreatePlaneJoint, which has extra vertices halfway along its outer edges. Both must wind
 * their triangles the same way, which SignedArea measures. Meshes are cached by name in static
 * state, so each test uses its own names and Dispose empties the cache afterwards.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Util;

[Collection(EngineLoopCollection.Name)]
public class MakePlaneTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);

    public void Dispose() => MakePlane.Cleanup();

    /// <summary>
    /// Negative means clockwise here: (0,0), (0,1), (1,1) in X and Z gives (0 * 1 - 1 * 1) / 2 =
    /// -0.5.
    /// </summary>
    private static float SignedArea(Vector3 a, Vector3 b, Vector3 c) => ((b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X)) / 2f;

    [Fact]
    public void Plain_grid_vertex_and_index_order()
    {
        var mesh = MakePlane.CreatePlane("plane_2x1", 2, 1, 1, 1);
        Assert.Equal(
            new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(2, 0, 1) },
            mesh.Vertices);
        // A row holds nx + 1 = 3 vertices, so the cell at i gives the triangles (i, i+3, i+4) and
        // (i, i+4, i+1).
        Assert.Equal(new[] { 0, 3, 4, 0, 4, 1, 1, 4, 5, 1, 5, 2 }, mesh.Triangles);
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(new Vector2(0.5f, 0.5f), mesh.Uv[0]);
        Assert.Equal(new Vector2(-0.5f, -0.5f), mesh.Uv[5]);
        Assert.Equal("plane_2x1", mesh.Name);
    }

    [Fact]
    public void Cached_by_name_until_cleanup()
    {
        var first = MakePlane.CreatePlane("plane_32x32", 32, 32, 1, 1);
        // The name alone is the key: the different sizes are ignored while the first mesh is
        // cached.
        Assert.Same(first, MakePlane.CreatePlane("plane_32x32", 4, 4, 2, 2));
        MakePlane.Cleanup();
        Assert.NotSame(first, MakePlane.CreatePlane("plane_32x32", 4, 4, 2, 2));
        Assert.Throws<ArgumentException>(() => MakePlane.CreatePlane("", 1, 1, 1, 1));
    }

    /// <summary>
    /// Vertices are (nx+1)(ny+1) grid corners plus 2(nx+ny) edge midpoints; triangles are 2·nx·ny
    /// plus one more per midpoint. For 4 by 3 that is 20 + 14 = 34 and 24 + 14 = 38.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 1, 1, 17, 16)]
    [InlineData(4, 3, 2, 2, 34, 38)]
    [InlineData(16, 16, 2, 2, 353, 576)]
    public void Joint_grid_covers_the_rectangle_once_clockwise(int nx, int ny, int sx, int sy, int vertices, int triangles)
    {
        var mesh = MakePlane.CreatePlaneJoint($"joint_{nx}_{ny}_{sx}", nx, ny, sx, sy);
        var v = mesh.Vertices;
        var tri = mesh.Triangles;
        Assert.Equal(vertices, v.Length);
        Assert.Equal(triangles * 3, tri.Length);
        float total = 0;
        for (int i = 0; i < tri.Length; i += 3)
        {
            float area = SignedArea(v[tri[i]], v[tri[i + 1]], v[tri[i + 2]]);
            Assert.True(area < 0, $"triangle {i / 3} is not clockwise or is degenerate");
            total -= area;
        }
        Assert.Equal(nx * sx * ny * sy, total, 3);
        Assert.Equal(new Vector3(sx / 2f, 0, 0), v[1]);
        // The first edge row has 2·nx + 1 vertices because of its midpoints, so this index is the
        // halfway vertex on the left edge.
        Assert.Equal(new Vector3(0, 0, sy / 2f), v[2 * nx + 1]);
        Assert.Equal(new Vector3(nx * sx, 0, ny * sy), v[^2]);
    }

    [Fact]
    public void Plain_grid_triangles_share_the_joint_winding()
    {
        var mesh = MakePlane.CreatePlane("plane_3x2", 3, 2, 2, 1);
        var v = mesh.Vertices;
        var tri = mesh.Triangles;
        for (int i = 0; i < tri.Length; i += 3) Assert.True(SignedArea(v[tri[i]], v[tri[i + 1]], v[tri[i + 2]]) < 0);
    }
}
