/*
 * Checks that parsing a command line turns UiTest on when --ui-test is given, with or without
 * other options, and leaves it off otherwise.
 */
using Player;

namespace Player.Tests;

public class UiTestOptionTests
{
    [Theory]
    [InlineData(new[] { "--ui-test" }, true)]
    [InlineData(new[] { "--ui-test", "--frames", "60", "--screenshot", "/tmp/ui.png" }, true)]
    [InlineData(new[] { "--frames", "60" }, false)]
    public void The_player_shows_the_ui_test_canvas_on_request(string[] args, bool uiTest) =>
        Assert.Equal(uiTest, PlayerOptions.Parse(args).UiTest);
}
