using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// What a text made before play costs the first time it shows: laid out ahead with a long line, it keeps that
/// storage for its first line.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public class FirstShowingTests
{
    private const string LongLine = "The quick brown fox jumps over the lazy dog 0123456789, then back again";
    private const string FirstLine = "[Player] the lazy dog, 42";

    /// <summary>What a full test run's busy process may add once to a measurement.</summary>
    private const long OneOffs = 512;

    private static long Allocated(Action run)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return ThreadAllocation.Of(run);
    }

    [Fact]
    public void A_text_laid_out_ahead_shows_its_first_line_as_a_fresh_text_does_in_the_storage_made_for_the_long_line()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        Text Row(string name)
        {
            var text = UiTestKit.Child(canvas, name, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(300, 60)).GameObject.AddComponent<Text>();
            text.Font = UiTestKit.TestFont;
            return text;
        }
        long Show(Text text) => Allocated(() =>
        {
            text.Value = FirstLine;
            text.Rebuild();
            _ = text.PreferredHeight;
        });
        // rows of their own each round, judged by the least: a one-off of a busy test process shows in one round
        long aheadBytes = long.MaxValue, freshBytes = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            var shown = Row("shown");
            shown.Value = LongLine + " " + FirstLine; // its glyphs are in the atlas before either row shows
            var ahead = Row("ahead");
            ahead.Value = LongLine;
            ahead.LayOutAhead();
            ahead.Rebuild(); // as a list's spare row is built at load
            ahead.Value = "";
            var fresh = Row("fresh");
            kit.Frames(2);

            aheadBytes = System.Math.Min(aheadBytes, Show(ahead));
            freshBytes = System.Math.Min(freshBytes, Show(fresh));

            Assert.Equal(fresh.CachedTextGenerator.Verts.Select(v => v.Position), ahead.CachedTextGenerator.Verts.Select(v => v.Position));
            Assert.Equal(fresh.PreferredHeight, ahead.PreferredHeight);
        }
        // the shorter line goes into the mesh's storage made for the long one, where arrays as long as its vertices
        // (positions, colours, uvs) and triangles would be over a kilobyte; the bound leaves room for a one-off of a
        // busy test process (a few hundred bytes)
        Assert.InRange(aheadBytes, 0, 256 + OneOffs);
        Assert.True(freshBytes > aheadBytes + 4096, $"a fresh text's first line: {freshBytes} B, laid out ahead: {aheadBytes} B");
    }

    [Fact]
    public void A_canvas_prepared_ahead_draws_its_hidden_panel_the_first_frames_it_shows_in_what_was_made()
    {
        using var kit = new UiTestKit();
        long FirstFrames(bool prepared)
        {
            // a cutscene's canvas: drawn with its fader alone until its panel of a dozen boxes shows
            var canvas = kit.Canvas(name: prepared ? "prepared" : "fresh");
            UiTestKit.Box(canvas, "fader", Vector2.Zero, new Vector2(1280, 720));
            var panel = UiTestKit.Child(canvas, "panel", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(600, 200));
            for (var i = 0; i < 12; i++) UiTestKit.Box(panel, $"box {i}", new Vector2(i * 40 - 240, 0), new Vector2(30, 30));
            panel.GameObject.SetActive(false);
            if (prepared) canvas.PrepareDrawing();
            kit.Frames(2);
            var bytes = Allocated(() =>
            {
                panel.GameObject.SetActive(true);
                kit.Frames(2);
            });
            Assert.Equal(13, kit.Pass.LastFrame.Single(l => ReferenceEquals(l.Camera.Source, canvas)).Items.Count);
            Object.DestroyImmediate(canvas.GameObject);
            kit.Frames(1);
            return bytes;
        }
        long preparedBytes = long.MaxValue, freshBytes = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            preparedBytes = System.Math.Min(preparedBytes, FirstFrames(prepared: true));
            freshBytes = System.Math.Min(freshBytes, FirstFrames(prepared: false));
        }
        // a fresh one grows its draw order, collection and both draw lists and builds each box's mesh as it shows
        Assert.InRange(preparedBytes, 0, OneOffs);
        Assert.True(freshBytes > preparedBytes + 4096, $"a fresh canvas's first frames with its panel: {freshBytes} B, prepared ahead: {preparedBytes} B");
    }

    [Fact]
    public void A_text_laid_out_ahead_and_destroyed_before_it_ever_woke_lets_go_of_its_fonts_events()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var text = LaidOutAheadAndDestroyed(canvas);
        kit.Frames(1);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // the fonts' static events would hold it for the process's life
        Assert.False(text.IsAlive);
    }

    // as a list's spare row made at load and destroyed with its screen before it ever showed
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LaidOutAheadAndDestroyed(Canvas canvas)
    {
        var row = UiTestKit.Child(canvas, "spare", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(300, 60)).GameObject;
        row.SetActive(false);
        var text = row.AddComponent<Text>();
        text.Font = UiTestKit.TestFont;
        text.Value = LongLine;
        text.LayOutAhead();
        Object.Destroy(row);
        return new WeakReference(text);
    }
}
