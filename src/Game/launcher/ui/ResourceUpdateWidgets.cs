using Engine;
using Engine.EventSystems;
using Engine.Scenes;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// Shows the update dialog with the UI toolkit: its templates come from the built-in resources, the default one
/// from <see cref="ResourceUpdateTemplate"/> when no package carries it, and it appears under "UI Root/UI_Root".
/// </summary>
public static class ResourceUpdateWidgets
{
    /// <summary>Hands the dialog its templates and widget binding.</summary>
    public static void Install()
    {
        ComponentRegistry.RegisterAssembly(typeof(Canvas).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(UIButton).Assembly);
        DlgResourceUpdate.templateExists = name => FindBuiltIn(name) != null || name == DlgResourceUpdate.DefaultTemplate;
        DlgResourceUpdate.copyTemplate = Copy;
        DlgResourceUpdate.buildView = (_, dialogObject) => ResourceUpdateView.Bind(dialogObject);
    }

    /// <summary>Back to the dialog without widgets.</summary>
    public static void Uninstall()
    {
        DlgResourceUpdate.templateExists = _ => false;
        DlgResourceUpdate.copyTemplate = _ => null;
        DlgResourceUpdate.buildView = (_, _) => null;
    }

    /// <summary>
    /// The launcher scene carries the UI root; a scene without one gets it built, so the dialog always has a
    /// screen canvas to show on. A scene without an event system gets one, or the alert's buttons could not be pressed.
    /// </summary>
    public static GameObject EnsureUiRoot()
    {
        var root = GameObject.Find("/" + DlgResourceUpdate.UiRootName);
        if (root == null)
        {
            root = new GameObject(DlgResourceUpdate.UiRootName);
            root.AddComponent<RectTransform>();
            root.AddComponent<Canvas>();
            root.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
            root.AddComponent<GraphicRaycaster>();
        }
        if (root.Transform.Find(GameSetting.UI_ROOT_NODE_NAME) == null)
        {
            var node = new GameObject(GameSetting.UI_ROOT_NODE_NAME);
            var rect = node.AddComponent<RectTransform>();
            node.Transform.SetParent(root.Transform, false);
            rect.AnchorMin = System.Numerics.Vector2.Zero;
            rect.AnchorMax = System.Numerics.Vector2.One;
            rect.SizeDelta = System.Numerics.Vector2.Zero;
        }
        EnsureEventSystem();
        return root;
    }

    /// <summary>An event system for the dialog's buttons; the launcher scene's goes with it when the next scene loads.</summary>
    public static void EnsureEventSystem()
    {
        if (EventSystem.Current != null) return;
        var events = new GameObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<PointerInputModule>();
    }

    /// <summary>Above every canvas of the game, the notice banner's included; the largest order a canvas takes.</summary>
    public const int FrontSortingOrder = short.MaxValue;

    /// <summary>
    /// Draws the dialog above every other interface and lets it take the pointer first: a failure that stops the
    /// game is not to be covered by what the game had shown (its HUD, a panel the scripts opened).
    /// </summary>
    /// <returns>Puts the dialog back in its place among the canvases, for when it shows progress again.</returns>
    public static Action BringToFront(GameObject dialog)
    {
        if (dialog.GetComponent<RectTransform>() == null) return static () => { };
        var canvas = dialog.GetComponent<Canvas>();
        var added = canvas == null;
        canvas ??= dialog.AddComponent<Canvas>();
        var (overrides, order) = (canvas.OverrideSorting, canvas.SortingOrder);
        canvas.OverrideSorting = true;
        canvas.SortingOrder = FrontSortingOrder;
        var raycaster = dialog.GetComponent<GraphicRaycaster>() == null ? dialog.AddComponent<GraphicRaycaster>() : null;
        return () =>
        {
            if (!canvas) return;
            if (raycaster != null) Engine.Object.Destroy(raycaster);
            if (added) Engine.Object.Destroy(canvas);
            else (canvas.OverrideSorting, canvas.SortingOrder) = (overrides, order);
        };
    }

    private static GameObject? FindBuiltIn(string name) => Resources.Load<GameObject>(name);

    private static GameObject Copy(string name)
    {
        EnsureUiRoot();
        var builtIn = FindBuiltIn(name);
        if (builtIn != null) return Engine.Object.Instantiate(builtIn);
        if (name != DlgResourceUpdate.DefaultTemplate) throw new FileNotFoundException($"The dialog template \"{name}\" is not packaged.", name);
        var template = Templates.Parse(ResourceUpdateTemplate.Json, name);
        try
        {
            return Engine.Object.Instantiate(template);
        }
        finally
        {
            Engine.Object.DestroyImmediate(template);
        }
    }
}
