namespace Landform;

/// <summary>
/// The vertical column through one lattice point: floors and ceilings from bottom to top in hundredths
/// (floor of layer k at entry 2k, its ceiling at 2k + 1) and one info byte per layer (interpolation mode in
/// the low four bits, terrain type in the high four). A compressed cell keeps its single floor in
/// <see cref="height"/> with open sky above.
/// </summary>
[Serializable]
public struct HeightCell
{
    public const int INTERPOLATION_MASK = 15;
    public const int TERRIANTYPE_MASK = 240;

    public byte[]? infos;
    public ushort[]? heights;
    public ushort height;

    public HeightCell(int layers)
    {
        infos = new byte[layers];
        heights = new ushort[2 * layers + 1];
        height = 0;
    }

    public readonly bool IsCompressed => heights == null;

    public readonly int level => heights?.Length ?? 1;

    public readonly int GetLayer(float y)
    {
        // A folded column without a floor has no layer, as it had none before it was folded.
        if (heights == null) return height == 0 ? -1 : 0;
        int n = heights.Length;
        if (n == 0) return -1;
        if (n == 1) return 0;
        float v = y / LandformMath.PRECISION_SCALE;
        for (int k = 0; 2 * k + 1 < n; k++)
        {
            if (v < heights[2 * k + 1]) return k;
        }
        return (n - 1) / 2;
    }

    public readonly float GetLowerHeight(int layer)
    {
        if (heights == null) return height * LandformMath.PRECISION_SCALE;
        if (layer < 0 || 2 * layer >= heights.Length) return LandformMath.MIN_HEIGHT;
        return heights[2 * layer] * LandformMath.PRECISION_SCALE;
    }

    public readonly float GetUpperHeight(int layer)
    {
        if (heights == null || layer < 0 || 2 * layer + 1 >= heights.Length) return LandformMath.MAX_HEIGHT;
        return heights[2 * layer + 1] * LandformMath.PRECISION_SCALE;
    }

    /// <summary>The layer's info byte; a layer the cell has no byte for reads as 0 (level ground, square).</summary>
    public readonly int GetInfo(int layer) => infos == null || layer < 0 || layer >= infos.Length ? 0 : infos[layer];

    public readonly int GetInterpMode(int layer) => GetInfo(layer) & INTERPOLATION_MASK;

    public readonly void SetInterpMode(int layer, EInterpolationMode mode) =>
        Info(layer) = (byte)((Info(layer) & TERRIANTYPE_MASK) | ((int)mode & INTERPOLATION_MASK));

    public readonly ETerrianType GetTerrian(int layer)
    {
        if (layer < 0 || infos == null || infos.Length == 0) return ETerrianType.Ground;
        return (ETerrianType)((infos[Math.Min(layer, infos.Length - 1)] & TERRIANTYPE_MASK) >> 4);
    }

    public readonly void SetTerrian(int layer, ETerrianType type) =>
        Info(layer) = (byte)((Info(layer) & INTERPOLATION_MASK) | (((int)type << 4) & TERRIANTYPE_MASK));

    private readonly ref byte Info(int layer)
    {
        if (infos == null || layer < 0 || layer >= infos.Length)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"The cell has {infos?.Length ?? 0} info bytes.");
        return ref infos[layer];
    }

    public readonly int GetHeightLen() => heights?.Length ?? (height != 0 ? 1 : 0);

    public readonly float GetHeightByIndex(int i) =>
        (heights == null ? height : heights[i]) * LandformMath.PRECISION_SCALE;

    /// <summary>
    /// Folds a single floor into <see cref="height"/> and drops an empty column list. The info bytes stay:
    /// they carry each layer's interpolation mode and terrain type, and without them every point would read
    /// as water.
    /// </summary>
    public void Compress()
    {
        if (heights == null) return;
        if (heights.Length == 0)
        {
            heights = null;
            height = 0;
        }
        else if (heights.Length == 1)
        {
            height = heights[0];
            heights = null;
        }
    }
}
