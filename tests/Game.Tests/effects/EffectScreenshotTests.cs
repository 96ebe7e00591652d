/*
 * Puts skill warnings, lightning bolts and lens flares into a real window, saves pictures of them
 * and checks a few numbers taken from the live components. InScene opens the window, adds a
 * camera, a ground plane and a capsule, then hands the window to the test body. Each body builds
 * its effect on an inactive object, fills in the fields, activates it, runs a set number of frames
 * and saves into Folder. The assertions read the component state after those frames, not the
 * pixels, so the pictures themselves still need a person's eye.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Tests.Platform;
using Game.Tests.Util;

namespace Game.Tests.terrain.effects;

/// <summary>Pictures, for a person to look at, of a skill warning growing under a character, a lightning bolt and a lens flare.</summary>
[Collection(Game.Tests.launcher.LauncherCollection.Name)]
public sealed class EffectScreenshotTests
{
    /// <summary>
    /// Worked out once from the system's temporary path, so the pictures of one run land together
    /// and outside the source tree.
    /// </summary>
    public static string Folder { get; } = Path.Combine(Path.GetTempPath(), "effect-screenshots");

    /// <summary>A window with a camera looking at (look), a ground plane and a character standing at the origin.</summary>
    private static void InScene(Vector3 eye, Vector3 look, Action<PictureWindow> body)
    {
        // The using declaration disposes the window when body returns or throws, so a failed
        // assertion doesn't leave it open. Anything that needs the graphics context has to happen
        // inside body.
        using var window = new PictureWindow(1280, 720, "Effect screenshot");
        window.Camera(eye, look, new Color(0.12f, 0.14f, 0.22f));
        PictureWindow.Shape("Ground", PrimitiveType.Plane, null, Vector3.Zero, Vector3.One, new Color(0.3f, 0.42f, 0.28f), BuiltinShaders.Lit);
        PictureWindow.Shape("Hero", PrimitiveType.Capsule, null, new Vector3(0f, 1f, 0f), new Vector3(0.8f, 1f, 0.8f), new Color(0.85f, 0.7f, 0.55f), BuiltinShaders.Lit);
        body(window);
    }

    /// <summary>A unit quad lying flat on its parent's ground plane.</summary>
    private static GameObject FlatQuad(string name, Transform parent, Color color)
    {
        // The quad sits 0.02 above its parent's origin, because at exactly zero it would share the
        // ground plane's depth and flicker against it.
        var quad = PictureWindow.Shape(name, PrimitiveType.Quad, parent, new Vector3(0f, 0.02f, 0f), Vector3.One, color, BuiltinShaders.UnlitTransparent);
        // The quad stands upright as created; a quarter turn about x lays it down.
        quad.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
        return quad;
    }

    [NeedsDisplayFact]
    public void A_circle_warning_grows_under_the_character()
    {
        InScene(new Vector3(0f, 6f, -7f), new Vector3(0f, 0.5f, 0f), window =>
        {
            var root = new GameObject("warning");
            // The components below get their objects and sizes while the root is off, so that by
            // the time SetActive(true) wakes them the fields are already filled.
            root.SetActive(false);
            var warning = root.AddComponent<SkillWarning>();
            warning.Warning = new GameObject("grow");
            warning.Warning.Transform.SetParent(root.Transform, false);
            FlatQuad("grow_disc", warning.Warning.Transform, new Color(1f, 0.25f, 0.1f, 0.6f));
            warning.Others = new GameObject("full");
            warning.Others.Transform.SetParent(root.Transform, false);
            // Unlike the growing disc, this area is drawn much fainter (alpha 0.25 against 0.6),
            // so the two stay apart in the picture where they overlap.
            FlatQuad("full_area", warning.Others.Transform, new Color(1f, 0.6f, 0.2f, 0.25f));
            // Together with the life below this sets the growth: the scale is to go from nothing
            // to 5 over one second.
            warning.size = 5f;
            warning.warninglife = 1f;
            root.SetActive(true);

            window.Frames(30);
            var half = warning.Warning.Transform.LocalScale.X;
            window.Save(Folder, "warning-half");
            window.Frames(22);
            var late = warning.Warning.Transform.LocalScale.X;
            window.Save(Folder, "warning-late");
            // The ranges fit frames of 1/60 s: 30 frames are 0.5 s, giving 5 x 0.5 = 2.5, and 52
            // frames are about 0.87 s, giving about 4.33. The slack allows for a few frames of
            // difference in when the growth starts.
            Assert.InRange(half, 2.2f, 2.8f);
            Assert.InRange(late, 4.2f, 5f);
        });
    }

    [NeedsDisplayFact]
    public void A_lightning_bolt_runs_from_the_character_to_its_target()
    {
        InScene(new Vector3(1f, 3f, -8f), new Vector3(1.5f, 1.5f, 0f), window =>
        {
            var target = PictureWindow.Shape("Target", PrimitiveType.Sphere, null, new Vector3(4f, 1f, 1f), new Vector3(0.6f), new Color(0.9f, 0.3f, 0.3f), BuiltinShaders.Lit);
            var caster = new GameObject("hand");
            caster.Transform.Position = new Vector3(0f, 1.5f, 0f);
            var boltObject = new GameObject("bolt");
            boltObject.SetActive(false);
            var line = boltObject.AddComponent<LineRenderer>();
            // One width at both ends keeps the bolt from tapering.
            line.StartWidth = line.EndWidth = 0.08f;
            line.SharedMaterial = new Material(Shader.Find(BuiltinShaders.UnlitColor)!) { Name = "bolt", Color = new Color(0.75f, 0.85f, 1f) };
            var bolt = boltObject.AddComponent<UVChainLightning>();
            // Displacement is halved until it drops below detail, and each halving doubles the
            // segments: 3, 1.5, 0.75, 0.375, 0.1875. Four halvings give 16 segments, hence the 17
            // points asserted below. Changing either value can change that count.
            bolt.displacement = 3f;
            bolt.detail = 0.2f;
            boltObject.SetActive(true);
            // The ends are given only after activation, so the bolt has to pick them up in a later
            // update rather than when it is enabled.
            bolt.start = caster.Transform;
            bolt.target = target.Transform;

            window.Frames(70);
            window.Save(Folder, "lightning-bolt");
            Assert.Equal(17, line.PositionCount);
            // Exact equality holds because only the points between the ends are displaced; the
            // first and last are the transforms' own positions.
            Assert.Equal(caster.Transform.Position, line.GetPosition(0));
            Assert.Equal(target.Transform.Position, line.GetPosition(16));
        });
    }

    [NeedsDisplayFact]
    public void A_lens_flare_lays_its_layers_along_its_axis()
    {
        InScene(new Vector3(0f, 2f, -6f), new Vector3(0f, 2f, 0f), window =>
        {
            var sheet = new Texture2D(64, 64) { Name = "flare sheet" };
            for (var y = 0; y < 64; y++)
                for (var x = 0; x < 64; x++)
                {
                    // each 32 x 32 cell holds a soft round glow
                    var dx = (x % 32 - 15.5f) / 16f;
                    var dy = (y % 32 - 15.5f) / 16f;
                    // The clamp matters because the result is squared below. In a cell's corner
                    // the distance is about 1.37, and an unclamped -0.37 would square to an alpha
                    // of about 0.14, lighting up corners that should be clear.
                    var glow = MathF.Max(0f, 1f - MathF.Sqrt(dx * dx + dy * dy));
                    sheet.SetPixel(x, y, new Color(1f, 0.85f, 0.55f, glow * glow));
                }
            sheet.Apply();
            var go = new GameObject("flare");
            go.SetActive(false);
            go.Transform.Position = new Vector3(0f, 2f, 0f);
            // the layers face along -z, so the flare looks at the camera with its back
            go.Transform.Rotation = Rotations.Euler(0f, 200f, 0f);
            go.AddComponent<MeshFilter>();
            go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(BuiltinShaders.UnlitTransparent)!) { Name = "flare", MainTexture = sheet };
            var flare = go.AddComponent<QELensFlare>();
            // The rects are fractions of the sheet, so each element takes one 32 x 32 cell, the
            // first from (0, 0) to (0.5, 0.5).
            flare.data = new QELensFlareAsset { elements = [new() { name = "glow", rect = new Vector4(0f, 0f, 0.5f, 0.5f) }, new() { name = "small", rect = new Vector4(0.5f, 0.5f, 1f, 1f) }] };
            // An index picks an element from the list above and may be used by several layers; a
            // negative position puts a layer on the other side of the object.
            flare.Layers =
            [
                new QELensFlare.LAYER { index = 0, position = 0f, scale = 4f },
                new QELensFlare.LAYER { index = 1, position = 1.5f, scale = 1.5f },
                new QELensFlare.LAYER { index = 1, position = 3f, scale = 1f },
                new QELensFlare.LAYER { index = 0, position = -2f, scale = 2.5f },
            ];
            go.SetActive(true);

            window.Frames(3);
            window.Save(Folder, "lens-flare");
            // Four layers of four corners each make 16 vertices.
            Assert.Equal(16, go.GetComponent<MeshFilter>()!.SharedMesh!.Vertices.Length);
            // the sheet lives on the window's graphics context: it goes before the window does
            Engine.Object.DestroyImmediate(go);
            Engine.Object.DestroyImmediate(sheet);
            window.Frames(1);
        });
    }
}
