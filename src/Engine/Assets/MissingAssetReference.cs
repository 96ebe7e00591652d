namespace Engine.Assets;

/// <summary>A reference of a scene or template file left empty because its asset cannot be had.</summary>
/// <param name="Owner">What holds the reference: the file, the object, the component and the field.</param>
/// <param name="Address">The asset the file names.</param>
/// <param name="Cause">Why the asset cannot be had, in the words of its loader.</param>
public sealed record MissingAssetReference(string Owner, AssetAddress Address, string Cause);
