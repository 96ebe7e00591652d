namespace Engine;

/// <summary>A bit set of layers, and the process-wide table of layer names.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public const int MaxLayer = 31;

    private static readonly string[] Names = CreateDefaultNames();

    public LayerMask(int value) => Value = value;

    public int Value { get; set; }

    public readonly bool Contains(int layer) => layer is >= 0 and <= MaxLayer && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The layer's name, or an empty string for an unnamed or invalid layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and <= MaxLayer ? Names[layer] : string.Empty;

    /// <summary>The index of the named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(Names, name);
    }

    /// <summary>Names a layer; the project's layer table is set up at start-up.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer is < 0 or > MaxLayer) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
        Names[layer] = name ?? string.Empty;
    }

    /// <summary>The mask of the named layers; unknown names are left out.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public readonly bool Equals(LayerMask other) => Value == other.Value;

    public override readonly bool Equals(object? obj) => obj is LayerMask other && Equals(other);

    public override readonly int GetHashCode() => Value;

    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;

    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;

    private static string[] CreateDefaultNames()
    {
        var names = new string[MaxLayer + 1];
        Array.Fill(names, string.Empty);
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }
}
