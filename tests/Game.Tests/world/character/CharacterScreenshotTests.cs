/*
 * Draws the sample hero in a real window and saves two pictures to a temp folder, one during the
 * blend from walk to attack and one after it. The test builds the scene, steps the engine loop at
 * a fixed 1/30 s a frame and checks animation, after-image and face state by asserts; the pixels
 * are left to a person. It changes process-wide state, namely the graphics backend, the screen
 * size and the hash-to-name map, so its whole run sits in a try whose finally block undoes this.
 * FacePlate must be called once the hero is posed, since it places the face by the head's current
 * position.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Raylib;
using Game.Tests.Platform;
using GameCommon.Res;
using GameWorld.Character;
using Color = Engine.Color;

namespace Game.Tests.world.character;

/// <summary>Pictures, for a person to look at, of the sample hero blending from its walk into its attack with an after-image.</summary>
[Collection(Game.Tests.launcher.LauncherCollection.Name)]
public sealed class CharacterScreenshotTests
{
    public static string Folder { get; } = Path.Combine(Path.GetTempPath(), "character-screenshots");
    private static readonly string Hero = Path.Combine(Game.Tests.e2e.SampleRun.ContentFolder, "bundles", "character", "sample_hero", "sample_hero.glb");

    [NeedsDisplayFact]
    public void The_hero_cross_fades_from_walk_to_attack_with_an_after_image_behind_it()
    {
        var window = new RaylibBackend(1280, 720, "Character screenshot");
        Graphics.UseBackend(window);
        var loop = new EngineLoop();
        AnimatorSystem.Attach(loop);
        Screen.SetSize(window.ScreenWidth, window.ScreenHeight, 96f);
        var renderPass = new RenderPass(loop);
        // A copy, not a reference: Register writes into the shared map, and the finally block
        // clears that map before filling it again from here.
        var names = new Dictionary<int, string>(LuaHelper.hash_name_map);
        try
        {
            RenderSettings.AmbientLight = new Color(0.45f, 0.45f, 0.5f);
            var sun = new GameObject("Sun").AddComponent<Light>();
            sun.Type = LightType.Directional;
            sun.Transform.Rotation = Rotations.Euler(50f, -30f, 0f);
            var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = new Color(0.3f, 0.32f, 0.36f);
            camera.Transform.Position = new Vector3(-0.9f, 1.5f, -2.0f);
            camera.Transform.LookAt(new Vector3(0.4f, 1.1f, 0f));

            var model = GltfImporter.Load(Hero);
            var go = Engine.Object.Instantiate(model.Template);
            var character = go.AddComponent<CharacterBehaviour>();
            var control = AnimationControl.CreateControl<AnimatorControl>(character);
            control.InitController(ModelAnimation.ControllerOf(model));
            control.Init();
            character.InitAvatar(new AvatarInfo(), null);
            var root = CharacterModel.Create("hero", null);
            root.SetBehaviour(character);
            int walk = Register("walk"), attack = Register("attack");

            // the after-image: a frozen copy of the hero's pose that drifts after it
            var template = Engine.Object.Instantiate(model.Template);
            // The copy needs an animator on the same controller as the hero to be able to take the
            // hero's pose. One is added only where the instantiated model brought none.
            if (template.GetComponent<Animator>() == null) template.AddComponent<Animator>().RuntimeAnimatorController = ModelAnimation.ControllerOf(model);
            var effect = new GameObject("after-images");
            // Kept inactive while its controller is filled in, so that the component first runs
            // with its material, avatar and caster already set. It is switched on after the walk
            // has played for 20 frames.
            effect.SetActive(false);
            var holder = new GameObject("holder");
            holder.Transform.SetParent(effect.Transform, false);
            var ghosts = effect.AddComponent<ShadowAvatarController>();
            ghosts.material = new Material(AfterImageShader.Get());
            ghosts.avatar = template;
            ghosts.caster = go;
            ghosts.samplepose = true;
            ghosts.followspeed = 0.2f;
            ghosts.shadowavatars = [new ShadowAvatar("walk", "", 0f, 2f, 0.5f, holder)];

            root.PlayAnim(walk);
            // One frame puts the hero into the walk pose, so that FacePlate reads a posed head.
            // The 19 frames after it bring the walk to 20 frames, about 0.67 s.
            Frames(loop, renderPass, 1);
            var face = FacePlate(go);
            Frames(loop, renderPass, 19);
            effect.SetActive(true);
            Frames(loop, renderPass, 2);
            // the hero steps on while the copy holds the pose it was made in
            root.position = new Vector3(0.8f, 0f, 0.2f);
            // At 1/30 s a frame the 0.3 s fade takes 9 frames and the eyes' 0.4 s takes 12. After
            // the 8 frames below, 0.27 s have passed, so the first picture falls inside both
            // blends.
            root.CrossFadeAnim(attack, 0.3f);
            Assert.True(face.Play("closed", 0.4f)); // the eyes close over 0.4 s
            Frames(loop, renderPass, 8);
            // Accepts a fade still running or one just completed, because 8 frames lie only one
            // frame short of its end.
            Assert.True(control.crossFading || control.currentStateHash == attack);
            Assert.Equal(ShadowAvatar.State.Running, ghosts.shadowavatars[0].state);
            Save(loop, renderPass, "walk-to-attack-after-image");
            // With these 14 frames at least 22 have passed since the fade began, about 0.73 s, so
            // both blends are over and the asserts below can ask for the final clip and state.
            Frames(loop, renderPass, 14);
            Save(loop, renderPass, "attack-after-image");
            Assert.Equal("closed", face.currentClip);
            Assert.Equal(attack, control.GetCurrentStateHashCode());
        }
        finally
        {
            // Refilled in place because other code holds the same static map. The render pass and
            // loop end while the window still exists, and the null backend takes over before the
            // window is disposed, so Graphics is not left pointing at a disposed one.
            LuaHelper.hash_name_map.Clear();
            foreach (var (hash, name) in names) LuaHelper.hash_name_map[hash] = name;
            renderPass.Dispose();
            loop.Quit();
            Graphics.UseBackend(new NullRenderBackend());
            window.Dispose();
            Screen.SetSize(1280, 720, 96f);
        }
    }

    /// <summary>A face in front of the hero's head, drawn from a two-cell atlas: open eyes, closed eyes.</summary>
    private static MBFaceExpression FacePlate(GameObject hero)
    {
        var atlas = new Texture2D(64, 32);
        var skin = new Color(0.93f, 0.8f, 0.68f);
        var pixels = new Color[64 * 32];
        for (int y = 0; y < 32; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                // Folds both 32-pixel cells onto the same columns, so the eyes sit alike in each.
                // For example x = 42 gives cx = 10, the middle of the left eye in the closed cell.
                int cx = x % 32;
                // Each eye is 7 pixels wide, as a distance below 4 allows 3 to either side. The
                // open cell colours the 7 rows 15 to 21, the closed cell only row 18, which reads
                // as a lid line.
                bool eye = (Math.Abs(cx - 10) < 4 || Math.Abs(cx - 22) < 4) && Math.Abs(y - 18) < (x < 32 ? 4 : 1);
                pixels[y * 64 + x] = eye ? (x < 32 ? new Color(0.1f, 0.1f, 0.15f) : new Color(0.35f, 0.2f, 0.15f)) : skin;
            }
        }
        atlas.SetPixels(pixels);
        atlas.Apply();
        var plate = new GameObject("face");
        plate.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Create(PrimitiveType.Quad);
        plate.AddComponent<MeshRenderer>().SharedMaterial = new Material(FaceExpressionShader.Get()) { MainTexture = atlas };
        // Inactive until the end of the method, so that the expression component wakes with its
        // atlas size, names and cells filled in and the plate in its place.
        plate.SetActive(false);
        var expression = plate.AddComponent<MBFaceExpression>();
        expression.FaceExpressionCountX = 2;
        expression.FaceExpressionCountY = 1;
        expression.FaceExpressionNames = ["open", "closed"];
        expression.FaceExpressionIndex = [0, 1];
        expression.DefaultExpression = "open";
        // A model without a "Head" node still gets a plate, placed at the hero's root.
        var head = hero.Transform.FindDeep("Head") ?? hero.Transform;
        // Set in world space first. The camera stands at z = -2, so the negative z puts the plate
        // on the side of the head that it sees.
        plate.Transform.SetPositionAndRotation(head.Position + new Vector3(0f, 0.08f, -0.17f), Quaternion.Identity);
        plate.Transform.LocalScale = new Vector3(0.3f, 0.15f, 1f);
        // Passing true keeps the world position and size just set, whatever scale the bone has;
        // from here on the plate moves with the head.
        plate.Transform.SetParent(head, true);
        plate.SetActive(true);
        return expression;
    }

    private static int Register(string name)
    {
        // The map lets a clip's name be found again from its hash. An entry of the same hash is
        // overwritten, which the finally block of the test puts right.
        int hash = Animator.StringToHash(name);
        LuaHelper.hash_name_map[hash] = name;
        return hash;
    }

    private static void Frames(EngineLoop loop, RenderPass renderPass, int count) => ScreenshotFrames.Frames(loop, renderPass, count, 1f / 30f);

    private static void Save(EngineLoop loop, RenderPass renderPass, string name) => ScreenshotFrames.Save(loop, renderPass, Folder, name);
}
