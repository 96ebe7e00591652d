using System.Runtime.CompilerServices;
using Engine.Assets;

namespace Engine.Audio;

internal static class AudioAssetDecoder
{
    // Bundles hand out audio entries as clips from the moment the engine is loaded, with no set-up call to forget.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => AssetDecoders.Register(AssetKind.Audio, AudioClip.Decode);
}
