/*
 * Turns ring radii and a grid spacing into static grass or sprite meshes, which MassCogonBlock
 * hangs under its object. A caller sets the public fields, then calls BuildBlades or BuildSprites,
 * which walk one quadrant of cells and mirror each kept cell into four. AddBlade and AddSprite
 * fill scratch arrays; when these are nearly full, Finish copies them into a mesh and Reset starts
 * the next. Both builds share the arrays, counters and finished list, so a builder can run only
 * one build at a time.
 */
using System.Numerics;
using Engine;

/// <summary>
/// Builds the meshes of a square ring of grass from a regular grid: each vertex holds a blade root (x, z), the
/// grid spacing (or a sprite's alpha) in y and the blade shape in its colour bytes, from which the grass shader
/// builds the blade. Meshes are cut before they pass 60,000 vertices.
/// </summary>
public sealed class CogonBlockBuilder
{
    public const int MaxVertices = 60000;
    /// <summary>
    /// Room for 8,571 blades of seven vertices (60,000 / 7) at 15 indices each. That shape has the
    /// most indices per vertex, so the vertex check alone keeps m_Tris in range too.
    /// </summary>
    public const int MaxIndices = 128565;

    /// <summary>A finished mesh and how many blades (or sprites) it holds.</summary>
    public readonly record struct Batch(Mesh Mesh, int Blades, bool Sprite);

    /// <summary>
    /// Indexed by vertex count, so slots 0 to 2 stay null. X is the offset from the blade's middle
    /// line, Y the share of its height, 1 at the tip.
    /// </summary>
    private readonly Vector2[][] m_Shapes = new Vector2[8][];
    private readonly int[][] m_Indices = new int[8][];
    private readonly Vector2[] m_Sprite;
    private static readonly int[] SpriteIndices = [0, 1, 2, 2, 1, 3];
    /// <summary>
    /// The first nine entries use only vertices 0 to 4, so the five-vertex blade can take them as
    /// its own list.
    /// </summary>
    private static readonly int[] Strip7 = [0, 1, 2, 2, 1, 4, 1, 3, 4, 4, 3, 5, 4, 5, 6];

    private readonly Vector3[] m_Vertices = new Vector3[MaxVertices];
    private readonly Color[] m_Colors = new Color[MaxVertices];
    private readonly int[] m_Tris = new int[MaxIndices];
    private int m_VertexCount;
    private int m_IndexCount;
    private int m_BladeCount;
    private readonly List<Batch> m_Done = [];

    public float maxHeight = 1.5f;
    public float startRadius;
    public float lodRadius = 10f;
    public float endRadius = 20f;
    public float spacing = 1f;
    public bool heightFalloff = true;
    public bool rhombus;
    public Vector2 chaos;
    public Vector3 worldScale = Vector3.One;

    /// <summary>Grows finished meshes' boxes up and down by this much, for the shader's vertical reach.</summary>
    public float strength;

    public CogonBlockBuilder(float width)
    {
        float a = 0.015f * width, l = 0.021f * width, b = 0.022f * width, q = 0.5f * width;
        m_Shapes[3] = [new(0, 1), new(-b, 0), new(b, 0)];
        m_Indices[3] = [0, 1, 2];
        m_Shapes[4] = [new(0, 1), new(-l, 0.5f), new(l, 0.5f), new(0, 0)];
        m_Indices[4] = [0, 1, 2, 2, 1, 3];
        m_Shapes[5] = [new(0, 1), new(-a, 0.5f), new(a, 0.5f), new(-l, 0), new(l, 0)];
        m_Indices[5] = Strip7[..9];
        m_Shapes[6] = [new(0, 1), new(-a, 0.8f), new(a, 0.5f), new(-l, 0.3f), new(b, 0), new(-b, 0)];
        m_Indices[6] = [0, 1, 2, 2, 1, 3, 2, 3, 4, 4, 3, 5];
        m_Shapes[7] = [new(0, 1), new(-a, 0.7f), new(a, 0.7f), new(-l, 0.4f), new(l, 0.4f), new(-b, 0), new(b, 0)];
        m_Indices[7] = Strip7;
        m_Sprite = [new(-q, 1), new(q, 1), new(-q, 0), new(q, 0)];
    }

    public ReadOnlySpan<Vector2> Shape(int vertices) => m_Shapes[vertices];

    /// <summary>
    /// Maps -1..1 onto 0..255 and clamps the rest; 0 gives 127.5, which rounds to the even 128.
    /// </summary>
    public static byte V2P(float v) => (byte)Math.Clamp(MathF.Round((v + 1f) * 0.5f * 255f, MidpointRounding.ToEven), 0f, 255f);

    public static byte V012P(float v) => (byte)Math.Clamp(MathF.Round(v * 255f, MidpointRounding.ToEven), 0f, 255f);

    private Vector3 GetPos(int x, int y) =>
        new(chaos.X + spacing * x * worldScale.X, 0f, chaos.Y + spacing * y * worldScale.Z);

