using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Game;
using GameCommon.Res;

/// <summary>
/// The UI root that every screen lives under: "UI Root (2D)" with the screen canvas, its child "UI_Root" for the
/// screens and its child "UICamera". Found in the scene or built, kept across scene loads, and fitted to the
/// device's safe area through the <see cref="SetCanvasBounds"/> on "UI_Root".
/// </summary>
public sealed class UIBaseManager : Singleton<UIBaseManager>
{
    private GameObject? m_UIRoot;
    private Camera? m_UICamera;
    private GameObject? m_UIBase;
    private bool m_IsInited;

    public GameObject? rootObject { get; set; }

    public Vector4 lightDir { get; set; } = new(1f, 0f, 0f, 0f);

    public float soundVolume { get; set; } = 1f;

    private UIBaseManager() => Init();

    /// <summary>The manager when one exists, without making one.</summary>
    internal static UIBaseManager? Existing => Volatile.Read(ref s_instance);

    public GameObject? uiRoot
    {
        get
        {
            if (Engine.Object.IsAlive(m_UIRoot)) return m_UIRoot;
            RebuildLostRoot();
            m_UIRoot = GameObject.Find(GameSetting.UI_ROOT_OBJECT_NAME + "/" + GameSetting.UI_ROOT_NODE_NAME);
            return m_UIRoot;
        }
    }

    /// <exception cref="InvalidOperationException">There is no UI camera object under the root.</exception>
    public Camera uiCamera
    {
        get
        {
            if (Engine.Object.IsAlive(m_UICamera)) return m_UICamera!;
            RebuildLostRoot();
            var path = GameSetting.UI_ROOT_OBJECT_NAME + "/" + GameSetting.UI_ROOT_CAMERA_NAME;
            var go = GameObject.Find(path) ?? throw new InvalidOperationException("[UIBaseManager] There is no \"" + path + "\" object");
            m_UICamera = go.GetComponent<Camera>() ?? throw new InvalidOperationException("[UIBaseManager] \"" + path + "\" has no camera");
            return m_UICamera;
        }
    }

    public GameObject uiBase
    {
        get
        {
            if (!Engine.Object.IsAlive(m_UIBase)) m_UIBase = new GameObject("uibase");
            return m_UIBase!;
        }
    }

    // The root outlives scene loads; when something destroyed it all the same, it is built again.
    private void RebuildLostRoot()
    {
        if (!m_IsInited || Engine.Object.IsAlive(rootObject)) return;
        m_IsInited = false;
        Init();
    }

    public void Init()
    {
        if (m_IsInited) return;
        m_IsInited = true;
        rootObject = GameObject.Find(GameSetting.UI_ROOT_OBJECT_NAME) ?? CreateUIRoot();
        Engine.Object.DontDestroyOnLoad(rootObject);
        if (uiRoot is { } node && node.GetComponent<SetCanvasBounds>() == null) node.AddComponent<SetCanvasBounds>();
        if (Engine.Object.IsAlive(m_UIBase)) return;
        m_UIBase = new GameObject("uibase");
        Engine.Object.DontDestroyOnLoad(m_UIBase);
    }

    /// <exception cref="InvalidOperationException">There is no UI root.</exception>
    public void SetCanvasBounds(bool enable, float left, float right)
    {
        var bounds = Bounds();
        bounds.customSafeArea = enable;
        bounds.leftInterval = left;
        bounds.rightInterval = right;
        bounds.Apply();
    }

    /// <exception cref="InvalidOperationException">There is no UI root.</exception>
    public void SetBounusPanel(GameObject? obj)
    {
        var bounds = Bounds();
        bounds.panel = obj?.GetComponent<RectTransform>();
        bounds.Apply();
    }

    public Coroutine StartCoroutine(IEnumerator routine) => TaskManager.Instance.StartCoroutine(routine);

    /// <summary>Moves <paramref name="trans"/> to the UI camera's world point of the screen point, keeping its z.</summary>
    public void UpdateScreenToWorldPos(Transform trans, float x, float y)
    {
        var world = uiCamera.ScreenToWorldPoint(new Vector3(x, y, 0f));
        trans.Position = new Vector3(world.X, world.Y, trans.Position.Z);
    }

    public void ClearUIRoot()
    {
        if (Engine.Object.IsAlive(rootObject)) Engine.Object.Destroy(rootObject!);
        m_IsInited = false;
    }

    /// <summary>Ends the manager: the next use of the singleton makes a new one.</summary>
    public void Clear()
    {
        m_IsInited = false;
        m_UIRoot = null;
        m_UICamera = null;
        Interlocked.CompareExchange(ref s_instance, null, this);
        if (Engine.Object.IsAlive(rootObject)) Engine.Object.Destroy(rootObject!);
        if (Engine.Object.IsAlive(m_UIBase)) Engine.Object.Destroy(m_UIBase!);
        rootObject = null;
        m_UIBase = null;
    }

    private SetCanvasBounds Bounds()
    {
        var node = uiRoot ?? throw new InvalidOperationException("[UIBaseManager] There is no UI root");
        return node.GetComponent<SetCanvasBounds>() ?? node.AddComponent<SetCanvasBounds>();
    }

    // The camera draws only the UI layers over what the main camera drew: a plain camera would clear the screen
    // and draw the world a second time.
    private GameObject CreateUIRoot()
    {
        var root = new GameObject(GameSetting.UI_ROOT_OBJECT_NAME);
        root.AddComponent<RectTransform>();
        m_UIRoot = new GameObject(GameSetting.UI_ROOT_NODE_NAME);
        var node = m_UIRoot.AddComponent<RectTransform>();
        node.AnchorMin = Vector2.Zero;
        node.AnchorMax = Vector2.One;
        node.SizeDelta = Vector2.Zero;
        var cameraObject = new GameObject(GameSetting.UI_ROOT_CAMERA_NAME);
        m_UICamera = cameraObject.AddComponent<Camera>();
        m_UICamera.ClearFlags = Engine.Rendering.CameraClearFlags.Depth;
        // It also draws the models shown inside windows, and stays under the model views' own cameras (depth 2).
        m_UICamera.CullingMask = LayerMask.GetMask("UI", "LayerUICharacter");
        m_UICamera.Depth = 1f;
        cameraObject.Transform.SetParent(root.Transform, false);
        m_UIRoot.Transform.SetParent(root.Transform, false);

        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.PlaneDistance = 100f;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = GameSetting.defaultResolution;
        root.AddComponent<GraphicRaycaster>().IgnoreReversedGraphics = true;
        return root;
    }
}
