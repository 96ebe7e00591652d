/*
 * Turns a named expression into a pair of atlas cells and a mix factor for the first matching face
 * material on the renderer. Awake fills the name-to-cell map, and Start, through Reset, finds that
 * material, so names are known only after Awake. Play just records names and timing; Update moves
 * the clock and hands the fraction to Blend, which does the material writes. Without a matching
 * material the writes are skipped.
 */
using System.Numerics;
using Engine;

/// <summary>Cross-fades between cells of a face-expression atlas through the face shader.</summary>
public class MBFaceExpression : Behaviour
{
    public const string FaceShaderName = "Tamrek/GLSL/Mobile/Face Expression";

    public string? DefaultExpression;
    public int FaceExpressionCountX = 1;
    public int FaceExpressionCountY = 1;
    public string[] FaceExpressionNames = [];
    public int[] FaceExpressionIndex = [];
    [NonSerialized] private readonly Dictionary<string, int> _clipMap = new();
    [NonSerialized] private string? _lastClip;
    [NonSerialized] private string? _currentClip;
    [NonSerialized] private float _blendTotalTime;
    [NonSerialized] private float _blendNowTime;
    [NonSerialized] private Material? _faceMaterial;

    public string? currentClip => _currentClip;

    /// <summary>Starts the blend to <paramref name="name"/>; false for an expression the atlas does not name.</summary>
    public bool Play(string? name, float blendTime)
    {
        if (name == null || !_clipMap.ContainsKey(name)) return false;
        // Asking again for the current expression counts as success and leaves a running blend's
        // clock alone.
        if (name == _currentClip) return true;
        _lastClip = _currentClip;
        _currentClip = name;
        _blendTotalTime = blendTime;
        _blendNowTime = 0f;
        return true;
    }

    public void Reset()
    {
        _blendTotalTime = 0f;
        _blendNowTime = 0f;
        // Equal outgoing and incoming names put one cell in both halves of the offset, so the
        // factor of 0 written below shows the default unmixed; a null default reads as cell 0.
        _lastClip = _currentClip = DefaultExpression;
        _faceMaterial = null;
        var renderer = GameObject.GetComponent<Renderer>();
        if (renderer != null)
        {
            foreach (var material in renderer.Materials)
            {
                if (material?.Shader?.Name != FaceShaderName) continue;
                _faceMaterial = material;
                break;
            }
        }
        Blend(0f);
    }

    /// <summary>The atlas cell of an expression; a cell outside the atlas reads as cell 0.</summary>
    public int CellOf(string? name) => name != null && _clipMap.TryGetValue(name, out var cell) ? cell : 0;

    protected override void Awake()
    {
        int cells = FaceExpressionCountX * FaceExpressionCountY;
        // The arrays are paired by position, and entries beyond the shorter one are ignored. In a
        // 4 by 2 atlas indices 0 to 7 stand, 8 becomes 0, and a repeated name keeps its first
        // cell.
        int pairs = Math.Min(FaceExpressionNames.Length, FaceExpressionIndex.Length);
        for (int i = 0; i < pairs; i++)
        {
            int cell = FaceExpressionIndex[i];
            if (cell < 0 || cell >= cells) cell = 0;
            if (!_clipMap.TryAdd(FaceExpressionNames[i], cell))
                Debug.LogError("[Face] The expression " + FaceExpressionNames[i] + " is named twice on " + GameObject.Name);
        }
    }

    protected override void Start() => Reset();

    protected override void Update()
    {
        if (_blendTotalTime <= 0f || _faceMaterial == null) return;
        _blendNowTime += Time.DeltaTime;
        if (_blendNowTime <= _blendTotalTime)
        {
            Blend(_blendNowTime / _blendTotalTime);
            return;
        }
        // A total of 0 makes Update return early until Play sets another.
        _blendTotalTime = _blendNowTime = 0f;
        _lastClip = _currentClip;
        Blend(0f);
    }

    private void Blend(float factor)
    {
        if (_faceMaterial == null) return;
        var last = OffsetOf(_lastClip);
        var current = OffsetOf(_currentClip);
        _faceMaterial.SetVector("_MainTex_ST", new Vector4(1f / FaceExpressionCountX, 1f / FaceExpressionCountY, 0f, 0f));
        _faceMaterial.SetVector("_Offset", new Vector4(last.X, last.Y, current.X, current.Y));
        _faceMaterial.SetFloat("_Factor", factor);
    }

    private Vector2 OffsetOf(string? clip)
    {
        int cell = clip != null ? CellOf(clip) : 0;
        // Integer division gives the row: with 4 by 2 cells, cell 6 is column 2, row 1, so the
        // offset is (0.5, 0.5).
        return new Vector2((float)(cell % FaceExpressionCountX) / FaceExpressionCountX, (float)(cell / FaceExpressionCountX) / FaceExpressionCountY);
    }
}
