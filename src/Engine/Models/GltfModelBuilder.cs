/*
 * Builds a model from a parsed glTF root in an order that matters. Build first walks the node
 * tree, where AddNode makes each object and AddRenderer gives it a mesh and materials; then it
 * binds the skins, and last it reads the clips. Both later steps look objects up in _objects, so
 * the walk must be complete by then. The other dictionaries let nodes share meshes, materials and
 * textures, and their contents are handed to the Model at the end.
 */
using System.Numerics;
using G = SharpGLTF.Schema2;

namespace Engine;

/// <summary>One import: walks the default scene's nodes and makes the objects, meshes, materials and clips.</summary>
internal sealed class GltfModelBuilder(G.ModelRoot root, string name)
{
    /// <summary>
    /// Keyed by the node's logical index, and holds only nodes reached from the chosen scene.
    /// </summary>
    private readonly Dictionary<int, GameObject> _objects = [];
    private readonly Dictionary<(int Mesh, int Skin), Mesh> _meshes = [];
    private readonly Dictionary<int, Material> _materials = [];
    private readonly Dictionary<int, Texture2D> _textures = [];
    /// <summary>
    /// Skins wait here because a joint may be a node that the walk has not reached yet.
    /// </summary>
    private readonly List<(G.Node Node, SkinnedMeshRenderer Renderer)> _skinned = [];
    /// <summary>
    /// Made on first need and shared by all primitives without a material; it has no logical index
    /// to be stored under in _materials.
    /// </summary>
    private Material? _defaultMaterial;

    public Model Build()
    {
        var loop = EngineLoop.Current;
        var template = new GameObject(name, loop, scene: null);
        // Falls back to the first scene when none is marked as default. With no scene at all, the
        // template stays without children.
        var scene = root.DefaultScene ?? (root.LogicalScenes.Count > 0 ? root.LogicalScenes[0] : null);
        if (scene != null)
            foreach (var node in scene.VisualChildren) AddNode(node, template.Transform, loop);
        foreach (var (node, renderer) in _skinned) BindSkin(node, renderer, template.Transform);
        var clips = root.LogicalAnimations.Select((a, i) => GltfClipReader.Read(a, i, _objects, template.Transform)).ToList();
        return new Model(name, template, _meshes.Values.ToList(), _materials.Values.ToList(), _textures.Values.ToList(), clips);
    }

    private void AddNode(G.Node node, Transform parent, EngineLoop loop)
    {
        var go = new GameObject(string.IsNullOrEmpty(node.Name) ? $"Node{node.LogicalIndex}" : node.Name, loop, scene: null);
        var local = node.LocalTransform;
        go.Transform.LocalPosition = GltfSpace.Point(local.Translation);
        // Normalized first, so that a rotation stored with a length slightly off 1 reaches the
        // transform as a unit quaternion.
        go.Transform.LocalRotation = GltfSpace.Rotation(Quaternion.Normalize(local.Rotation));
        go.Transform.LocalScale = local.Scale;
        parent.AttachChildQuietly(go.Transform);
        _objects[node.LogicalIndex] = go;
        if (node.Mesh != null) AddRenderer(node, go);
        foreach (var child in node.VisualChildren) AddNode(child, go.Transform, loop);
    }

    private void AddRenderer(G.Node node, GameObject go)
    {
        var source = node.Mesh;
        var mesh = MeshFor(source, node.Skin);
        // Same filter and order as the submeshes in GltfMeshReader.Read, so the array index is the
        // submesh index.
        var materials = source.Primitives.Where(GltfMeshReader.IsTriangles).Select(p => MaterialFor(p.Material)).ToArray();
        // Blend shapes need the skinned renderer even without a skin: it holds their weights, and
        // GltfClipReader looks for it when it binds weight curves.
        if (node.Skin == null && mesh.BlendShapeCount == 0)
        {
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            go.AddComponent<MeshRenderer>().SharedMaterials = materials;
            return;
        }
        var renderer = go.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.SharedMaterials = materials;
        // The node's own weights win over the mesh's defaults. Either way 0.5 is set as 50, and
        // weights beyond the mesh's shape count are ignored.
        var weights = node.MorphWeights ?? source.MorphWeights;
        if (weights != null)
            for (var i = 0; i < Math.Min(weights.Count, mesh.BlendShapeCount); i++) renderer.SetBlendShapeWeight(i, weights[i] * 100f);
        if (node.Skin != null) _skinned.Add((node, renderer));
    }