    /// <summary>The blade meshes of the whole ring.</summary>
    public List<Batch> BuildBlades()
    {
        m_Done.Clear();
        // Radii are cut to whole cells before squaring. The spacing must be above 0, which
        // MassCogonBlock checks before it builds.
        int n = (int)(endRadius / spacing);
        int outer = n * n;
        int inner = Sq((int)(startRadius / spacing));
        int detail = Sq((int)(lodRadius / spacing));
        float h = spacing / 2f;
        Reset();
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                // Squared distance in cells, so the ring is round and both limits are kept: with
                // radii 5 and 20 at spacing 1, cell (3, 4) gives 25 and stays, (19, 7) gives 410
                // and is skipped.
                int d = i * i + j * j;
                if (d < inner || d > outer) continue;
                float factor = 1f;
                if (heightFalloff)
                {
                    // A ring with a hole rises from 0.2 at its inner edge to 1 at the outer; a
                    // full disc falls from 1 to 0.2. Max avoids dividing by zero.
                    factor = startRadius != 0f
                        ? 0.2f + 0.8f * (d - inner) / Math.Max(1, outer - inner)
                        : 1f - 0.8f * d / Math.Max(1, outer);
                }
                int shape = d < detail ? (rhombus ? 4 : 6) : 3;
                // The half-cell shift points away from the axes; without it the mirrored copies of
                // cells in row or column 0 would share roots.
                AddBlade(GetPos(j, i) + new Vector3(h, 0, h), factor, shape);
                AddBlade(GetPos(j, -i) + new Vector3(h, 0, -h), factor, shape);
                AddBlade(GetPos(-j, i) + new Vector3(-h, 0, h), factor, shape);
                AddBlade(GetPos(-j, -i) + new Vector3(-h, 0, -h), factor, shape);
            }
        }
        // Flushes the last, partly filled mesh; a ring with no cells still yields one batch of 0
        // blades.
        Finish(sprite: false);
        return [.. m_Done];
    }

    /// <summary>The sprite meshes of the ring: soft-edged quads, opaque on the middle ring and clear at both edges.</summary>
    public List<Batch> BuildSprites()
    {
        m_Done.Clear();
        int n = (int)(endRadius / spacing);
        int outer = n * n;
        int inner = Sq((int)(startRadius / spacing));
        float h = spacing / 2f;
        Reset();
        for (int i = n - 1; i >= 0; i--)
        {
            for (int j = n - 1; j >= 0; j--)
            {
                int d = i * i + j * j;
                if (d < inner || d > outer) continue;
                // Linear in squared distance: with inner 100 and outer 400, d = 250 gives 1, 325
                // gives 0.5 and 400 gives 0. Equal limits would divide by zero, hence the first
                // case.
                float alpha = outer == inner ? 1f : 1f - MathF.Abs(2f * (d - (inner + outer) / 2f) / (outer - inner));
                AddSprite(GetPos(j, i) + new Vector3(h, 0, h), alpha);
                AddSprite(GetPos(j, -i) + new Vector3(h, 0, -h), alpha);
                AddSprite(GetPos(-j, i) + new Vector3(-h, 0, h), alpha);
                AddSprite(GetPos(-j, -i) + new Vector3(-h, 0, -h), alpha);
            }
        }
        Finish(sprite: true);
        return [.. m_Done];
    }

    private void AddBlade(Vector3 root, float factor, int shape)
    {
        // Reserves room for the largest shape whichever is added: a blade still fits at 59,992
        // vertices, while 59,993 starts a new mesh.
        if (m_VertexCount + 7 > MaxVertices - 1)
        {
            Finish(sprite: false);
            Reset();
        }
        // Read after the possible Reset, since indices count from the start of the current mesh.
        int first = m_VertexCount;
        foreach (var v in m_Shapes[shape])
        {
            float side = v.X < 0f ? 0f : v.X > 0f ? 1f : 0.5f;
            m_Vertices[m_VertexCount] = new Vector3(root.X, spacing, root.Z);
            m_Colors[m_VertexCount++] = Bytes(V2P(v.X), V012P(maxHeight * factor * v.Y), V012P(side), V012P(v.Y));
        }
        AppendIndices(m_Indices[shape], first);
    }

    private void AddSprite(Vector3 root, float alpha)
    {
        if (m_VertexCount + 7 > MaxVertices - 1)
        {
            Finish(sprite: true);
            Reset();
        }
        int first = m_VertexCount;
        foreach (var v in m_Sprite)
        {
            m_Vertices[m_VertexCount] = new Vector3(root.X, alpha, root.Z);
            m_Colors[m_VertexCount++] = Bytes(V2P(v.X), V012P(maxHeight * v.Y), 255, 255);
        }
        AppendIndices(SpriteIndices, first);
    }

    private void AppendIndices(int[] indices, int first)
    {
        foreach (var i in indices) m_Tris[m_IndexCount++] = first + i;
        m_BladeCount++;
    }

    private static Color Bytes(byte r, byte g, byte b, byte a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Clears only the counters; stale array entries past them are never copied, because Finish
    /// slices by count.
    /// </summary>
    private void Reset() => m_VertexCount = m_IndexCount = m_BladeCount = 0;

    private void Finish(bool sprite)
    {
        // Array ranges make copies, so refilling the scratch arrays leaves finished meshes
        // unchanged.
        var mesh = new Mesh("Cogon")
        {
            Vertices = m_Vertices[..m_VertexCount],
            Colors = m_Colors[..m_VertexCount],
            Triangles = m_Tris[..m_IndexCount],
        };
        mesh.RecalculateBounds();
        var bounds = mesh.Bounds;
        bounds.SetMinMax(bounds.Min - new Vector3(0f, strength, 0f), bounds.Max + new Vector3(0f, strength, 0f));
        mesh.Bounds = bounds;
        m_Done.Add(new Batch(mesh, m_BladeCount, sprite));
    }

    private static int Sq(int v) => v * v;
}
