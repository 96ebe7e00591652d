using Engine;

/// <summary>
/// A placement tile of the building mode: tinted one colour while free and another while something that blocks
/// placement overlaps its trigger volume. The blockers are counted, so the tile stays blocked until the last one leaves.
/// </summary>
public class ProductionTile : Behaviour
{
    private const string TintColor = "_TintColor";

    public Material? tileMaterial;
    public Color noCollisionColor = Color.Green;
    public Color collisionColor = Color.Red;
    private Material? m_Material;
    private readonly HashSet<Collider> m_Blockers = [];

    public bool colliding { get; private set; }

    public bool hasBuilding { get; private set; }

    protected override void Start()
    {
        if (GetComponent<Renderer>() is { } renderer)
        {
            m_Material = tileMaterial != null ? new Material(tileMaterial) : renderer.Material;
            renderer.SharedMaterial = m_Material;
        }
        SetColor(noCollisionColor);
    }

    public void SetColor(Color color) => m_Material?.SetColor(TintColor, color);

    /// <summary>Characters never block; a "LayerDiy" object only when untagged; a "LayerBuilding" object is a building.</summary>
    public bool CheckLayer(Collider other)
    {
        hasBuilding = false;
        var go = other.GameObject;
        string layer = LayerMask.LayerToName(go.Layer);
        if (layer == "LayerCharacter") return false;
        if (layer == "LayerDiy" && !go.CompareTag("Untagged")) return false;
        if (layer == "LayerBuilding") hasBuilding = true;
        return true;
    }

    /// <summary>
    /// The object a collider belongs to: the top of its hierarchy, except that a fence belongs to the nearest
    /// character model above it below that top, so a fence carried by a character counts as that character's.
    /// </summary>
    public static Transform GetRoot(Transform trans)
    {
        var root = trans.Root;
        if (LayerMask.LayerToName(trans.GameObject.Layer) != "LayerFence") return root;
        for (var t = trans.Parent; t != null && t != root; t = t.Parent)
        {
            if (t.GameObject.GetComponent<GameWorld.Character.CharacterModel>() != null) return t;
        }
        return root;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!CheckLayer(other) || GetRoot(Transform) == GetRoot(other.Transform)) return;
        m_Blockers.Add(other);
        SetColor(collisionColor);
        colliding = true;
    }

    public void OnTriggerExit(Collider other)
    {
        if (!CheckLayer(other)) return;
        m_Blockers.Remove(other);
        m_Blockers.RemoveWhere(c => !IsAlive(c));
        if (m_Blockers.Count > 0) return;
        SetColor(noCollisionColor);
        colliding = false;
    }
}
