using Engine;
using System.Numerics;
using Player;

namespace Player.Tests;

public sealed class InputScriptTests
{
    private static InputSnapshot Poll(InputScript script, long frame)
    {
        var snapshot = new InputSnapshot();
        for (var f = 1; f <= frame; f++)
        {
            snapshot.Clear();
            script.Source.Poll(f, snapshot);
        }
        return snapshot;
    }

    [Fact]
    public void Actions_land_on_their_frames_and_comments_and_blank_lines_are_skipped()
    {
        var script = InputScript.Parse("""
            # the road
            10 key U
            12 click 640 360        # the log-in button
            20 hold space 3

            30 swipe 1 100 100 300 100 2
            40 type hello there
            50 screenshot shots/map.png
            """);

        Assert.Contains(KeyCode.U, Poll(script, 10).KeysHeld);
        Assert.DoesNotContain(KeyCode.U, Poll(script, 11).KeysHeld);
        var click = Poll(script, 12);
        Assert.True(click.IsMouseButtonHeld(MouseButton.Left));
        Assert.Equal(new Vector2(640, 360), click.MousePosition);
        Assert.False(Poll(script, 13).IsMouseButtonHeld(MouseButton.Left));
        Assert.Contains(KeyCode.Space, Poll(script, 22).KeysHeld);
        Assert.DoesNotContain(KeyCode.Space, Poll(script, 23).KeysHeld);
        Assert.Equal(new Vector2(200, 100), Assert.Single(Poll(script, 31).Touches).Position);
        Assert.Empty(Poll(script, 33).Touches);
        Assert.Equal("hello there", Poll(script, 40).TypedText.ToString());
        Assert.Equal("shots/map.png", script.Screenshots[50]);
    }

    [Theory]
    [InlineData("U", "line 1", "expected a frame number")]
    [InlineData("0 key U", "line 1", "the frame must be a whole number of at least 1")]
    [InlineData("\n5 key Ü", "line 2", "is not a key name")]
    [InlineData("5 key 7", "line 1", "'7' is not a key name")]
    [InlineData("5 jump", "line 1", "unknown action 'jump'")]
    [InlineData("5 click 10", "line 1", "click takes X Y")]
    [InlineData("5 click 10 10 3", "line 1", "the button is 0 to 2")]
    [InlineData("5 hold A 0", "line 1", "the frame count must be")]
    [InlineData("5 move 1 NaN", "line 1", "'NaN' is not a number")]
    [InlineData("5 screenshot a.png\n5 screenshot b.png", "line 2", "already has a screenshot")]
    public void A_bad_line_is_refused_with_its_number_and_reason(string text, string where, string reason)
    {
        var error = Assert.Throws<FormatException>(() => InputScript.Parse(text));

        Assert.Contains(where, error.Message);
        Assert.Contains(reason, error.Message);
    }
}
