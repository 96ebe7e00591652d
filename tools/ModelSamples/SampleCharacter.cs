/*
 * Assembles the character as a glTF model in memory; the caller saves it. Build creates the bone
 * nodes first, since the skin and the clips look them up by name, then turns SampleBody's vertex
 * lists into one mesh with a primitive per material. The skin ties that mesh to the bones, and
 * AddClip samples each clip's poses into keyframes. Bone order, material order and shape order are
 * shared with SampleSkeleton and SampleBody and have to stay in step.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Transforms;
using G = SharpGLTF.Schema2;

namespace ModelSamples;

/// <summary>
/// The sample rigged character, made entirely here: a skeleton of 31 bones, a box-built body in five materials
/// (the shirt and trousers textured with a woven pattern), two uv sets, a face with "Blink", "Smile" and
/// "MouthOpen" blend shapes, and the clips idle, walk, run, attack and hit.
/// </summary>
public static class SampleCharacter
{
    /// <summary>
    /// Sampling rate of the clips: a clip of 1.2 seconds gets 24 steps and so 25 keys.
    /// </summary>
    private const float KeysPerSecond = 20f;

    /// <summary>
    /// Indexed by SampleBody's material constants, from Skin to Features; a new material name needs
    /// a colour at the same position here.
    /// </summary>
    private static readonly Vector4[] Colors =
    [
        new(0.96f, 0.78f, 0.66f, 1), new(0.25f, 0.5f, 0.9f, 1), new(0.3f, 0.3f, 0.36f, 1), new(0.28f, 0.17f, 0.1f, 1), new(0.06f, 0.05f, 0.05f, 1),
    ];

    public static G.ModelRoot Build()
    {
        var model = G.ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var character = scene.CreateNode("SampleHero");
        var nodes = new Dictionary<string, G.Node>();
        // A parent must come before its children in SampleSkeleton.Bones, because its node is
        // looked up while the list is walked; otherwise the lookup throws.
        foreach (var bone in SampleSkeleton.Bones)
        {
            var parent = bone.Parent == null ? character : nodes[bone.Parent];
            var node = parent.CreateNode(bone.Name);
            // Only a translation from the parent is set, so bones have no rotation or scale at
            // rest. The bind matrices below rely on that.
            node.LocalTransform = new AffineTransform(null, null, bone.Offset);
            nodes[bone.Name] = node;
        }

        var body = SampleBody.Build();
        var mesh = model.CreateMesh("Body");
        var materials = Materials(model);
        var positions = GltfAccessors.Vec3(model, body.Positions.ToArray());
        var normals = GltfAccessors.Vec3(model, body.Normals.ToArray());
        var uv = GltfAccessors.Vec2(model, body.Uv.ToArray());
        var uv2 = GltfAccessors.Vec2(model, body.Uv2.ToArray());
        var joints = GltfAccessors.Joints(model, body.Joints.ToArray());
        var weights = GltfAccessors.Vec4(model, body.Weights.ToArray());
        var shapes = body.Shapes.Select(s => GltfAccessors.Vec3(model, s.ToArray())).ToArray();
        // The primitives share the same vertex accessors and differ only in material and index
        // list, so each vertex is stored once.
        for (var m = 0; m < materials.Length; m++)
        {
            var primitive = mesh.CreatePrimitive();
            primitive.Material = materials[m];
            primitive.SetVertexAccessor("POSITION", positions);
            primitive.SetVertexAccessor("NORMAL", normals);
            primitive.SetVertexAccessor("TEXCOORD_0", uv);
            primitive.SetVertexAccessor("TEXCOORD_1", uv2);
            primitive.SetVertexAccessor("JOINTS_0", joints);
            primitive.SetVertexAccessor("WEIGHTS_0", weights);
            primitive.SetIndexAccessor(GltfAccessors.Indices(model, body.Triangles[m].ToArray()));
            for (var s = 0; s < shapes.Length; s++)
                primitive.SetMorphTargetAccessors(s, new Dictionary<string, G.Accessor> { ["POSITION"] = shapes[s] });
        }
        // The shapes start at weight zero, which shows the face unchanged until a clip drives
        // them.
        mesh.SetMorphWeights(new float[shapes.Length]);
        // glTF has no field of its own for shape names; "targetNames" in the mesh extras is the
        // usual convention.
        mesh.Extras = new JsonObject { ["targetNames"] = new JsonArray(SampleBody.ShapeNames.Select(n => (JsonNode)n!).ToArray()) };

        var skin = model.CreateSkin("Rig");
        // The joints keep the order of SampleSkeleton.Bones, which the indices stored in the
        // vertices refer to. With no rest rotation, the inverse bind matrix only subtracts the
        // rest position: a bone at height 1 moves its vertices down by 1 before its own transform
        // is applied.
        skin.BindJoints(SampleSkeleton.Bones.Select(b => (nodes[b.Name], Matrix4x4.CreateTranslation(-SampleSkeleton.RestPosition(b.Name)))).ToList());
        skin.Skeleton = nodes["Root"];
        var bodyNode = character.CreateNode("Body");
        bodyNode.Mesh = mesh;
        bodyNode.Skin = skin;

        foreach (var clip in SampleClips.All) AddClip(model, clip, nodes, bodyNode);
        return model;
    }

    private static G.Material[] Materials(G.ModelRoot model)
    {
        var woven = model.UseImage(new SharpGLTF.Memory.MemoryImage(PngWriter.Encode(32, 32, (x, y) =>
        {
            // Checks of 4 pixels: (0, 0) gives 255, (4, 0) gives 215 and (4, 4) gives 255 again.
            // The 32 pixels hold 8 checks, an even number, so the pattern repeats without a seam.
            // The grey multiplies the material's colour.
            var shade = (byte)((x / 4 + y / 4) % 2 == 0 ? 255 : 215);
            return (shade, shade, shade, 255);
        })));
        woven.Name = "Woven";
        var result = new G.Material[SampleBody.MaterialNames.Length];
        for (var m = 0; m < result.Length; m++)
        {
            var material = model.CreateMaterial(SampleBody.MaterialNames[m]);
            material.InitializePBRMetallicRoughness();
            var baseColor = material.FindChannel("BaseColor")!.Value;
            baseColor.Color = Colors[m];
            if (m is SampleBody.Shirt or SampleBody.Pants)
                baseColor.SetTexture(0, woven, null, G.TextureWrapMode.REPEAT, G.TextureWrapMode.REPEAT, G.TextureMipMapFilter.DEFAULT, G.TextureInterpolationFilter.DEFAULT);
            result[m] = material;
        }
        return result;
    }

    /// <summary>
    /// Samples the clip at even times and writes rotations for the animated joints, a translation
    /// for the hips and weights for the face shapes, all on the same key times.
    /// </summary>
    private static void AddClip(G.ModelRoot model, SampleClips.Clip clip, Dictionary<string, G.Node> nodes, G.Node body)
    {
        var animation = model.CreateAnimation(clip.Name);
        // read by the engine's importer: a looping clip wraps instead of holding its last pose
        animation.Extras = new System.Text.Json.Nodes.JsonObject { ["loop"] = clip.Loop };
        var steps = (int)MathF.Round(clip.Length * KeysPerSecond);
        // One more key than steps, so both the start and the end of the clip have a key.
        var times = Enumerable.Range(0, steps + 1).Select(i => clip.Length * i / steps).ToArray();
        var poses = times.Select(clip.At).ToArray();
        foreach (var joint in SampleClips.Animated)
        {
            var keys = new Dictionary<float, Quaternion>();
            // A joint missing from a pose gets a zero turn, which is the rest rotation, so the
            // clip still has keys for it.
            for (var i = 0; i < times.Length; i++)
                keys[times[i]] = Turn(poses[i].Turns.GetValueOrDefault(joint));
            animation.CreateRotationChannel(nodes[joint], keys, true);
        }
        // A translation channel replaces the node's own translation, so the rest offset is added
        // to the pose's offset; without it the hips would drop to the parent's origin.
        var hips = SampleSkeleton.Bones.First(b => b.Name == "Hips").Offset;
        animation.CreateTranslationChannel(nodes["Hips"], times.Select((t, i) => (t, hips + poses[i].HipsOffset)).ToDictionary(k => k.t, k => k.Item2), true);
        // The weights follow the order of SampleBody.ShapeNames, and SparseWeight8 holds at most
        // eight of them.
        animation.CreateMorphChannel(body, times.Select((t, i) => (t, SparseWeight8.Create(poses[i].Shapes))).ToDictionary(k => k.t, k => k.Item2), SampleBody.ShapeNames.Length, true);
    }

    /// <summary>
    /// Converts degrees about x, y and z into one rotation.
    /// </summary>
    private static Quaternion Turn(Vector3 degrees)
    {
        var r = degrees * (MathF.PI / 180f);
        // The right-hand factor acts first, so the turn is about z, then x, then y; another order
        // gives other poses once two angles are set.
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, r.Y) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, r.X) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, r.Z);
    }
}
