using System.Numerics;
using System.Text;
using ModelSamples;
using G = SharpGLTF.Schema2;

namespace SkillEditorSample;

/// <summary>
/// The sample's project folder: the knight (the sample character with the bones the editor hangs parts on), the
/// familiar (the same, small), their clip files, the sword and the pack, two effects and a swing sound.
/// </summary>
public static class SampleAssets
{
    private const string GameAssets = "Assets/GameAssets";

    public static void Write(string project, string effects)
    {
        Character(project, SampleModels.Knight, 1f);
        Character(project, SampleModels.Familiar, 0.4f);
        // The familiar's animator plays states named after its clips; the controller is found by this name.
        Text(project, $"character/{SampleModels.Familiar}/{SampleModels.Familiar}_default.controller",
            string.Join('\n', SampleModels.Clips.Select(c => $"{SampleModels.Familiar}_{c}")) + "\n");
        Part(project, SampleModels.Sword, SamplePart.All.Single(p => p.Name == SampleModels.Sword));
        Part(project, SampleModels.Pack, new SamplePart.Part(SampleModels.Pack, "backpack",
            [new(0.55f, 0.35f, 0.18f, 1), new(0.3f, 0.2f, 0.1f, 1)],
            [new(new(0, 0, -0.16f), new(0.3f, 0.36f, 0.16f), 0), new(new(0, 0.2f, -0.16f), new(0.32f, 0.05f, 0.18f), 1)]));
        foreach (string effect in new[] { SampleModels.Ring, SampleModels.Spark })
            Copy(Path.Combine(effects, effect, effect + ".prefab"), project, $"sfx/{effect}.prefab");
        Bytes(project, $"sound/{SampleModels.Swing}.wav", Swing());
    }

    /// <summary>A character's prefab with its model beside it, and one clip file per clip for the editor's clip index.</summary>
    private static void Character(string project, string name, float scale)
    {
        G.ModelRoot model = SampleCharacter.Build();
        foreach ((string bone, string under, Vector3 offset) in SampleModels.HangingBones)
            model.LogicalNodes.Single(n => n.Name == under).CreateNode(bone).LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, offset);
        G.Node root = model.DefaultScene.VisualChildren.First();
        root.LocalTransform = new SharpGLTF.Transforms.AffineTransform(new Vector3(scale), root.LocalTransform.Rotation, root.LocalTransform.Translation);
        Bytes(project, $"character/{name}/prefab/{name}.glb", model.WriteGLB().ToArray());
        Text(project, $"character/{name}/prefab/{name}.prefab", Template(name));
        foreach (string clip in SampleModels.Clips)
            Bytes(project, $"character/{name}/models/{clip}.glb", ClipMarker(clip));
    }

    /// <summary>An avatar part's prefab with its model beside it.</summary>
    private static void Part(string project, string name, SamplePart.Part part)
    {
        Bytes(project, $"avatar/{name}/{name}.glb", SamplePart.Build(part).WriteGLB().ToArray());
        Text(project, $"avatar/{name}/{name}.prefab", Template(name));
    }

    /// <summary>A prefab holding one empty object: the model beside it is what the editor shows.</summary>
    private static string Template(string name) => $"{{ \"objects\": [ {{ \"name\": \"{name}\" }} ] }}\n";

    /// <summary>A clip's file in the character's clip folder: the clip itself plays from the character's model.</summary>
    private static byte[] ClipMarker(string clip)
    {
        var model = G.ModelRoot.CreateModel();
        model.UseScene(clip).CreateNode(clip);
        return model.WriteGLB().ToArray();
    }

    /// <summary>0.25 s of a falling tone, 16-bit mono at 22050 Hz, fading out.</summary>
    private static byte[] Swing()
    {
        const int rate = 22050, count = rate / 4;
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + count * 2);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(count * 2);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / count;
            phase += 2 * Math.PI * (900 - 600 * t) / rate;
            w.Write((short)(Math.Sin(phase) * (1 - t) * 9000));
        }
        w.Flush();
        return stream.ToArray();
    }

    private static void Copy(string from, string project, string to)
    {
        string target = OnDisk(project, to);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(from, target, overwrite: true);
    }

    private static void Text(string project, string path, string text) => Bytes(project, path, new UTF8Encoding(false).GetBytes(text));

    private static void Bytes(string project, string path, byte[] bytes)
    {
        string target = OnDisk(project, path);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, bytes);
    }

    private static string OnDisk(string project, string path) => Path.Combine(project, GameAssets, path);
}
