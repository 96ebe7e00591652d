using Engine.Assets;

namespace Engine;

/// <summary>
/// Base of the engine's authored data files (height maps, navigation maps, timelines, controllers, profiles).
/// A subclass declares its saved state as [SerializeField] (or public) fields; they are written and read in
/// declared order, base class first, in the data-asset encoding, and the object is loaded and unloaded through
/// bundles and <see cref="Resources"/> like any other asset. A subclass raises <see cref="Version"/> whenever its
/// fields change, so that files of the old layout are refused instead of misread. Subclasses are found by name
/// through <see cref="DataAssetRegistry"/>.
/// </summary>
public abstract class DataAsset : Object
{
    public override string Name { get; set; } = string.Empty;

    /// <summary>The layout of the saved fields this class reads; files saved at another version are refused.</summary>
    public virtual int Version => 1;

    /// <summary>
    /// Whether the saved form ends with a checksum of its bytes, and a file of the type without one is refused; baked
    /// data whose damage must not go unseen ask for it.
    /// </summary>
    protected internal virtual bool WritesChecksum => false;

    /// <summary>Runs once the saved fields are read, before the asset is handed out; builds what the fields imply.</summary>
    protected virtual void Awake()
    {
    }

    internal void Wake() => Awake();

    /// <summary>
    /// Runs once the saved fields are read, before <see cref="Awake"/>: refuses values no file of the type may hold
    /// (times that are not numbers, say), so that a damaged file is refused by name like a cut one.
    /// </summary>
    /// <exception cref="InvalidDataException">A field holds such a value; the message says which, without the asset's name.</exception>
    protected virtual void CheckReadFields()
    {
    }

    internal void CheckRead() => CheckReadFields();

    /// <summary>Runs just before the saved fields are written; brings them up to date with what they stand for.</summary>
    protected virtual void OnBeforeSave()
    {
    }

    internal void PrepareSave() => OnBeforeSave();

    /// <summary>The asset in the data-asset encoding, for a bundle entry of kind <see cref="AssetKind.Data"/>.</summary>
    public byte[] ToBytes() => DataAssetFormat.Write(this);

    /// <summary>Reads an encoded asset and wakes it.</summary>
    public static DataAsset FromBytes(string name, byte[] data) => DataAssetFormat.Read(name, data);
}
