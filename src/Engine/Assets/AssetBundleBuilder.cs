using System.Text;

namespace Engine.Assets;

/// <summary>Collects named assets and writes them as one bundle; the first asset added is the main asset.</summary>
public sealed class AssetBundleBuilder
{
    private readonly List<(string Name, AssetKind Kind, byte[] Data)> _items = new();
    private readonly HashSet<string> _names = new(StringComparer.OrdinalIgnoreCase);

    public int Count => _items.Count;

    public AssetBundleBuilder Add(string name, AssetKind kind, byte[] data)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        if (Encoding.UTF8.GetByteCount(name) > ushort.MaxValue) throw new ArgumentException($"Asset name is too long: {name[..40]}...", nameof(name));
        if (!Enum.IsDefined(kind)) throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown asset kind.");
        if (!_names.Add(name)) throw new ArgumentException($"Asset '{name}' is already in the bundle.", nameof(name));
        _items.Add((name, kind, data));
        return this;
    }

    public AssetBundleBuilder AddText(string name, string text) => Add(name, AssetKind.Text, Encoding.UTF8.GetBytes(text));

    public AssetBundleBuilder AddDataAsset(string name, DataAsset asset) => Add(name, AssetKind.Data, asset.ToBytes());

    public AssetBundleBuilder AddFile(string name, string path) => Add(name, KindOf(path), Engine.PlainFile.ReadAllBytes(path));

    /// <summary>Adds every file under the folder, named by its path relative to the folder with "/" separators, in ordinal order.</summary>
    public AssetBundleBuilder AddFolder(string folder)
    {
        // a FIFO or device would hold the build for ever: its packer tells it
        var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Where(PlainFile.IsReadable)
            .Select(f => (Full: f, Name: Path.GetRelativePath(folder, f).Replace('\\', '/')))
            .OrderBy(f => f.Name, StringComparer.Ordinal);
        foreach (var (full, name) in files) AddFile(name, full);
        return this;
    }

    /// <summary>The kind that a source file's extension stands for; unknown extensions are plain bytes.</summary>
    public static AssetKind KindOf(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".txt" or ".json" or ".lua" or ".xml" or ".csv" => AssetKind.Text,
        ".png" => AssetKind.Texture,
        ".prefab" or ".ui" or ".template" => AssetKind.Template,
        ".scene" or ".unity" => AssetKind.Scene,
        ".wav" or ".ogg" or ".mp3" => AssetKind.Audio,
        ".shader" => AssetKind.Shader,
        ".mesh" => AssetKind.Mesh,
        ".asset" => AssetKind.Data,
        ".mat" => AssetKind.Material,
        ".glb" or ".gltf" => AssetKind.Model,
        ".atlas" => AssetKind.SkeletonAtlas,
        ".skeleton" => AssetKind.Skeleton,
        _ => AssetKind.Bytes,
    };

    public byte[] ToArray()
    {
        using var output = new MemoryStream();
        BundleFormat.Write(output, _items);
        return output.ToArray();
    }

    /// <summary>Writes the bundle, creating its folder; the file replaces what stood there whole.</summary>
    public void Write(string path)
    {
        WriteRoot.Beside(path).ConfirmOwn(path).Replace(output => BundleFormat.Write(output, _items));
    }
}
