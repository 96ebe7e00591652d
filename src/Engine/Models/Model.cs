namespace Engine;

/// <summary>
/// An imported model: its node tree as a template (copy it with <see cref="Object.Instantiate{T}(T, Transform?, bool)"/>),
/// with the meshes, materials, textures and clips the tree uses.
/// </summary>
public sealed class Model : Object
{
    private string _name;

    internal Model(string name, GameObject template, IReadOnlyList<Mesh> meshes, IReadOnlyList<Material> materials,
        IReadOnlyList<Texture2D> textures, IReadOnlyList<AnimationClip> clips)
    {
        _name = name;
        Template = template;
        Meshes = meshes;
        Materials = materials;
        Textures = textures;
        Clips = clips;
    }

    public override string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>The root object of the node tree; it belongs to no scene.</summary>
    public GameObject Template { get; }

    public IReadOnlyList<Mesh> Meshes { get; }

    public IReadOnlyList<Material> Materials { get; }

    public IReadOnlyList<Texture2D> Textures { get; }

    /// <summary>The clips, with paths relative to the template's root.</summary>
    public IReadOnlyList<AnimationClip> Clips { get; }

    public AnimationClip? GetClip(string name)
    {
        foreach (var clip in Clips)
            if (clip.Name == name) return clip;
        return null;
    }
}