    // A mesh's bind poses belong to the skin it is drawn with, so each pairing gets its own engine mesh.
    private Mesh MeshFor(G.Mesh source, G.Skin? skin)
    {
        // -1 stands for no skin, so an unskinned use of a mesh never shares an entry with a
        // skinned one.
        var key = (source.LogicalIndex, skin?.LogicalIndex ?? -1);
        if (_meshes.TryGetValue(key, out var mesh)) return mesh;
        mesh = GltfMeshReader.Read(source, string.IsNullOrEmpty(source.Name) ? $"Mesh{source.LogicalIndex}" : source.Name);
        if (skin != null) mesh.BindPoses = skin.InverseBindMatrices.Select(GltfSpace.Matrix).ToArray();
        _meshes[key] = mesh;
        return mesh;
    }

    private void BindSkin(G.Node node, SkinnedMeshRenderer renderer, Transform templateRoot)
    {
        var skin = node.Skin;
        // A joint without an object stays in the array as null; leaving it out would shift the
        // bones after it away from their weights and bind poses.
        renderer.Bones = skin.Joints.Select(j => _objects.TryGetValue(j.LogicalIndex, out var go) ? go.Transform : null).ToArray();
        var top = skin.Skeleton ?? TopJoint(skin);
        renderer.RootBone = top != null && _objects.TryGetValue(top.LogicalIndex, out var rootObject) ? rootObject.Transform : templateRoot;
    }

    /// <summary>
    /// Climbs from the first joint for as long as the parent is a joint too. If Hand is listed
    /// first under Arm under Hips, and all three are joints, the result is Hips. A skin without
    /// joints gives null, and BindSkin then uses the template's root.
    /// </summary>
    private static G.Node? TopJoint(G.Skin skin)
    {
        if (skin.JointsCount == 0) return null;
        var joints = skin.Joints.ToHashSet();
        var top = skin.Joints[0];
        while (top.VisualParent != null && joints.Contains(top.VisualParent)) top = top.VisualParent;
        return top;
    }

    private Material MaterialFor(G.Material? source)
    {
        if (source == null) return _defaultMaterial ??= new Material(Shader.Find(BuiltinShaders.Lit)!) { Name = "Default" };
        if (_materials.TryGetValue(source.LogicalIndex, out var material)) return material;
        // Only BLEND selects the transparent shader; the other alpha modes are drawn with the lit
        // one.
        var blended = source.Alpha == G.AlphaMode.BLEND;
        material = new Material(Shader.Find(blended ? BuiltinShaders.UnlitTransparent : BuiltinShaders.Lit)!)
        {
            Name = string.IsNullOrEmpty(source.Name) ? $"Material{source.LogicalIndex}" : source.Name,
        };
        if (source.FindChannel("BaseColor") is { } baseColor)
        {
            var c = baseColor.Color;
            material.Color = new Color(c.X, c.Y, c.Z, c.W);
            if (baseColor.Texture is { } texture && TextureFor(texture) is { } picture) material.MainTexture = picture;
        }
        _materials[source.LogicalIndex] = material;
        return material;
    }

    /// <summary>
    /// Null means no image or one that failed to load, and the caller then leaves the material's
    /// texture unset.
    /// </summary>
    private Texture2D? TextureFor(G.Texture source)
    {
        if (_textures.TryGetValue(source.LogicalIndex, out var texture)) return texture;
        var image = source.PrimaryImage;
        if (image == null) return null;
        var bytes = image.Content.Content.ToArray();
        texture = new Texture2D(1, 1) { Name = string.IsNullOrEmpty(image.Name) ? $"Texture{source.LogicalIndex}" : image.Name };
        if (!texture.LoadImage(bytes))
        {
            Debug.LogWarning($"Model '{name}': image '{texture.Name}' is not a picture the engine reads; the material goes without it.");
            return null;
        }
        // Stored only after loading succeeds, so a failed picture stays out of the model's texture
        // list.
        _textures[source.LogicalIndex] = texture;
        return texture;
    }
}
