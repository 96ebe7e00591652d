using System.Collections.Concurrent;
using System.Text;

namespace Engine.Assets;

/// <summary>
/// Turns an entry's bytes into the object that a bundle load hands out, on the main thread. Templates are
/// object templates of the scene format; kinds without a decoder of their own (until the audio types register
/// theirs) come out as a <see cref="TextAsset"/> of their bytes.
/// </summary>
public static class AssetDecoders
{
    private static readonly ConcurrentDictionary<AssetKind, Func<string, byte[], object>> Decoders = new()
    {
        [AssetKind.Template] = (name, data) => Scenes.Templates.Parse(Encoding.UTF8.GetString(data), name),
        [AssetKind.Texture] = DecodeTexture,
        [AssetKind.Data] = DataAsset.FromBytes,
        [AssetKind.Mesh] = MeshFormat.Read,
        [AssetKind.Shader] = ShaderAsset.Decode,
        [AssetKind.Material] = MaterialFile.Decode,
    };

    public static void Register(AssetKind kind, Func<string, byte[], object> decoder) => Decoders[kind] = decoder;

    public static object Decode(AssetKind kind, string entryName, byte[] data)
    {
        string name = ObjectName(entryName);
        return Decoders.TryGetValue(kind, out var decoder) ? decoder(name, data) : new TextAsset(name, data);
    }

    private static Texture2D DecodeTexture(string name, byte[] data)
    {
        var texture = new Texture2D(1, 1) { Name = name };
        try
        {
            texture.Decode(data);
        }
        catch (Exception e) when (e is InvalidDataException or NotSupportedException)
        {
            throw new InvalidDataException($"Texture '{name}' cannot be read: {e.Message}", e);
        }
        return texture;
    }

    /// <summary>An entry's object is named after the file name of the entry, without its extension.</summary>
    public static string ObjectName(string entryName) => Path.GetFileNameWithoutExtension(entryName.Replace('\\', '/'));
}
