/*
 * Draws a GUI panel in a real window and reads the pixels back. The window first runs without the
 * panel to get a base count of draw calls, then with it, so the difference is what the GUI added.
 * GUI points count y from the top and ReadPixels from the bottom, so each y is subtracted from the
 * window height of 450.
 */
using Engine.Rendering;
using Engine.Tests.Platform;

namespace Engine.Tests.ImmediateGui;

/// <summary>The GUI in a real window: what it fills reaches the screen over the scene, and the window counts its draws.</summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class GuiScreenshotTests
{
    private sealed class Panel : GUIBehaviour
    {
        /// <summary>
        /// A plain background with no text, so a pixel inside the box can be compared exactly.
        /// </summary>
        public static readonly GUIStyle Red = new() { Background = new Color(1f, 0f, 0f) };

        protected internal override void OnGUI()
        {
            GUI.Box(new Rect(40, 40, 200, 100), null, Red);
            GUILayout.BeginArea(new Rect(300, 40, 300, 300), GUI.Skin.Box);
            GUILayout.Label("Immediate-mode GUI");
            GUILayout.Button("A button");
            GUILayout.Toggle(true, "A toggle");
            GUILayout.TextField("A text field");
            GUILayout.EndArea();
        }
    }

    [NeedsDisplayFact]
    public void Gui_fills_reach_the_screen_over_the_scene_and_each_batch_counts_as_a_draw()
    {
        using var window = new ScreenshotWindow(800, 450, "GUI screenshot");
        using var gui = new GUIPass(window.Loop);
        ScreenshotWindow.MainCamera(new Color(0.1f, 0.3f, 0.1f));
        window.Frames(2);
        var without = Graphics.Backend.DrawCalls;

        var panel = new GameObject("panel").AddComponent<Panel>();
        window.Frames(2);
        var with = Graphics.Backend.DrawCalls;
        // GUI point (100, 90), inside the box that spans 40 to 240 across and 40 to 140 down.
        var pixel = Graphics.Backend.ReadPixels(null, new RectInt(100, 450 - 90, 1, 1));
        // the label's row: its glyphs show once the font's texture has them
        var label = Graphics.Backend.ReadPixels(null, new RectInt(305, 450 - 65, 200, 20));
        window.Save("immediate-gui");
        Object.DestroyImmediate(panel.GameObject);

        Assert.True(without >= 0);
        Assert.Equal(without + gui.LastFrame!.Items.Count, with);
        // A pixel is four bytes; the slice leaves out the alpha.
        Assert.Equal([255, 0, 0], pixel[..3]);
        Assert.Contains(label.Chunk(4), p => p[0] > 200 && p[1] > 200 && p[2] > 200);
    }
}
