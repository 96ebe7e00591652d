using System.Numerics;

namespace Engine;

public enum CollectObjects
{
    /// <summary>Every mesh of the loaded scenes on the chosen layers.</summary>
    All = 0,

    /// <summary>Only the meshes below this surface's object.</summary>
    Children = 1,

    /// <summary>Only the meshes of objects marked by a <see cref="NavMeshSourceTag"/> (and below them) on the chosen layers.</summary>
    SourceTags = 2,
}

public enum NavMeshCollectGeometry
{
    /// <summary>Drawn meshes: a <see cref="MeshFilter"/> with a <see cref="MeshRenderer"/>.</summary>
    RenderMeshes = 0,

    /// <summary>The meshes of <see cref="MeshCollider"/>s, so that invisible ground walks and decoration does not.</summary>
    PhysicsColliders = 1,
}

/// <summary>
/// Builds walkable triangles from the drawn meshes or the mesh colliders (<see cref="useGeometry"/>) on
/// the chosen layers, inside its box when the box has a size, and adds them to <see cref="NavMesh"/>;
/// building again replaces its previous triangles, so one surface is one region that can be rebuilt at run time.
/// A <see cref="NavMeshModifier"/> on a mesh's object or above it leaves the mesh out or gives its triangles its own area.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    [SerializeField] private int _agentTypeID;
    [SerializeField] private LayerMask _layerMask = new(-1);
    [SerializeField] private CollectObjects _collectObjects = CollectObjects.All;
    [SerializeField] private NavMeshCollectGeometry _useGeometry = NavMeshCollectGeometry.RenderMeshes;
    [SerializeField] private Vector3 _center;
    [SerializeField] private Vector3 _size;
    [SerializeField] private float _maxSlope = 45f;
    [SerializeField] private int _defaultArea;

    public int agentTypeID { get => _agentTypeID; set => _agentTypeID = value; }
    public LayerMask layerMask { get => _layerMask; set => _layerMask = value; }
    public CollectObjects collectObjects { get => _collectObjects; set => _collectObjects = value; }
    public NavMeshCollectGeometry useGeometry { get => _useGeometry; set => _useGeometry = value; }

    /// <summary>The box the surface builds in, in its object's space; a zero size means no limit.</summary>
    public Vector3 center { get => _center; set => _center = value; }
    public Vector3 size { get => _size; set => _size = value; }

    /// <summary>The steepest walkable slope, degrees from level.</summary>
    public float maxSlope { get => _maxSlope; set => _maxSlope = value; }
    public int defaultArea { get => _defaultArea; set => _defaultArea = value; }

    public NavMeshData? navMeshData { get; private set; }

    public void BuildNavMesh()
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        var areas = new List<int>();
        float minUp = MathF.Cos(Math.Clamp(_maxSlope, 0f, 90f) * MathF.PI / 180f) - 1e-5f;
        var box = new Bounds(_center, _size);
        bool limited = _size != Vector3.Zero;
        var toLocal = Transform.WorldToLocalMatrix;
        foreach (var (mesh, owner) in Sources())
        {
            var modifier = NavMeshModifier.For(owner, _agentTypeID);
            if (modifier is { ignoreFromBuild: true }) continue;
            var area = modifier is { overrideArea: true } ? modifier.area : _defaultArea;
            var world = owner.LocalToWorldMatrix;
            var local = mesh.Vertices;
            var indices = mesh.Triangles;
            for (int i = 0; i + 2 < indices.Length; i += 3)
            {
                Vector3 a = Vector3.Transform(local[indices[i]], world), b = Vector3.Transform(local[indices[i + 1]], world), c = Vector3.Transform(local[indices[i + 2]], world);
                var normal = Vector3.Cross(b - a, c - a);
                if (normal.LengthSquared() < 1e-12f || MathF.Abs(Vector3.Normalize(normal).Y) < minUp) continue;
                if (limited && !box.Contains(Vector3.Transform((a + b + c) / 3f, toLocal))) continue;
                triangles.Add(vertices.Count);
                triangles.Add(vertices.Count + 1);
                triangles.Add(vertices.Count + 2);
                vertices.AddRange([a, b, c]);
                areas.Add(area);
            }
        }
        var links = GetComponentsInChildren<NavMeshLink>()
            .Select(l => new OffMeshLink(l.Transform.TransformPoint(l.startPoint), l.Transform.TransformPoint(l.endPoint), l.bidirectional, l.costModifier))
            .ToList();
        var data = new NavMeshData(vertices.ToArray(), triangles.ToArray(), areas.ToArray(), _agentTypeID, links);
        NavMesh.RemoveNavMeshData(navMeshData);
        navMeshData = data;
        NavMesh.AddNavMeshData(data);
    }

    public void RemoveData()
    {
        NavMesh.RemoveNavMeshData(navMeshData);
        navMeshData = null;
    }

    private IEnumerable<(Mesh Mesh, Transform Owner)> Sources() => _useGeometry == NavMeshCollectGeometry.PhysicsColliders
        ? Collect<MeshCollider>().Where(c => c.SharedMesh is { IsDestroyed: false }).Select(c => (c.SharedMesh!, c.Transform))
        : Collect<MeshFilter>().Where(f => f.SharedMesh != null && f.GetComponent<MeshRenderer>() != null).Select(f => (f.SharedMesh!, f.Transform));

    private IEnumerable<T> Collect<T>() where T : Component
    {
        var found = _collectObjects switch
        {
            CollectObjects.Children => GetComponentsInChildren<T>().ToList(),
            CollectObjects.SourceTags => NavMeshSourceTag.Collect().SelectMany(t => t.GetComponentsInChildren<T>()).Distinct().ToList(),
            _ => FindObjectsOfType<T>(),
        };
        return found.Where(c => _layerMask.Contains(c.GameObject.Layer));
    }

    protected internal override void OnDestroy() => RemoveData();
}
