/*
 * Checks command-line parsing by its results alone: accepted argument lists are compared with the
 * options they should yield, and refused ones must throw.
 */
using Player;

namespace Player.Tests;

public class PlayerOptionsTests
{
    [Fact]
    public void No_options_run_windowed_until_closed()
    {
        var options = PlayerOptions.Parse([]);

        Assert.Equal(new PlayerOptions(), options);
        // Null stands for no frame limit; zero cannot, since "--frames 0" is refused below.
        Assert.Null(options.Frames);
    }

    [Fact]
    public void All_window_options_together()
    {
        var options = PlayerOptions.Parse(["--frames", "120", "--screenshot", "/tmp/shot.png"]);

        Assert.Equal(120, options.Frames);
        Assert.Equal("/tmp/shot.png", options.ScreenshotPath);
        Assert.False(options.Headless);
    }

    [Fact]
    public void Headless_with_frames()
    {
        var options = PlayerOptions.Parse(["--headless", "--frames", "3"]);

        Assert.True(options.Headless);
        Assert.Equal(3, options.Frames);
    }

    /// <summary>
    /// Each row is one whole command line. 99999999999 is past the 32-bit maximum of 2147483647,
    /// and in "--frames --headless" the second option must not pass for the count.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-4")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--frames", "--headless")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot", " ")]
    [InlineData("--fps", "30")]
    [InlineData("shot.png")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--stats")]
    [InlineData("--stats", " ")]
    [InlineData("--moments", "shots")]
    [InlineData("--headless", "--input", "road.txt", "--moments", "shots")]
    public void Bad_arguments_are_refused(params string[] args)
    {
        // Throws matches the exact type, so a FormatException or OverflowException escaping from
        // number parsing, or even a derived ArgumentNullException, fails the row.
        Assert.Throws<ArgumentException>(() => PlayerOptions.Parse(args));
    }
}
