/*
 * Draws two round masks over striped pictures in a window and saves the frame under a name; it
 * asserts nothing about the pixels, so the result has to be judged by eye. Both textures are made
 * in code by Circle and Stripes.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.Platform;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A picture, for a person to look at, of a round mask clipping a striped image to its circle.</summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class MaskScreenshotTests
{
    [NeedsDisplayFact]
    public void A_round_mask_clips_an_image_to_its_circle()
    {
        using var window = new ScreenshotWindow(800, 450, "Mask screenshot", withUi: true);
        ScreenshotWindow.MainCamera(new Color(0.12f, 0.13f, 0.18f));
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();

        // Left: the mask's circle shown; right: hidden, only its shape clips.
        foreach (var (x, show) in new[] { (-180f, true), (180f, false) })
        {
            var mask = UiTestKit.Box(canvas, show ? "shown mask" : "hidden mask", new Vector2(x, 0), new Vector2(300, 300));
            mask.Sprite = Sprite.Create(Circle(128), new Rect(0, 0, 128, 128), new Vector2(0.5f));
            mask.Color = new Color(1f, 1f, 1f, 0.35f);
            mask.GameObject.AddComponent<Mask>().ShowMaskGraphic = show;
            // The stripes reach from -100 to 220 across and from -120 to 200 up, against the
            // mask's -150 to 150. They overhang at the right and top, where clipping shows, and
            // leave the lower left free, where only a shown mask is seen.
            var picture = UiTestKit.Child(mask, "stripes", new Vector2(0.5f), new Vector2(0.5f), new Vector2(60, 40), new Vector2(320, 320)).GameObject.AddComponent<RawImage>();
            picture.Texture = Stripes(64);
        }
        // This bar is a child of the canvas and not of a mask, so it must appear whole.
        var beside = UiTestKit.Box(canvas, "outside", new Vector2(0, -190), new Vector2(700, 30));
        beside.Color = new Color(0.9f, 0.6f, 0.2f);

        window.Frames(3);
        window.Save("round-mask");
    }

    private static Texture2D Circle(int size)
    {
        var texture = new Texture2D(size, size) { Name = "circle" };
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // Distance is taken from the pixel's centre, and alpha is the remaining distance to
            // the rim, cut to 0..1. For size 128 the radius is 64: a pixel 63.25 out gets 0.75,
            // which softens the edge.
            var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r));
            texture.SetPixel(x, y, new Color(1, 1, 1, System.Math.Clamp(r - d, 0f, 1f)));
        }
        texture.Apply();
        return texture;
    }

    private static Texture2D Stripes(int size)
    {
        var texture = new Texture2D(size, size) { Name = "stripes", FilterMode = FilterMode.Point };
        // Integer division groups x + y into diagonal bands of 8: a sum of 7 gives band 0, blue,
        // and 8 gives band 1, yellow.
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
            texture.SetPixel(x, y, ((x + y) / 8 % 2 == 0) ? new Color(0.2f, 0.6f, 0.95f) : new Color(0.95f, 0.9f, 0.3f));
        texture.Apply();
        return texture;
    }

}
