using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Tests.Platform;
using Game.Tests.Util;
using GameModule.Selection;

namespace Game.Tests.world;

/// <summary>Pictures, for a person to look at, of the selection marker's decal cube under a character at the two ends of its pulse.</summary>
[Collection(Game.Tests.launcher.LauncherCollection.Name)]
public sealed class SelectionScreenshotTests
{
    public static string Folder { get; } = Path.Combine(Path.GetTempPath(), "selection-screenshots");

    [NeedsDisplayFact]
    public void The_selection_decal_cube_follows_the_character_and_pulses_around_its_rest_size()
    {
        using var window = new PictureWindow(1280, 720, "Selection screenshot");
        window.Camera(new Vector3(0f, 5f, -7f), new Vector3(2f, 0.5f, 1f), new Color(0.55f, 0.7f, 0.85f));
        PictureWindow.Shape("Ground", PrimitiveType.Plane, null, Vector3.Zero, Vector3.One, new Color(0.35f, 0.55f, 0.3f), BuiltinShaders.Lit);

        var hero = new GameObject("Hero");
        hero.Transform.Position = new Vector3(2f, 0f, 1f);
        PictureWindow.Shape("Body", PrimitiveType.Capsule, hero.Transform, new Vector3(0f, 1f, 0f), new Vector3(0.8f, 1f, 0.8f), new Color(0.85f, 0.7f, 0.55f), BuiltinShaders.Lit);

        var template = new GameObject("marks");
        var foe = new GameObject("foe");
        foe.Transform.SetParent(template.Transform, false);
        // the ground marker: a decal cube around the feet, drawn see-through so the pulse shows on the ground
        var cube = new GameObject("ring");
        cube.Transform.SetParent(foe.Transform, false);
        cube.AddComponent<MeshFilter>();
        cube.AddComponent<MeshRenderer>().SharedMaterial =
            new Material(Shader.Find(BuiltinShaders.UnlitTransparent)!) { Name = "ring", Color = new Color(0.95f, 0.2f, 0.15f, 0.55f) };
        cube.AddComponent<GenerateDecalCube>();
        PictureWindow.Shape("pointer", PrimitiveType.Sphere, foe.Transform, Vector3.Zero, new Vector3(0.3f), new Color(1f, 0.85f, 0.1f), BuiltinShaders.UnlitColor);

        var marker = SelectionMark.Create();
        marker.mark = template;
        marker.RegistMark(1, "foe", "pointer", true);
        marker.SetSelectionTarget(hero, 1, 2.6f, 0f, 0.6f);
        var ring = foe.Transform.Find("ring")!;
        Assert.Equal(new Vector3(1.2f), ring.LocalScale);
        Assert.Equal(new Vector3(2f, 0.1f, 1f), template.Transform.Position);

        hero.Transform.Position = new Vector3(1.5f, 0f, 1.5f);
        marker.StartShake();
        // 6 frames of 1/60 s: a quarter of the 0.4 s cycle, the widest point of the pulse
        window.Frames(6);
        Assert.Equal(new Vector3(1.5f, 0.1f, 1.5f), template.Transform.Position);
        float wide = ring.LocalScale.X;
        window.Save(Folder, "selection-pulse-wide");
        // 12 frames on: the narrowest point
        window.Frames(10);
        float narrow = ring.LocalScale.X;
        window.Save(Folder, "selection-pulse-narrow");
        Assert.InRange(wide, 1.2f * 1.09f, 1.2f * 1.1f + 1e-3f);
        Assert.InRange(narrow, 1.2f * 0.9f - 1e-3f, 1.2f * 0.91f);

        hero.SetActive(false);
        window.Frames(1);
        Assert.False(template.ActiveSelf);
    }
}
