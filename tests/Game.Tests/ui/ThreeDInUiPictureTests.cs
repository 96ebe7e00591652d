/*
 * Draws 3D content together with the UI and saves the result as pictures: models in panels, name
 * plates over characters, a cube cut at a panel's edge, and particles under a mask. The panel
 * tests go through UiPicture, which opens a window, has the UI camera draw the UI root, lets a
 * callback build the scene, saves, and clears the root. The name plate test uses the scene camera
 * directly, since its plates are world-space canvases. Figure, Part, Place and Plate supply the
 * objects. The assertions mainly confirm that a picture was written; its look is left to a person.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Platform;
using GameCommon.Res;
using GameWorld.Character;

namespace Game.Tests.ui;

/// <summary>Pictures of 3D content composed with the UI (model views, head plates, depth clipping, UI particles), for a person to look at.</summary>
[Collection(PlatformCollection.Name)]
public sealed class ThreeDInUiPictureTests : PlatformTestBase
{
    private static Material Lit(Color colour) => new(Shader.Find(BuiltinShaders.Lit)!) { Color = colour };

    private static void Part(Transform parent, string name, Mesh mesh, Vector3 position, Vector3 scale, Color colour)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = Lit(colour);
    }

    /// <summary>A two-unit figure facing +z (its nose), measured by one capsule.</summary>
    private static CharacterModel Figure(string name, Color colour)
    {
        var model = CharacterModel.Create(name, null);
        var body = new GameObject(name + "_body");
        var behaviour = body.AddComponent<CharacterBehaviour>();
        // The capsule reaches from 0 to 2.2 (centre 1.1, height 2.2) and so covers the head, whose
        // top is at 1.85 + 0.25 = 2.1. Keep the two in step when the figure's proportions change.
        var capsule = body.AddComponent<CapsuleCollider>();
        (capsule.Radius, capsule.Height, capsule.Center) = (0.8f, 2.2f, new Vector3(0, 1.1f, 0));
        Part(body.Transform, "torso", PrimitiveMeshes.Capsule(), new Vector3(0, 0.8f, 0), new Vector3(0.7f, 0.8f, 0.5f), colour);
        Part(body.Transform, "head", PrimitiveMeshes.Sphere(), new Vector3(0, 1.85f, 0), new Vector3(0.5f), new Color(0.95f, 0.8f, 0.65f));
        Part(body.Transform, "nose", PrimitiveMeshes.Cube(), new Vector3(0, 1.85f, 0.25f), new Vector3(0.12f), new Color(0.9f, 0.3f, 0.2f));
        Part(body.Transform, "arm", PrimitiveMeshes.Cube(), new Vector3(0.45f, 1f, 0.2f), new Vector3(0.15f, 0.7f, 0.15f), colour);
        // Attached last, when the body already has its capsule and parts.
        model.SetBehaviour(behaviour);
        return model;
    }

    /// <summary>
    /// The centre is an offset from the middle of the parent. The requested component is added
    /// last, so it finds its rectangle already parented and sized.
    /// </summary>
    private static T Place<T>(string name, Transform parent, Vector2 centre, Vector2 size) where T : Component, new()
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent, false);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f);
        rect.AnchoredPosition = centre;
        rect.SizeDelta = size;
        return go.AddComponent<T>();
    }

    private static void Sun()
    {
        var light = new GameObject("Sun").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.6f, 0f);
    }

    // The UI root drawn by its orthographic UI camera, as an authored root is.
    private static UIBaseManager CameraRoot()
    {
        // The orthographic size is half the visible height, so the camera sees 7.2 units from top
        // to bottom.
        var manager = UIBaseManager.Instance;
        var camera = manager.uiCamera;
        (camera.Orthographic, camera.OrthographicSize) = (true, 3.6f);
        manager.rootObject!.GetComponent<Canvas>()!.WorldCamera = camera;
        return manager;
    }

    // A window whose UI root is drawn by its UI camera, the scene camera left to the default layer; saved as "{name}.png".
    private string UiPicture(string name, Action<WindowScreen, Transform> build)
    {
        using var window = new WindowScreen(Loop);
        window.Camera.CullingMask = 1;
        Sun();
        var manager = CameraRoot();
        // The picture is saved before the root is cleared. Clearing in a finally block keeps a
        // failed build from leaving its root behind in the shared manager.
        try
        {
            build(window, manager.uiRoot!.Transform);
            return window.Save(name);
        }
        finally
        {
            manager.Clear();
        }
    }

    [NeedsDisplayFact]
    public void A_model_inside_its_panel_and_a_model_view_with_its_own_camera_are_drawn()
    {
        var picture = UiPicture("ui3d-model-views", (window, root) =>
        {
            var left = Place<Image>("panel_portrait", root, new Vector2(-300, 0), new Vector2(420, 520));
            left.Color = new Color(0.15f, 0.2f, 0.35f);
            var portrait = Place<UIModel>("UIModel_hero", left.Transform, Vector2.Zero, new Vector2(300, 400));
            portrait.SetModel(Figure("hero", new Color(0.2f, 0.6f, 0.9f)));
            // A later sibling of the portrait. It covers 210 to 250 above the panel's centre, just
            // over the portrait's rectangle, which ends at 200.
            Place<Image>("frame_top", left.Transform, new Vector2(0, 230), new Vector2(420, 40)).Color = new Color(0.8f, 0.7f, 0.3f);

            var right = Place<Image>("panel_view", root, new Vector2(300, 0), new Vector2(420, 520));
            right.Color = new Color(0.3f, 0.18f, 0.2f);
            // Inactive while the view gets its camera position, so it starts with that value. It
            // then runs two frames before it is given a model.
            right.GameObject.SetActive(false);
            var view = Place<UIModel3D>("UIModel3D_hero", right.Transform, Vector2.Zero, new Vector2(300, 400));
            view.cameraPos = new Vector3(0f, 1.1f, -3.4f);
            right.GameObject.SetActive(true);
            window.Frames(2);
            view.SetModel(Figure("rival", new Color(0.9f, 0.4f, 0.2f)));
            // The figure faces +z while the camera stands at z -3.4, behind it. A turn of 150
            // degrees brings it round to look almost at the camera, slightly from the side.
            view.targetModel!.Transform.LocalEulerAngles = new Vector3(0, 150, 0);
        });
        Assert.True(File.Exists(picture));
    }

    [NeedsDisplayFact]
    public void Name_plates_stand_over_two_characters_at_different_distances()
    {
        using var window = new WindowScreen(Loop);
        var eye = window.Camera;
        eye.GameObject.Tag = Camera.MainCameraTag;
        eye.Transform.Position = new Vector3(0, 2.2f, -4f);
        eye.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.12f);
        var parameters = eye.GameObject.AddComponent<CameraParameters>();
        (parameters.standardDistance, parameters.squareParam, parameters.scaleParam) = (6f, 2f, 0.012f);
        Sun();
        Part(new GameObject("ground").Transform, "plane", PrimitiveMeshes.Plane(), Vector3.Zero, new Vector3(4f), new Color(0.35f, 0.5f, 0.35f));

        // Seen from the camera at z -4, the figures are 6 and 18 deep. The near one is therefore
        // about at the standard distance and the far one three times as far, which shows how
        // plates scale with distance.
        foreach (var (name, position, colour) in new[] { ("Near Knight", new Vector3(-1.4f, 0, 2f), new Color(0.2f, 0.6f, 0.9f)), ("Far Archer", new Vector3(2.5f, 0, 14f), new Color(0.9f, 0.4f, 0.2f)) })
        {
            var figure = Figure(name, colour);
            figure.Transform.Position = position;
            // Half a turn, because figures face +z and the camera looks at them from the other
            // side.
            figure.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            var info = figure.GameObject.AddComponent<CharacterHeadInfo>();
            // A little above the top of the head at 2.1, so the plates clear the figure.
            info.SetHeight(2.4f);
            info.AttachModule(4, Plate(name, new Color(0.1f, 0.1f, 0.15f, 0.8f), 28, Color.White));
            info.AttachModule(5, Plate("<Guild>", new Color(0.3f, 0.1f, 0.1f, 0.8f), 22, new Color(1f, 0.85f, 0.3f)));
        }

        Assert.True(File.Exists(window.Save("ui3d-head-plates")));
    }

    // A world-space canvas holding a backed label as its first child, for the head info to stack.
    private static Component Plate(string label, Color back, int size, Color colour)
    {
        // The backing is 12 higher than the font size, so a plate of size 28 is 40 high and one of
        // size 22 is 34. The label is a child of the backing, which leaves the backing as the
        // canvas's only direct child.
        var go = new GameObject("plate " + label);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(220, 40);
        go.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        var body = Place<Image>("back", go.Transform, Vector2.Zero, new Vector2(220, size + 12));
        body.Color = back;
        var text = Place<Text>("label", body.Transform, Vector2.Zero, new Vector2(220, size + 12));
        (text.Value, text.FontSize, text.Color, text.Alignment) = (label, size, colour, TextAnchor.MiddleCenter);
        return go.Transform;
    }

    [NeedsDisplayFact]
    public void A_cube_is_cut_by_the_depth_clipper_and_ui_particles_by_a_mask()
    {
        // Declared outside the callback so that both can still be examined after the picture is
        // taken.
        ParticleSystem? system = null;
        UIParticleSystem? ui = null;
        var picture = UiPicture("ui3d-clipper-particles", (window, root) =>
        {
            var back = Place<Image>("panel_clip", root, new Vector2(-300, 0), new Vector2(440, 440));
            back.Color = new Color(0.15f, 0.2f, 0.3f);
            var area = Place<Image>("area", back.Transform, Vector2.Zero, new Vector2(240, 240));
            area.Color = new Color(0.25f, 0.3f, 0.4f);
            area.GameObject.AddComponent<RectMask2D>();
            area.GameObject.Layer = LayerMask.NameToLayer("UI");
            var cliper = area.GameObject.AddComponent<UIDepthCliper>();
            (cliper._z, cliper._SortingOrder) = (-600f, 1);
            // At 260 a side and shifted by (60, 40), the cube would reach x 190 and y 170 even
            // without its rotation. The area ends at 120 both ways, so there is something to cut
            // off at the right and at the top.
            var cube = new GameObject("cube");
            cube.Transform.SetParent(area.Transform, false);
            (cube.Transform.LocalPosition, cube.Transform.LocalScale) = (new Vector3(60, 40, -300), new Vector3(260));
            cube.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.5f, 0.2f);
            cube.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
            var renderer = cube.AddComponent<MeshRenderer>();
            var material = Lit(new Color(0.95f, 0.75f, 0.2f));
            material.RenderQueue = 3000;
            renderer.SharedMaterial = material;
            // Above the clipper's order of 1, so that the cube is drawn after the clipper and can
            // be cut by it.
            renderer.SortingOrder = 2;
            // Takes the cube off the default layer, the only one the scene camera draws here, and
            // so leaves it to the UI camera.
            cube.SetLayerRecursively("LayerUICharacter");

            var sky = Place<Image>("panel_particles", root, new Vector2(300, 0), new Vector2(440, 440));
            sky.Color = new Color(0.2f, 0.12f, 0.25f);
            var window2D = Place<Image>("masked", sky.Transform, Vector2.Zero, new Vector2(240, 240));
            window2D.Color = new Color(0.1f, 0.05f, 0.12f);
            window2D.GameObject.AddComponent<RectMask2D>();
            var sparks = new GameObject("sparks");
            sparks.AddComponent<RectTransform>();
            sparks.Transform.SetParent(window2D.Transform, false);
            system = sparks.AddComponent<ParticleSystem>();
            system.Main.MaxParticles = 1000;
            system.Main.StartSize = 60f;
            // At 260 a second for 3 seconds a particle can travel 780, far past the mask's edge at
            // 120 from its centre, so the mask has particles to cut.
            system.Main.StartSpeed = 260f;
            system.Main.StartLifetime = 3f;
            system.Main.StartColor = new Color(1f, 0.8f, 0.3f);
            system.Emission.RateOverTime = 12f;
            sparks.AddComponent<ParticleSystemRenderer>();
            ui = sparks.AddComponent<UIParticleSystem>();
            system.Play();
            // Gives the particles time to spread before the picture is saved.
            window.Frames(90);
        });
        Assert.True(File.Exists(picture));
        // The limit was set to 1000 above, so 15 shows that it has been lowered since. The limit
        // matters at these settings: 12 a second living 3 seconds would come to about 36
        // particles.
        Assert.Equal(15, system!.Main.MaxParticles);
        Assert.True(ui!.Enabled);
    }
}
