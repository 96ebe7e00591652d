using System.Collections.Concurrent;

namespace Engine.Assets;

/// <summary>
/// Turns an entry's bytes into the object that a bundle load hands out. Kinds without a decoder of their own
/// (until the texture, template and audio types register theirs) come out as a <see cref="TextAsset"/> of their
/// bytes. Decoders may run on worker threads (asynchronous loads).
/// </summary>
public static class AssetDecoders
{
    private static readonly ConcurrentDictionary<AssetKind, Func<string, byte[], object>> Decoders = new();

    public static void Register(AssetKind kind, Func<string, byte[], object> decoder) => Decoders[kind] = decoder;

    public static object Decode(AssetKind kind, string entryName, byte[] data)
    {
        string name = ObjectName(entryName);
        return Decoders.TryGetValue(kind, out var decoder) ? decoder(name, data) : new TextAsset(name, data);
    }

    /// <summary>An entry's object is named after the file name of the entry, without its extension.</summary>
    public static string ObjectName(string entryName) => Path.GetFileNameWithoutExtension(entryName.Replace('\\', '/'));
}
