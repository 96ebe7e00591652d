using System.Numerics;
using Engine;


namespace GameModule.Selection;

/// <summary>
/// The marker under the selected character: one of the registered marks follows the target, its ground shape is
/// scaled to the target's size and can pulse, and an optional pointer stands at a given height. The ground shape
/// is the first decal cube in the mark's subtree, which its projected decal renders into. Main thread only.
/// </summary>
public class SelectionMark : Behaviour
{
    public GameObject? target;
    public GameObject? mark;
    public bool isOnGround;
    public float rotationSlerpDelta = 0.2f;
    public float offset = 0.1f;
    public float scale = 1f;
    public float forwardOffset;
    public float period = 0.2f;
    public float amplitude = 0.1f;
    public float circleRadiusBase = 2f;
    private bool bInShake;
    private float spendTime;
    private readonly Dictionary<int, GameObject> marks = new();
    private readonly Dictionary<int, GenerateDecalCube?> projectors = new();
    private readonly Dictionary<int, Transform> pointers = new();

    /// <summary>A root "selection" that survives scene changes, with a child "selection_mark" carrying the marker.</summary>
    public static SelectionMark Create()
    {
        var root = new GameObject("selection");
        DontDestroyOnLoad(root);
        var child = new GameObject("selection_mark");
        child.Transform.SetParent(root.Transform, false);
        return child.AddComponent<SelectionMark>();
    }

    public void RegistMark(int id, string? path, string? pointerPath, bool showPointer)
    {
        if (mark == null)
        {
            Debug.LogError("[Selection] mark is null: " + path);
            return;
        }
        var found = path == null ? null : mark.Transform.Find(path);
        if (found == null)
        {
            Debug.LogError("[Selection] Can't find mark: " + path);
            return;
        }
        marks[id] = found.GameObject;
        projectors[id] = found.GameObject.GetComponentInChildren<GenerateDecalCube>(true);
        if (pointerPath == null) return;
        var pointer = found.Find(pointerPath);
        if (pointer == null)
        {
            Debug.LogError("[Selection] Can't find pointer: " + pointerPath);
            return;
        }
        pointers[id] = pointer;
        pointer.GameObject.SetActive(showPointer);
    }

    public void SetSelectionTarget(GameObject? go, int id, float height, float forwardOffset, float scale)
    {
        target = go;
        this.scale = scale;
        this.forwardOffset = forwardOffset;
        ScaleProjectors(1f);
        foreach (var (_, pointer) in pointers) ExtendedTransform.SetLocalPositionY(pointer, height);
        if (target != null && target.ActiveInHierarchy) Place();
        ShowMark(id);
    }

    public void ShowMark(int id)
    {
        foreach (var (key, go) in marks)
        {
            bool wanted = key == id;
            if (go.ActiveSelf != wanted) go.SetActive(wanted);
        }
    }

    public void StartShake()
    {
        spendTime = 0f;
        bInShake = true;
    }

    public void EndShake() => bInShake = false;

    /// <summary>The per-frame step; the scripts may also call it.</summary>
    public void Step()
    {
        if (mark == null) return;
        if (target == null || !target.ActiveInHierarchy)
        {
            if (mark.ActiveSelf) mark.SetActive(false);
            return;
        }
        if (!mark.ActiveSelf) mark.SetActive(true);
        Place();
        if (!bInShake) return;
        spendTime += Time.DeltaTime;
        ScaleProjectors(1f + amplitude * MathF.Sin(spendTime * MathF.PI / period));
    }

    protected override void Update() => Step();

    protected override void OnDestroy()
    {
        marks.Clear();
        projectors.Clear();
        pointers.Clear();
    }

    /// <summary>
    /// The turn that stands the marker on the current map's ground at <paramref name="position"/>, eased from
    /// <paramref name="rotation"/> by <see cref="rotationSlerpDelta"/>; upright without a map or its landform.
    /// </summary>
    internal Quaternion CalculateRotation(Vector3 position, Quaternion rotation)
    {
        var landform = GameWorld.Map.MapSceneManager.Existing?.landform;
        if (landform == null) return Quaternion.Identity;
        var ground = Rotations.FromToRotation(Vector3.UnitY, landform.GetNormalVector(position));
        return Quaternion.Slerp(rotation, ground, rotationSlerpDelta);
    }

    private void Place()
    {
        if (mark == null || target == null) return;
        var t = target.Transform;
        mark.Transform.Position = t.Position + Vector3.UnitY * offset + t.Forward * forwardOffset;
    }

    private void ScaleProjectors(float factor)
    {
        // the pairs, not the values: a dictionary makes its values' view on first asking
        foreach (var (_, projector) in projectors)
            if (projector != null) projector.Transform.LocalScale = Vector3.One * (circleRadiusBase * scale * factor);
    }
}
