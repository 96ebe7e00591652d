using Engine;

namespace Player.Tests;

/// <summary>
/// The N key on the sample map, in a window: the sky takes its night picture with the ground's night light maps and
/// its day picture back with the day's, as the map's own day-night switch asks.
/// </summary>
public sealed class DayNightSkyTests : IDisposable
{
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-night-");

    public void Dispose() => _scratch.Delete(recursive: true);

    private string Shot(string name) => Path.Combine(_scratch.FullName, name + ".png");

    // the top middle of the picture, above the hills and below the HUD's bars
    private static Color SkyAt(string png) => PixelAt(png, 640, 60);

    // open ground in front of the hero, right of him
    private static Color GroundAt(string png) => PixelAt(png, 820, 650);

    private static Color PixelAt(string png, int x, int y)
    {
        var texture = new Texture2D(2, 2);
        Assert.True(texture.LoadImage(File.ReadAllBytes(png)), png);
        return texture.GetPixel(x, texture.Height - 1 - y);
    }

    /// <summary>
    /// Logs in to a sample server, shoots the map by day ("day"), presses N and shoots it by night ("night"), then
    /// plays <paramref name="then"/>; the run must end well with no error logged.
    /// </summary>
    private PlayerRun PlayToNight(string name, int frames, string then)
    {
        var script = Path.Combine(_scratch.FullName, name);
        File.WriteAllText(script, $"""
            wait shown LoginPanel/Button_Login
            +2 click 510 240
            wait log [hud] HUD shown
            +60 screenshot {Shot("day")}
            +62 key N
            wait log : to night
            +40 screenshot {Shot("night")}

            """ + then);
        using var realm = new SampleServer.RealmServer();

        var run = PlayerRun.Start(new Dictionary<string, string?>
        {
            ["GAME_CONTENT"] = PlayerRun.SampleContent, ["GAME_STORAGE"] = Path.Combine(_scratch.FullName, "storage"), ["GAME_SERVER"] = $"127.0.0.1:{realm.Port}",
        }, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--input", script);

        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("[Error]", run.All);
        return run;
    }

    [NeedsDisplayFact]
    public void N_turns_the_sky_to_its_night_picture_and_back_to_the_day()
    {
        PlayToNight("night.txt", 6000, $"""
            +42 key N
            wait log : to day
            +40 screenshot {Shot("again")}
            +42 quit
            """);

        var (day, night, again) = (SkyAt(Shot("day")), SkyAt(Shot("night")), SkyAt(Shot("again")));
        Assert.True(day.B > 0.8f && day.R > 0.5f, $"the day sky read {day}");
        Assert.True(night.B < 0.25f && night.R < 0.1f, $"the night sky read {night}");
        Assert.Equal(day, again);
    }

    // the map comes back after the hot update by day, as its script starts: night is a switch away again
    [NeedsDisplayFact]
    public void After_night_a_hot_update_and_a_second_login_the_map_is_day_and_N_makes_it_night_again()
    {
        var run = PlayToNight("relogin.txt", 8000, $"""
            +42 key U
            wait log [login] hot update: restarting
            wait shown LoginPanel/Button_Login
            +2 click 510 240
            wait log [hud] HUD shown
            +60 screenshot {Shot("relogin")}
            +62 key N
            wait log : to night
            +40 screenshot {Shot("night_again")}
            +42 quit
            """);

        Assert.Equal(2, run.All.Split('\n').Count(l => l.Contains("[daynight] frame", StringComparison.Ordinal) && l.EndsWith(": to night", StringComparison.Ordinal)));
        var (day, night, relogin, nightAgain) = (Shot("day"), Shot("night"), Shot("relogin"), Shot("night_again"));
        Assert.Equal(SkyAt(day), SkyAt(relogin));
        Assert.Equal(SkyAt(night), SkyAt(nightAgain));
        Assert.True(GroundAt(relogin).G > GroundAt(night).G + 0.15f, $"the ground read {GroundAt(relogin)} after the login, {GroundAt(night)} at night");
        Assert.True(GroundAt(nightAgain).G < GroundAt(relogin).G - 0.15f, $"the ground read {GroundAt(nightAgain)} at night again");
    }
}
