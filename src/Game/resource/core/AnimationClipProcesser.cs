namespace GameCommon.Res;

/// <summary>A processor for loaded objects (see <see cref="AssetManager.AddAssetProcessor{T}"/>) that names each after its index's file.</summary>
public class AnimationClipProcesser
{
    public static void Process(Asset asset)
    {
        if (asset.asset is Engine.Object loaded && asset.index != null) loaded.Name = Path.GetFileNameWithoutExtension(asset.index);
    }
}
