namespace Engine;

/// <summary>Holds the mesh that the <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] private Mesh? _sharedMesh;
    private bool _meshIsOwnCopy;

    /// <summary>The mesh as given, possibly shared with other filters.</summary>
    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            _meshIsOwnCopy = false;
            // a mesh given to a renderer already in the scene is made ready now, as one it joined with is
            if (value is { } mesh && mesh && IsAttached && GameObject.ActiveInHierarchy && GetComponent<MeshRenderer>() != null)
                Graphics.Backend.Prepare(mesh);
        }
    }

    /// <summary>This filter's own copy of the mesh, made on first access, so edits do not reach other filters.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_sharedMesh == null || _meshIsOwnCopy) return _sharedMesh;
            _sharedMesh = _sharedMesh.Copy(_sharedMesh.Name + " Instance");
            _meshIsOwnCopy = true;
            return _sharedMesh;
        }
        set => SharedMesh = value;
    }
}
