/*
 * Builds a complete, playable cutscene in code for tests to run and inspect. Build makes the scene
 * objects first, then a timeline whose clips name their scene objects, and last ties those names
 * and the track names to the real objects through the PlotDirector. The instance it returns holds
 * the pieces a test looks at, and Music fills up while the plot plays. Nothing starts by itself:
 * the caller has to play the plot and advance the loop.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Timeline;
using Engine.UI;
using Engine.Video;
using Game.Plot;
using Game.Plot.Model;
using Game.Tests.e2e;

namespace Game.Tests.plot;

/// <summary>
/// The sample cutscene of eight seconds: the sample hero walks across the quay while the plot camera travels
/// along, a lantern hangs from his hand, he says a line in a bubble and on the dialog panel, the music switches,
/// and from 4 s the screen fades towards black while a video fades in behind the scene.
/// </summary>
internal sealed class SampleCutscene
{
    public const string Line = "The harbour lies this way";
    public const string MusicKey = "sample_theme";

    private SampleCutscene(PlotDirector plot, GameObject hero, Transform lantern, Camera plotCamera, TalkDialogPanel panel, Image fader, VideoPlayer? video)
    {
        Plot = plot;
        Hero = hero;
        Lantern = lantern;
        PlotCamera = plotCamera;
        Panel = panel;
        Fader = fader;
        Video = video;
    }

    public PlotDirector Plot { get; }
    public GameObject Hero { get; }
    /// <summary>
    /// Searched by node name at each access, so the hero model must keep nodes called Head and
    /// HandR; Build looks up the same two names for the clip references.
    /// </summary>
    public Transform Head => Hero.Transform.FindDeep("Head")!;
    public Transform Hand => Hero.Transform.FindDeep("HandR")!;
    public Transform Lantern { get; }
    public Camera PlotCamera { get; }
    public TalkDialogPanel Panel { get; }
    public Image Fader { get; }
    /// <summary>
    /// Null when Build was called without the video.
    /// </summary>
    public VideoPlayer? Video { get; }
    /// <summary>
    /// Collects the keys handed to the background music callback, in the order of the calls.
    /// </summary>
    public List<string?> Music { get; } = [];

    public static string HeroModel => Path.Combine(SampleRun.ContentFolder, "bundles", "character", "sample_hero", "sample_hero.glb");

    public static string VideoFile => Path.Combine(SampleRun.ContentFolder, "streaming", "logo.mp4");

    /// <summary>Builds the scene and the plot; <paramref name="withVideo"/> adds the video, which needs the decoder programs.</summary>
    public static SampleCutscene Build(bool withVideo)
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = Rotations.Euler(50f, -30f, 0f);
        Shape("Quay", PrimitiveType.Plane, null, Vector3.Zero, new Vector3(3f, 1f, 2f), new Color(0.55f, 0.5f, 0.42f));

        var model = GltfImporter.Load(HeroModel);
        var hero = Engine.Object.Instantiate(model.Template);
        hero.Name = "Hero";
        var controller = new AnimatorController { Name = "hero" };
        var layer = controller.AddLayer("Base");
        // Each model clip becomes a state under its own name, so the "walk" state played below
        // exists only if the model has a clip of that name. Looping is set because the animation
        // track runs for the whole eight seconds.
        foreach (var clip in model.Clips)
        {
            clip.WrapMode = WrapMode.Loop;
            layer.AddState(clip.Name, clip);
        }
        hero.AddComponent<Animator>().RuntimeAnimatorController = controller;
        var lantern = Shape("Lantern", PrimitiveType.Sphere, null, Vector3.Zero, new Vector3(0.22f), new Color(1f, 0.8f, 0.2f), BuiltinShaders.UnlitColor).Transform;

        var go = new GameObject("sample_intro");
        var director = go.AddComponent<PlayableDirector>();
        // Playing on awake is turned off so that the timeline cannot start before its references
        // and bindings are set at the end of Build.
        director.PlayOnAwake = false;
        director.ExtrapolationMode = DirectorWrapMode.Hold;
        var plotCamera = new GameObject("PlotCamera").AddComponent<Camera>();
        plotCamera.Transform.SetParent(go.Transform, false);
        plotCamera.ClearFlags = CameraClearFlags.SolidColor;
        plotCamera.BackgroundColor = new Color(0.55f, 0.7f, 0.85f);
        plotCamera.FieldOfView = 50f;
        var (panel, fader) = DialogCanvas(go.Transform);
        var timeline = new TimelineAsset { Name = "sample_intro", FixedDuration = 8d };
        director.PlayableAsset = timeline;
        var plot = PlotDirector.Create(go);

        // the hero model faces -z; turned a quarter, he faces the way he walks
        var heading = Rotations.Euler(0f, -90f, 0f);
        // The marks lie 5 units apart and the tween lasts 8 s, so the hero moves 0.625 units a
        // second and passes x = 0 at 4 s, just as the fade begins.
        Place(plot, "HeroStart", new Vector3(-2.5f, 0f, 0f), heading);
        Place(plot, "HeroEnd", new Vector3(2.5f, 0f, 0f), heading);
        Tween(timeline, "HeroMove", "HeroStart", "HeroEnd", TweenType.Linear);
        var walk = ((AnimStateClip)timeline.CreateTrack<AnimStateTrack>("HeroAnim").CreateClip<AnimStateClip>(0d, 8d).Asset!).template;
        walk.stateName = "walk";

        // Position plus look direction gives the point aimed at: (-2.5, 1.45, 0) here, right above
        // the hero's start, and (2, 1.7, 0) for the end mark, close to where he stops. Moving the
        // hero's marks means adjusting these directions too.
        Place(plot, "CamStart", new Vector3(-4f, 1.8f, -5.5f), Rotations.LookRotation(new Vector3(1.5f, -0.35f, 5.5f)));
        Place(plot, "CamEnd", new Vector3(4f, 2.2f, -5f), Rotations.LookRotation(new Vector3(-2f, -0.5f, 5f)));
        Tween(timeline, "CameraMove", "CamStart", "CamEnd", TweenType.Harmonic);

        var follow = (FollowClip)timeline.CreateTrack<FollowTrack>("Lantern").CreateClip<FollowClip>(0d, 8d).Asset!;
        // The clip holds only this name; the hand itself is supplied by SetReferenceValue near the
        // end, and the two strings must match.
        follow.parent = new ExposedReference<Transform>("HeroHand");
        follow.template.localPosition = new Vector3(0f, -0.2f, -0.05f);
        // Repeats the scale the lantern was created with, so that following the hand does not
        // change its size.
        follow.template.localScale = new Vector3(0.22f);

        // The arguments are start and duration, so the bubble lasts from 2 s to 6 s and overlaps
        // the panel's line, which lasts from 3 s to 7 s.
        var bubble = (BubbleDialogClip)timeline.CreateTrack<BubbleDialogTrack>("Bubble").CreateClip<BubbleDialogClip>(2d, 4d).Asset!;
        bubble.parent = new ExposedReference<Transform>("HeroHead");
        bubble.template.bubble = BubbleTemplate();
        bubble.template.content = "This way!";
        bubble.template.textAnchor = TextAnchor.MiddleCenter;
        bubble.template.offset = new Vector3(0f, 0.55f, 0f);
        // Brings canvas units down to scene size: the face of 220 by 70 becomes about 0.77 by 0.25
        // units.
        bubble.template.scale = new Vector3(0.0035f);

        var music = (BackgroundMusicClip)timeline.CreateTrack<BackgroundMusicTrack>("Music").CreateClip<BackgroundMusicClip>(1.5d, 1d).Asset!;
        music.template.key = MusicKey;

        var talk = timeline.CreateTrack<TalkDialogTrack>("Talk").CreateClip<TalkDialogClip>(3d, 4d);
        var said = ((TalkDialogClip)talk.Asset!).template;
        (said.talker, said.content, said.speed) = ("Hero", Line, Line.Length / 4f);

        var fade = timeline.CreateTrack<ScreenFaderTrack>("Fader").CreateClip<ScreenFaderClip>(4d, 4d);
        // The fade comes in from 4 s to 6 s and then stays at full weight until the end at 8 s.
        fade.EaseInDuration = 2d;

        VideoPlayer? video = null;
        if (withVideo)
        {
            video = new GameObject("Screen").AddComponent<VideoPlayer>();
            video.PlayOnAwake = false;
            // Drawing at the far plane of the plot camera puts the video behind everything that
            // camera shows, so the target camera has to be set as well.
            video.RenderMode = VideoRenderMode.CameraFarPlane;
            video.TargetCamera = plotCamera;
            video.AudioOutputMode = VideoAudioOutputMode.Direct;
            plot.SetReferenceValue("Screen", video);
            // Start, duration and ease-in equal those of the fader clip, so both come in together;
            // change them as a pair.
            var clip = timeline.CreateTrack<VideoScriptPlayableTrack>("Video").CreateClip<VideoScriptPlayableAsset>(4d, 4d);
            clip.EaseInDuration = 2d;
            var asset = (VideoScriptPlayableAsset)clip.Asset!;
            asset.videoPlayer = new ExposedReference<VideoPlayer>("Screen");
            asset.videoClip = VideoClip.Open(VideoFile);
        }

        // References are looked up by the names used in the clips, so they have to be in place
        // before the plot is played.
        plot.SetReferenceValue("HeroHand", hero.Transform.FindDeep("HandR"));
        plot.SetReferenceValue("HeroHead", hero.Transform.FindDeep("Head"));
        // Bindings go by track name and must repeat the strings given to CreateTrack. Each target
        // is the component its track drives: a transform, the animator, the panel or the image.
        // The Bubble, Music and Video tracks get none here; the bubble's parent and the video
        // player arrive through references instead.
        plot.SetGenericBinding("HeroMove", hero.Transform, true);
        plot.SetGenericBinding("HeroAnim", hero.GetComponent<Animator>(), true);
        plot.SetGenericBinding("CameraMove", plotCamera.Transform, true);
        plot.SetGenericBinding("Lantern", lantern, true);
        plot.SetGenericBinding("Talk", panel, true);
        plot.SetGenericBinding("Fader", fader, true);
        var cutscene = new SampleCutscene(plot, hero, lantern, plotCamera, panel, fader, video);
        // The callback adds to the list of the finished instance, so it can only be registered
        // once that exists.
        plot.reference!.RegisterOnChangeBackgroundMusic(cutscene.Music.Add);
        return cutscene;
    }

    /// <summary>
    /// Creates an empty marker and registers it under its own name, which the tween clips then use
    /// as start or end. It has no parent, so the pose is in world space.
    /// </summary>
    private static void Place(PlotDirector plot, string name, Vector3 position, Quaternion rotation)
    {
        var mark = new GameObject(name).Transform;
        mark.SetPositionAndRotation(position, rotation);
        plot.SetReferenceValue(name, mark);
    }

    /// <summary>
    /// Adds a track with one clip over the full eight seconds. Start and end are stored as names,
    /// so marks with those names must be registered with the plot; the object to move is bound
    /// separately, by track name.
    /// </summary>
    private static TransformTweenBehaviour Tween(TimelineAsset timeline, string track, string start, string end, TweenType type)
    {
        var asset = (TransformTweenClip)timeline.CreateTrack<TransformTweenTrack>(track).CreateClip<TransformTweenClip>(0d, 8d).Asset!;
        asset.startLocation = new ExposedReference<Transform>(start);
        asset.endLocation = new ExposedReference<Transform>(end);
        asset.template.tweenType = type;
        return asset.template;
    }

    /// <summary>
    /// A speech bubble: a pale panel with the line on a world-space canvas. The bubble's front faces the camera by
    /// a half turn, so the canvas, which shows its face along its own forward axis, is turned back by one.
    /// </summary>
    private static GameObject BubbleTemplate()
    {
        var bubble = new GameObject("SpeechBubble");
        var dialog = bubble.AddComponent<BubbleDialog>();
        var face = new GameObject("Face");
        var rect = face.AddComponent<RectTransform>();
        face.Transform.SetParent(bubble.Transform, false);
        // Set after parenting, so the half turn is relative to the bubble.
        face.Transform.LocalRotation = Rotations.Euler(0f, 180f, 0f);
        rect.SizeDelta = new Vector2(220f, 70f);
        face.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        // BubbleDialog gets its image and text assigned here; both fill the face, so changing the
        // SizeDelta above resizes them too.
        dialog.image = Stretch(new GameObject("Back"), face.Transform).AddComponent<Image>();
        dialog.image.Color = new Color(1f, 0.98f, 0.9f, 0.95f);
        dialog.text = Stretch(new GameObject("Text"), face.Transform).AddComponent<Text>();
        dialog.text.FontSize = 34;
        dialog.text.Color = new Color(0.15f, 0.12f, 0.1f);
        // Kept inactive because it serves only as a template and should not show up in the scene
        // itself.
        bubble.SetActive(false);
        return bubble;
    }

    private static (TalkDialogPanel Panel, Image Fader) DialogCanvas(Transform plot)
    {
        var canvas = new GameObject("PlotCanvas");
        canvas.Transform.SetParent(plot, false);
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var fader = Stretch(new GameObject("Fader"), canvas.Transform).AddComponent<Image>();
        // Alpha zero leaves the picture uncovered until the fader track changes the colour.
        fader.Color = new Color(0f, 0f, 0f, 0f);
        var box = new GameObject("TalkPanel");
        var boxRect = box.AddComponent<RectTransform>();
        box.Transform.SetParent(canvas.Transform, false);
        // Anchors that meet in one point pin the box to the canvas's lower left corner, so its
        // position and size are plain canvas units and do not grow with the canvas.
        boxRect.AnchorMin = boxRect.AnchorMax = Vector2.Zero;
        boxRect.AnchoredPosition = new Vector2(640f, 110f);
        boxRect.SizeDelta = new Vector2(1000f, 150f);
        box.AddComponent<Image>().Color = new Color(0.08f, 0.1f, 0.16f, 0.85f);
        var panel = box.AddComponent<TalkDialogPanel>();
        panel.talker = Label(box.Transform, new Vector2(30f, 100f), new Vector2(300f, 40f), 30, new Color(1f, 0.85f, 0.4f));
        panel.content = Label(box.Transform, new Vector2(30f, 20f), new Vector2(940f, 70f), 34, Color.White);
        // The typewriter sits on the same object as the text it belongs to, so the content label
        // must be made first.
        panel.typewriter = panel.content.GameObject.AddComponent<UITypewriter>();
        return (panel, fader);
    }

    private static Text Label(Transform parent, Vector2 corner, Vector2 size, int fontSize, Color color)
    {
        var go = new GameObject("Label");
        var rect = go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent, false);
        // With anchors and pivot all at zero, the corner argument is the label's lower left
        // corner, measured from that of its parent.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = corner;
        rect.SizeDelta = size;
        var text = go.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleLeft;
        return text;
    }

    /// <summary>
    /// Makes the object fill its parent: the anchors span it from corner to corner, and a SizeDelta
    /// of zero adds nothing to that. It adds the RectTransform itself, so pass a fresh object; the
    /// same object is returned so that a component can be added in the same statement.
    /// </summary>
    private static GameObject Stretch(GameObject go, Transform parent)
    {
        var rect = go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent, false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        return go;
    }

    private static GameObject Shape(string name, PrimitiveType type, Transform? parent, Vector3 position, Vector3 scale, Color color, string shader = BuiltinShaders.Lit)
    {
        var go = new GameObject(name);
        // Without a parent the local position and scale below are the world ones.
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Create(type);
        // Each shape gets a material of its own, so its colour affects no other shape. The shader
        // name must be one that Shader.Find knows.
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(shader)!) { Name = name, Color = color };
        return go;
    }
}
