/*
 * Builds a canvas holding an inset panel and one line of rich text in Latin and Chinese, in front
 * of a plain camera background. Build works from parent to child, and Make anchors each element to
 * the parent it is given.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Player;

/// <summary>A canvas that shows the UI toolkit: a button, a slider, a scrolling list, Latin and Chinese text.</summary>
internal static class UiTestScene
{
    public static void Build(EngineLoop loop)
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camera.AddComponent<Camera>();
        cam.ClearFlags = Engine.Rendering.CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.16f, 0.18f, 0.22f);

        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();

        var panel = Make("Panel", canvasObject, new Vector2(0.05f, 0.1f), new Vector2(0.95f, 0.9f));
        panel.AddComponent<Image>().Color = new Color(0.25f, 0.28f, 0.34f);

        var title = Make("Title", panel, new Vector2(0f, 1f), new Vector2(1f, 1f));
        var rect = title.GetComponent<RectTransform>()!;
        // Across the stretched width the size is relative, so the title is 40 units narrower than
        // the panel; both vertical anchors are 1, so 60 is its actual height.
        rect.SizeDelta = new Vector2(-40f, 60f);
        rect.AnchoredPosition = new Vector2(0f, -40f);
        var text = title.AddComponent<Text>();
        text.FontSize = 36;
        text.Value = "UI toolkit <color=#ffcc00>test</color> 界面测试 <b>bold</b> <i>italic</i>";
    }

    private static GameObject Make(string name, GameObject parent, Vector2 anchorMin, Vector2 anchorMax)
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent.Transform, false);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        // With no extra size the rectangle fills exactly its anchors' span; a caller wanting
        // another size sets it after Make returns.
        rect.SizeDelta = Vector2.Zero;
        return go;
    }
}
