namespace Engine.Assets;

/// <summary>
/// A file names an asset that cannot be had: its bundle has no such entry, or the bundle or the entry did not
/// load. The file itself may be sound; the asset it names is what is to be mended.
/// </summary>
public sealed class AssetReferenceException(AssetAddress address, string message, Exception? inner = null)
    : InvalidOperationException(message, inner)
{
    public AssetAddress Address { get; } = address;
}
