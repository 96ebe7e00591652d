using Engine;

/// <summary>
/// Switches the glow keyword of its renderer's shared material with itself, so every object of that material
/// draws into the glow target the bloom reads.
/// </summary>
public class BloomIt : Behaviour
{
    public const string GlowKeyword = Engine.Rendering.CameraRenderData.GlowKeyword;

    public Renderer? rend;

    protected override void OnEnable()
    {
        base.OnEnable();
        rend ??= GameObject.GetComponent<Renderer>();
        rend?.SharedMaterial?.EnableKeyword(GlowKeyword);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (rend) rend!.SharedMaterial?.DisableKeyword(GlowKeyword);
    }
}

/// <summary>Keeps an effect object on the scene object named "Main Camera".</summary>
public class CameraFX : Behaviour
{
    public GameObject? camera01;

    protected override void Start()
    {
        base.Start();
        camera01 = GameObject.Find("Main Camera");
    }

    protected override void Update()
    {
        base.Update();
        if (!camera01) return;
        Transform.SetPositionAndRotation(camera01!.Transform.Position, camera01.Transform.Rotation);
    }
}

/// <summary>A retired focus bloom: it only reports that it is still placed somewhere.</summary>
public class FocusBloomRenderer : Behaviour
{
    public Shader? shader;
    public float factor = 1f;
    public int iterator = 5;
    public int ScaleShift = 1;

    public static void Draw(Renderer renderer)
    {
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Debug.LogError($"FocusBloomRenderer 已被废弃，应该去掉, 名字:{Name}, 场景:{Engine.Scenes.SceneManager.ActiveScene.Name}");
    }
}
