using System.Runtime.CompilerServices;
using Engine.Assets;

namespace Engine.Skeleton2D;

internal static class SkeletonAssetDecoders
{
    // Bundles hand out skeleton and atlas entries as their data from the moment the engine is loaded.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        AssetDecoders.Register(AssetKind.SkeletonAtlas, SkeletonAtlasFile.Read);
        AssetDecoders.Register(AssetKind.Skeleton, SkeletonFile.Read);
    }
}
