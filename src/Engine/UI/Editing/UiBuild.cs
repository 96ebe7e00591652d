using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Short hands for building widget trees in code: a tinted box, a label, a clickable text button, an edit field,
/// and placing a rectangle by its parent-relative anchors and edge offsets.
/// </summary>
public static class UiBuild
{
    /// <summary>
    /// A screen to build widgets on: a camera clearing to <paramref name="background"/> (the main camera unless
    /// <paramref name="cameraTag"/> says otherwise), an event system taking the pointer, and a screen canvas that
    /// hit-tests its widgets.
    /// </summary>
    public static (GameObject Canvas, Camera Camera) Screen(Color background, string cameraTag = Camera.MainCameraTag)
    {
        var camera = new GameObject("Main Camera") { Tag = cameraTag }.AddComponent<Camera>();
        camera.ClearFlags = Rendering.CameraClearFlags.SolidColor;
        camera.BackgroundColor = background;
        var events = new GameObject("EventSystem");
        events.AddComponent<EventSystems.EventSystem>();
        events.AddComponent<EventSystems.PointerInputModule>();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<GraphicRaycaster>();
        return (canvas, camera);
    }

    /// <summary>
    /// A box that clips what it holds to its rectangle, with <paramref name="content"/> filling it: the frame of a
    /// view that rebuilds its contents.
    /// </summary>
    public static GameObject ClippedBox(GameObject parent, string name, Color color, out GameObject content)
    {
        var go = Box(parent, name, color);
        go.AddComponent<RectMask2D>();
        content = Node(go, "Content");
        Fill(content);
        return go;
    }

    public static GameObject Node(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    public static GameObject Box(GameObject parent, string name, Color color, bool raycast = true)
    {
        var go = Node(parent, name);
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycast;
        return go;
    }

    public static Text Label(GameObject parent, string name, string value, int size = 14, TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null)
    {
        var go = Node(parent, name);
        var text = go.AddComponent<Text>();
        text.FontSize = size;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Color = color ?? Color.White;
        text.Value = value;
        return text;
    }

    /// <summary>A box with a centred caption that calls <paramref name="onClick"/> when clicked.</summary>
    public static Button TextButton(GameObject parent, string name, string caption, Color color, System.Action onClick, int size = 14)
    {
        var go = Box(parent, name, color);
        var label = Label(go, "Label", caption, size, TextAnchor.MiddleCenter);
        FillX(label.GameObject, 2f);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = go.GetComponent<Image>();
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A single-line edit field on a light box; <paramref name="onEndEdit"/> gets the text when editing ends.</summary>
    public static InputField Field(GameObject parent, string name, string value, System.Action<string>? onEndEdit = null, int size = 14, string placeholder = "")
    {
        var go = Box(parent, name, new Color(0.93f, 0.93f, 0.95f));
        var hint = Label(go, "Placeholder", placeholder, size, TextAnchor.MiddleLeft, new Color(0.5f, 0.5f, 0.55f));
        FillX(hint.GameObject, 4f);
        var text = Label(go, "Text", "", size, TextAnchor.MiddleLeft, new Color(0.08f, 0.08f, 0.1f));
        FillX(text.GameObject, 4f);
        var field = go.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = hint;
        field.SetTextWithoutNotify(value);
        if (onEndEdit != null) field.OnEndEdit.AddListener(onEndEdit);
        return field;
    }

    /// <summary>Anchors the rectangle to a share of its parent and insets its edges by the given pixels.</summary>
    public static RectTransform Place(GameObject go, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var rect = RectTransform.Of(go);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
        return rect;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> pixels on every side.</summary>
    public static RectTransform Fill(GameObject go, float inset = 0f) =>
        Place(go, Vector2.Zero, Vector2.One, new Vector2(inset, inset), new Vector2(-inset, -inset));

    /// <summary>Fills the parent with the left and right edges inset: for a line of text, whose height must stay whole.</summary>
    public static RectTransform FillX(GameObject go, float inset) =>
        Place(go, Vector2.Zero, Vector2.One, new Vector2(inset, 0f), new Vector2(-inset, 0f));

    /// <summary>A fixed-size rectangle whose top-left corner sits at (<paramref name="x"/>, -<paramref name="y"/>) from the parent's top-left.</summary>
    public static RectTransform AtTopLeft(GameObject go, float x, float y, float width, float height)
    {
        var rect = RectTransform.Of(go);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 1f);
        rect.AnchoredPosition = new Vector2(x, -y);
        rect.SizeDelta = new Vector2(width, height);
        return rect;
    }

    /// <summary>The bottom-left corner of <paramref name="rect"/> in pixels from the canvas's top-left: where a list opened below it starts.</summary>
    public static Vector2 BelowInCanvas(GameObject canvas, RectTransform rect)
    {
        var corner = canvas.Transform.InverseTransformPoint(rect.GetWorldCorners()[0]);
        var canvasRect = RectTransform.Of(canvas).Rect;
        return new Vector2(corner.X - canvasRect.X, canvasRect.Y + canvasRect.Height - corner.Y);
    }

    /// <summary>Destroys every child at once, so that a rebuilt view never shows a stale row for a frame.</summary>
    public static void Clear(GameObject go)
    {
        foreach (var child in go.Transform.Children) Object.DestroyImmediate(child.GameObject);
    }
}
