namespace Engine.Assets;

/// <summary>
/// Where an asset lives: the bundle's path ("shared/props.bundle") and the entry inside it (name, path or
/// file name without extension), or no entry for the bundle's main asset.
/// </summary>
public readonly record struct AssetAddress(string Bundle, string? Entry = null)
{
    public override string ToString() => Entry == null ? $"\"{Bundle}\"" : $"\"{Entry}\" of \"{Bundle}\"";
}

/// <summary>Loads the asset at an address, with the bundles it depends on first; null when there is none.</summary>
public interface IAssetLocator
{
    object? Load(AssetAddress address);
}
