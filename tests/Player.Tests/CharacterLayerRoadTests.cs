using System.Globalization;
using System.Text.RegularExpressions;

namespace Player.Tests;

/// <summary>The character layer on the sample road (ground marks, aim tips, a clip player, day and night), played through the Player's own process.</summary>
public sealed class CharacterLayerRoadTests : IDisposable
{
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-characters-");

    public void Dispose() => _scratch.Delete(recursive: true);

    // the road, with the N key pressed once the hero has walked to the elder: night, and day again
    private string RoadWithNightAndDay()
    {
        var lines = File.ReadAllLines(PlayerRun.SampleRoad).ToList();
        int at = lines.FindIndex(l => l.StartsWith("+20 moment arrived", StringComparison.Ordinal)) + 1;
        Assert.True(at > 0, "the road no longer has the arrival moment");
        lines.InsertRange(at, ["+5 key N", "+15 key N"]);
        var path = Path.Combine(_scratch.FullName, "road.txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    private static float F(Match m, int group) => float.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    [Fact]
    public void The_elder_gets_the_selection_ring_and_starts_through_his_clip_player_the_skill_key_shows_the_aim_tips_and_N_switches_night_and_day()
    {
        using var realm = new SampleServer.RealmServer();
        var run = PlayerRun.Start(
            new Dictionary<string, string?>
            {
                ["GAME_CONTENT"] = PlayerRun.SampleContent, ["GAME_STORAGE"] = Path.Combine(_scratch.FullName, "storage"),
                ["GAME_SERVER"] = $"127.0.0.1:{realm.Port}",
            },
            "--headless", "--frames", "20000", "--input", RoadWithNightAndDay());

        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("[Error]", run.All);
        Assert.Contains("[marks] frame", run.All);
        Assert.Matches(@"\[marks\] frame \d+: selection mark ready", run.All);

        // the ring goes under the elder in the frame the click starts his talk, at his feet
        var click = Regex.Match(run.All, @"\[npc\] frame (\d+): clicked: talking to Elder");
        var selection = Regex.Match(run.All, @"\[marks\] frame (\d+): selection under Elder 长老 at (\S+) (\S+) (\S+)");
        var elder = Regex.Match(run.All, @"\[npc\] frame \d+: Elder 长老 standing at (\S+) (\S+) (\S+),");
        Assert.True(click.Success && selection.Success && elder.Success, run.All);
        Assert.Equal(click.Groups[1].Value, selection.Groups[1].Value);
        Assert.Equal((F(elder, 1), F(elder, 3)), (F(selection, 2), F(selection, 4)));

        // each press of the skill key shows the tips facing where the cast goes, and its release hides them
        var casts = Regex.Matches(run.All, @"\[skill\] cast \d+ at (\S+) \S+ (\S+) toward (\S+) \S+ (\S+)");
        var shown = Regex.Matches(run.All, @"\[marks\] frame (\d+): aim tips shown: range 4\.0, facing (\S+) (\S+)");
        var hidden = Regex.Matches(run.All, @"\[marks\] frame (\d+): aim tips hidden");
        Assert.Equal(2, casts.Count);
        Assert.Equal(2, shown.Count);
        Assert.Equal(2, hidden.Count);
        for (int i = 0; i < 2; i++)
        {
            float dx = F(casts[i], 3) - F(casts[i], 1), dz = F(casts[i], 4) - F(casts[i], 2);
            float length = MathF.Sqrt(dx * dx + dz * dz);
            Assert.Equal(dx / length, F(shown[i], 2), 1);
            Assert.Equal(dz / length, F(shown[i], 3), 1);
            Assert.True(int.Parse(hidden[i].Groups[1].Value) > int.Parse(shown[i].Groups[1].Value));
        }

        // the N key switches the map's light maps to night and back; a light map that did not load would be an error
        var night = Regex.Match(run.All, @"\[daynight\] frame (\d+): to night");
        var day = Regex.Match(run.All, @"\[daynight\] frame (\d+): to day");
        Assert.True(night.Success && day.Success, run.All);
        Assert.Equal(10, int.Parse(day.Groups[1].Value) - int.Parse(night.Groups[1].Value));

        // the elder idles through his clip player; the click makes him start, and the player takes him back to idling
        Assert.Matches(@"\[elder\] frame \d+: clip player ready: idle by default", run.All);
        var start = Regex.Match(run.All, @"\[elder\] frame (\d+): clip hit begins");
        var back = Regex.Match(run.All, @"\[elder\] frame (\d+): clip idle begins\n.*\[elder\] frame (\d+): clip hit ends, now idle");
        Assert.True(start.Success && back.Success, run.All);
        Assert.Equal(click.Groups[1].Value, start.Groups[1].Value);
        Assert.Equal(back.Groups[1].Value, back.Groups[2].Value);
        Assert.InRange(int.Parse(back.Groups[1].Value) - int.Parse(start.Groups[1].Value), 25, 40); // the clip lasts 0.5 s
    }
}
