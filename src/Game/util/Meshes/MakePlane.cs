/*
 * Builds grid meshes once per name and hands the same mesh to later callers until Cleanup empties
 * the two static caches. Both builders fill a PlaneGeometry, vertices first and triangle indices
 * second, then turn it into a mesh and cache it. The plain grid computes its indices directly,
 * while the joint grid gets each one from JointLayout, which both the vertex and the triangle step
 * must use so that they agree. The caches have no lock, so building and Cleanup must not run at
 * the same time.
 */
using System.Numerics;
using Engine;

/// <summary>
/// Flat grid meshes in the XZ plane, cached by name: a plain grid, and a "joint" grid whose border
/// has extra vertices halfway between grid points so it meets a grid of half the spacing without cracks.
/// Every triangle runs clockwise seen from above, the front face for the upward normal.
/// </summary>
public sealed class MakePlane : Behaviour
{
    /// <summary>
    /// Two caches, so a plain and a joint grid may share a name.
    /// </summary>
    private static readonly Dictionary<string, Mesh> PlaneDict = new();
    private static readonly Dictionary<string, Mesh> JointPlaneDict = new();

    /// <summary>A grid of nx x ny cells (at least 1 each), vertices row by row along z.</summary>
    public static Mesh CreatePlane(string name, int nx, int ny, int stride_x, int stride_y)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // Only the name is looked up, before the sizes are checked: a known name returns its mesh
        // whatever sizes or strides are passed, so a name must stand for one set of them.
        if (PlaneDict.TryGetValue(name, out var cached)) return cached;
        if (nx < 1 || ny < 1) throw new ArgumentOutOfRangeException(nameof(nx), "[MakePlane] a plane needs at least one cell a side");
        int count = (nx + 1) * (ny + 1);
        var geometry = new PlaneGeometry(count, nx * ny * 6);
        for (int i = 0; i <= ny; i++)
        {
            for (int j = 0; j <= nx; j++)
            {
                int l = i * (nx + 1) + j;
                geometry.Positions[l] = new Vector3(j * stride_x, 0f, i * stride_y);
                geometry.Normals[l] = Vector3.UnitY;
                // The casts keep the division from being an integer one, which would give 0
                // everywhere but at the far edge.
                var uv2 = new Vector2((float)j / nx, (float)i / ny);
                geometry.Uv2[l] = uv2;
                geometry.Uv[l] = new Vector2(0.5f - uv2.X, 0.5f - uv2.Y);
            }
        }
        for (int i = 0; i < ny; i++)
        {
            for (int j = 0; j < nx; j++)
            {
                int l = i * (nx + 1) + j;
                // Two triangles share the diagonal from l to l + nx + 2. With nx = 2, cell j = 0
                // of row i = 1 has l = 3 and writes 3,6,7 and 3,7,4 from slot 12.
                FillTris(geometry.Triangles, 6 * (i * nx + j), l, l + nx + 1, l + nx + 2, l, l + nx + 2, l + 1);
            }
        }
        var mesh = geometry.ToMesh(name);
        PlaneDict.Add(name, mesh);
        return mesh;
    }

    /// <summary>A grid of nx x ny cells (at least 2 each) with half-stride vertices along its border.</summary>
    public static Mesh CreatePlaneJoint(string name, int nx, int ny, int stride_x, int stride_y)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (JointPlaneDict.TryGetValue(name, out var cached)) return cached;
        // The corner fans need an inner grid point, G(1, 1), that lies on no border; with one cell
        // a side there is none.
        if (nx < 2 || ny < 2) throw new ArgumentOutOfRangeException(nameof(nx), "[MakePlane] a joint plane needs at least two cells a side");
        var layout = new JointLayout(nx, ny);
        float w = nx * stride_x, h = ny * stride_y;
        // Two triangles a cell, plus one for each of the 2 * nx + 2 * ny half points: a 2 x 2 grid
        // has 8 + 8 = 16 triangles, so 48 indices.
        var geometry = new PlaneGeometry(layout.VertexCount, 3 * (2 * nx * ny + 2 * nx + 2 * ny));
        var (pos, nrm, uv, uv2) = (geometry.Positions, geometry.Normals, geometry.Uv, geometry.Uv2);

        for (int k = 0; k <= 2 * nx; k++) SetVertex(layout.B(k), w, h, pos, nrm, uv, uv2, k * stride_x / 2f, 0f, 0f);
        for (int r = 1; r < ny; r++)
        {
            // L(r) and R(r) lie half a stride below grid row r, not on it.
            SetVertex(layout.L(r), w, h, pos, nrm, uv, uv2, 0f, 0f, (r - 0.5f) * stride_y);
            for (int k = 0; k <= nx; k++) SetVertex(layout.G(k, r), w, h, pos, nrm, uv, uv2, k * stride_x, 0f, r * stride_y);
            SetVertex(layout.R(r), w, h, pos, nrm, uv, uv2, w, 0f, (r - 0.5f) * stride_y);
        }
        SetVertex(layout.L(ny), w, h, pos, nrm, uv, uv2, 0f, 0f, h - stride_y / 2f);
        for (int k = 0; k <= 2 * nx; k++) SetVertex(layout.T(k), w, h, pos, nrm, uv, uv2, k * stride_x / 2f, 0f, h);
        SetVertex(layout.R(ny), w, h, pos, nrm, uv, uv2, w, 0f, h - stride_y / 2f);

        FillJointTriangles(layout, geometry.Triangles);
        var mesh = geometry.ToMesh(name);
        JointPlaneDict.Add(name, mesh);
        return mesh;
    }

    /// <summary>
    /// Walks the cells from the bottom row to the top, t being the next free slot. The calls must
    /// fill the array exactly: unfilled slots would stay 0 and point at vertex 0.
    /// </summary>
    private static void FillJointTriangles(JointLayout v, int[] tri)
    {
        int nx = v.Nx, ny = v.Ny, t = 0;
        int top = ny - 1;

        // The bottom left cell has half points on two sides, so four triangles fan around its
        // inner corner G(1, 1).
        t = FillTris(tri, t, v.B(2), v.B(1), v.G(1, 1), v.B(1), v.B(0), v.G(1, 1), v.B(0), v.L(1), v.G(1, 1), v.L(1), v.G(0, 1), v.G(1, 1));
        // A bottom cell between the corners has one half point and takes three triangles; with nx
        // = 2 there are none.
        for (int i = 1; i <= nx - 2; i++)
            t = FillTris(tri, t, v.B(2 * i), v.G(i, 1), v.B(2 * i + 1), v.B(2 * i + 1), v.G(i, 1), v.G(i + 1, 1), v.B(2 * i + 1), v.G(i + 1, 1), v.B(2 * i + 2));
        t = FillTris(tri, t, v.B(2 * nx - 2), v.G(nx - 1, 1), v.B(2 * nx - 1), v.B(2 * nx - 1), v.G(nx - 1, 1), v.B(2 * nx),
            v.B(2 * nx), v.G(nx - 1, 1), v.R(1), v.R(1), v.G(nx - 1, 1), v.G(nx, 1));

        // Inner rows have half points only in their first and last cells, three triangles each;
        // with ny = 2 the loop is skipped.
        for (int r = 1; r <= ny - 2; r++)
        {
            t = FillTris(tri, t, v.G(0, r), v.L(r + 1), v.G(1, r), v.L(r + 1), v.G(0, r + 1), v.G(1, r + 1), v.G(1, r), v.L(r + 1), v.G(1, r + 1));
            for (int k = 1; k <= nx - 2; k++)
                t = FillTris(tri, t, v.G(k, r), v.G(k, r + 1), v.G(k + 1, r + 1), v.G(k, r), v.G(k + 1, r + 1), v.G(k + 1, r));
            t = FillTris(tri, t, v.G(nx - 1, r), v.R(r + 1), v.G(nx, r), v.G(nx - 1, r), v.G(nx - 1, r + 1), v.R(r + 1),
                v.R(r + 1), v.G(nx - 1, r + 1), v.G(nx, r + 1));
        }

        // The top row mirrors the bottom one, fanning around G(1, top) and G(nx - 1, top) at its
        // corners.
        t = FillTris(tri, t, v.G(0, top), v.L(ny), v.G(1, top), v.L(ny), v.T(0), v.G(1, top), v.T(0), v.T(1), v.G(1, top), v.T(1), v.T(2), v.G(1, top));
        for (int i = 1; i <= nx - 2; i++)
            t = FillTris(tri, t, v.T(2 * i), v.T(2 * i + 1), v.G(i, top), v.G(i, top), v.T(2 * i + 1), v.G(i + 1, top), v.G(i + 1, top), v.T(2 * i + 1), v.T(2 * i + 2));
        FillTris(tri, t, v.G(nx - 1, top), v.T(2 * nx - 2), v.T(2 * nx - 1), v.G(nx - 1, top), v.T(2 * nx - 1), v.T(2 * nx),
            v.G(nx - 1, top), v.T(2 * nx), v.R(ny), v.G(nx - 1, top), v.R(ny), v.G(nx, top));
    }

    /// <summary>Forgets every cached mesh; the meshes themselves stay.</summary>
    public static void Cleanup()
    {
        PlaneDict.Clear();
        JointPlaneDict.Clear();
    }

    /// <summary>
    /// Returns the slot after the triangle, so calls can be chained; the longer overloads nest on
    /// this one and keep the argument order.
    /// </summary>
    public static int FillTris(int[] tri, int tidx, int a, int b, int c)
    {
        tri[tidx] = a;
        tri[tidx + 1] = b;
        tri[tidx + 2] = c;
        return tidx + 3;
    }

    public static int FillTris(int[] tri, int tidx, int a, int b, int c, int d, int e, int f) =>
        FillTris(tri, FillTris(tri, tidx, a, b, c), d, e, f);

    public static int FillTris(int[] tri, int tidx, int a, int b, int c, int d, int e, int f, int g, int h, int i) =>
        FillTris(tri, FillTris(tri, tidx, a, b, c, d, e, f), g, h, i);

    public static int FillTris(int[] tri, int tidx, int a, int b, int c, int d, int e, int f, int g, int h, int i, int j, int k, int l) =>
        FillTris(tri, FillTris(tri, tidx, a, b, c, d, e, f, g, h, i), j, k, l);

    /// <summary>Writes one vertex: upward normal, uv2 = (x / width, z / height), uv = (0.5, 0.5) - uv2.</summary>
    public static void SetVertex(int vidx, float width, float height, Vector3[] position, Vector3[] normal, Vector2[] uv, Vector2[] uv2,
        float x, float y, float z)
    {
        position[vidx] = new Vector3(x, y, z);
        normal[vidx] = Vector3.UnitY;
        uv2[vidx] = new Vector2(x / width, z / height);
        uv[vidx] = new Vector2(0.5f - uv2[vidx].X, 0.5f - uv2[vidx].Y);
    }

    /// <summary>Indices of the joint grid's vertices: bottom edge, inner rows (left half point, grid, right half point), top edge.</summary>
    private readonly record struct JointLayout(int Nx, int Ny)
    {
        /// <summary>
        /// The half points plus the full grid: 4 + 4 + 9 = 17 for 2 x 2.
        /// </summary>
        public int VertexCount => 2 * Nx + 2 * Ny + (Nx + 1) * (Ny + 1);

        public int B(int k) => k;

        /// <summary>
        /// Skips the 2 * Nx + 1 bottom vertices, then Nx + 3 for each inner row. For 2 x 2, row 1
        /// starts at 5 and the top row at 10.
        /// </summary>
        private int RowStart(int r) => 2 * Nx + 1 + (r - 1) * (Nx + 3);

        public int L(int r) => r == Ny ? RowStart(Ny) : RowStart(r);

        public int G(int k, int r) => RowStart(r) + 1 + k;

        /// <summary>
        /// The top row holds 2 * Nx + 1 edge points instead of Nx + 1, so its right half point sits
        /// further on: index 16, the last, for 2 x 2.
        /// </summary>
        public int R(int r) => r == Ny ? RowStart(Ny) + 2 * Nx + 2 : RowStart(r) + Nx + 2;

        public int T(int k) => RowStart(Ny) + 1 + k;
    }
}
