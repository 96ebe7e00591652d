using Engine;

/// <summary>Builds the cube a projected decal renders into, and hands it to the mesh holder and any mesh collider.</summary>
public class GenerateDecalCube : Behaviour
{
    public int size = 1;
    public Mesh? my_Mesh;

    private static readonly int[] s_Triangles =
    [
        0, 2, 1, 0, 3, 2, 0, 1, 5, 0, 5, 4, 1, 2, 6, 1, 6, 5,
        2, 3, 7, 2, 7, 6, 3, 0, 4, 3, 4, 7, 4, 5, 6, 4, 6, 7,
    ];

    protected override void Awake()
    {
        base.Awake();
        Generate();
    }

    public void Generate()
    {
        if (size < 1) throw new InvalidOperationException("CubeSize must be positive int");
        var h = size / 2f;
        // eight shared corners: the normals come out smoothed, which the decal shader expects
        var mesh = new Mesh("GenerateDecalCube")
        {
            Vertices =
            [
                new(-h, -h, -h), new(-h, -h, h), new(h, -h, h), new(h, -h, -h),
                new(-h, h, -h), new(-h, h, h), new(h, h, h), new(h, h, -h),
            ],
            Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0), new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Triangles = s_Triangles,
        };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        my_Mesh = mesh;
        if (GameObject.GetComponent<MeshFilter>() is { } filter) filter.SharedMesh = mesh;
        if (GameObject.GetComponent<MeshCollider>() is { } collider) collider.SharedMesh = mesh;
    }
}
