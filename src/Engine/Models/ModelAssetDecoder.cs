using System.Runtime.CompilerServices;
using Engine.Assets;

namespace Engine;

internal static class ModelAssetDecoder
{
    // Bundles hand out model entries as imported models from the moment the engine is loaded.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => AssetDecoders.Register(AssetKind.Model, (name, data) => GltfImporter.Import(data, name));
}
