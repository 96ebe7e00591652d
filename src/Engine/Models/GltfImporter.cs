using System.Numerics;
using G = SharpGLTF.Schema2;

namespace Engine;

/// <summary>
/// Reads glTF 2.0 models (.glb, or .gltf whose buffers and images are embedded or beside the file) into engine
/// types: the node tree becomes a template of objects, meshes with all their vertex streams and blend shapes,
/// materials with their base colour and texture, skins as skinned renderers, animations as clips.
/// </summary>
public static class GltfImporter
{
    /// <summary>Reads a model file; names the model after the file.</summary>
    public static Model Load(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        using var stream = Engine.PlainFile.OpenRead(full);
        return Read(stream, Path.GetFileNameWithoutExtension(path), G.ReadContext.Create(uri => ReadBeside(folder, uri)));
    }

    /// <summary>Reads a model held in memory: binary glTF, or text glTF with embedded buffers.</summary>
    public static Model Import(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        var context = G.ReadContext.Create(uri => throw new InvalidDataException($"Model '{name}' refers to the outside file \"{uri}\"; a model read from memory must embed its buffers and images."));
        return Read(new MemoryStream(data, writable: false), name, context);
    }

    private static Model Read(Stream stream, string name, G.ReadContext context)
    {
        G.ModelRoot root;
        try
        {
            root = context.ReadSchema2(stream);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException($"Model '{name}' is not a readable glTF file: {e.Message}", e);
        }
        return new GltfModelBuilder(root, name).Build();
    }

    // A model's own files lie beside it; a reference that leaves the folder is refused.
    private static ArraySegment<byte> ReadBeside(string folder, string uri)
    {
        var target = Path.GetFullPath(Path.Combine(folder, Uri.UnescapeDataString(uri)));
        var inside = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        if (!target.StartsWith(inside, StringComparison.Ordinal))
            throw new InvalidDataException($"The model refers to \"{uri}\", which lies outside its folder.");
        return Engine.PlainFile.ReadAllBytes(target);
    }
}
