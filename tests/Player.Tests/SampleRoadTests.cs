using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Player.Tests;

/// <summary>The sample game played through by scripted input in the Player's own process, step by step.</summary>
public sealed class SampleRoadTests : IDisposable
{
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-road-");

    public void Dispose() => _scratch.Delete(recursive: true);

    // The road is played while other work keeps every core busy: its waits, not the machine's pace, set when each
    // step comes, so the same events follow in the same order.
    [Fact]
    public void The_road_goes_from_the_login_through_the_world_and_back_by_the_hot_update_on_a_busy_machine()
    {
        PlayerRun run;
        var stats = Path.Combine(_scratch.FullName, "frames.csv");
        using var realm = new SampleServer.RealmServer();
        using (new BusyCores())
        {
            run = PlayerRun.Start(
                new Dictionary<string, string?>
                {
                    ["GAME_CONTENT"] = PlayerRun.SampleContent, ["GAME_STORAGE"] = Path.Combine(_scratch.FullName, "storage"),
                    ["GAME_SERVER"] = $"127.0.0.1:{realm.Port}",
                },
                "--headless", "--frames", "20000", "--input", PlayerRun.SampleRoad, "--stats", stats);
        }

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(2, realm.Logins);
        var steps = new[]
        {
            "[login] login screen shown", "[net] keys exchanged", "[net] logged in as traveller: 2 roles",
            "[login] log in: entering the world as Aria", "[world] map scene_grassland01 ready",
            "[world] hero on the ground at 64.0", "following sample_hero(Clone) 4.5 m behind and 3.2 m above",
            "[move] click on the ground to walk", "the curved world bends around the hero at 64.00 40.00", "moment map",
            MoveClick, "[move] path of ", "[move] walking at ", "moment walking", "[move] arrived at ", "moment arrived",
            "clicked: talking to Elder 长老", "[hud] HUD hidden for the cutscene", "cutscene start: 7.0 s long", "music switched to elder_theme",
            "line 1 (elder_1): Elder 长老: Welcome", "line 2 (elder_2): Elder 长老: The river", "line 3 (elder_3): Elder 长老: Go well", "moment cutscene",
            "music switched to login_theme", "[hud] HUD back after the cutscene", "cutscene end after 7.0 s and 3 lines",
            "[skill] aimed at the elder at 66.0", "[skill] cast 1 at", "[skill] warning shown: 2.4 x 4.0", "[skill] fx_warning spawned from the pool", "moment skill", "[skill] hero attacks", "[skill] warning hidden",
            "[skill] hero back to idle", "[skill] cast over: effects live 0 (spawned 3, released 3)",
            "[skill] cast 2 at", "[skill] fx_warning spawned from the pool", "[skill] fx_spark spawned from the pool",
            "[skill] cast over: effects live 0 (spawned 6, released 6)",
            "[hud] joystick: direction", "[hud] joystick released: hero at",
            "[hud] chat: 2 messages, newest \"[traveller] Hello everyone!", "moment hud", "[hud] joystick: direction 0.00 -1.00", "[hud] joystick released", "moment lake",
            "[daynight] frame", ": to night", "moment night",
            "[login] hot update: restarting", "[hud] HUD removed", "[net] disconnected",
            "[login] login screen shown", "[net] logged in as traveller", "[login] log in: entering the world as Aria",
            "[world] hero on the ground at 64.0", "[hud] HUD shown", MoveClick, "[move] arrived at ", "moment relogin",
        };
        var at = 0;
        foreach (var step in steps)
        {
            var found = run.All.IndexOf(step, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{step}' did not follow in order:\n{run.All}");
            at = found + step.Length;
        }
        Assert.DoesNotContain("[Error]", run.All);
        Assert.DoesNotContain("[Warning]", run.All);
        Assert.DoesNotContain("[move] no path", run.All);
        Assert.Matches(@"\[net\] ping: \d+ ms there and back", run.All);
        TheRestartLeftNothingBehind(run.All);
        TheLongWalkKeptToTheStraightLine(run.All);
        TheHeroStartsFacingAwayFromTheCamera(run.All);
        TheSkillAimsAtTheElder(run.All);
        AssertTheHeroWalkedThePathToTheClick(run.All);
        CameraFollowedTheHero(run.All);
        AssertTheHeroWearsItsParts(run.All);
        ElderTalk(run.All);
        SkillReleasedWhatItMade(run.All);
        TheCastsLoadNothing(run.All, stats);
        HudHeld(run.All);
        TheLoopRanOnceAFrame(run.All);
    }

    // The scripts' frame count (the loop's clock) and the Player's frames agree at the elder's plate on both visits,
    // some two thousand frames apart: the loop runs one frame per Player frame, the plate logged the frame before
    // its wait is met.
    private static void TheLoopRanOnceAFrame(string log)
    {
        var plates = Regex.Matches(log, @"\[npc\] frame (\d+): plate").Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
        var met = Enumerable.Range(0, 2).Select(n => WaitMet(log, "plate \"Elder 长老\" over the head", n)).ToArray();
        Assert.Equal(2, plates.Length);
        Assert.Equal(met.Select(f => f - 1), plates);
        Assert.True(met[1] - met[0] > 1500, $"the visits' plates at frames {met[0]} and {met[1]}");
    }

    // Each visit of the world counts the characters and name plates alive once the elder is up: the hero and the
    // elder with his plate, the second time too, after the first visit's were destroyed by the restart.
    private static void TheRestartLeftNothingBehind(string log)
    {
        var census = Regex.Matches(log, @"\[world\] the elder is up: (\d+) characters, (\d+) name plates").Select(m => m.Groups[1].Value + " " + m.Groups[2].Value);
        Assert.Equal(["2 1", "2 1"], census);
        var restart = log.IndexOf("[login] hot update: restarting", StringComparison.Ordinal);
        Assert.Single(Regex.Matches(log[restart..], @"\[world\] hero on the ground"));
    }

    // The camera looks north from behind the hero: the hero faces north too, on both visits.
    private static void TheHeroStartsFacingAwayFromTheCamera(string log)
    {
        var facings = Regex.Matches(log, @"\[world\] hero on the ground at [\d. ]+, facing (\S+) (\S+)")
            .Select(m => new Vector2(float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)))
            .ToArray();
        Assert.Equal(2, facings.Length);
        Assert.All(facings, f => Assert.True(Vector2.Distance(f, Vector2.UnitY) < 0.02f, $"facing {f}"));
    }

    // The hero turns to the elder, so the hit area's centre lies on the line from the hero to him, half its length out.
    private static void TheSkillAimsAtTheElder(string log)
    {
        var cast = Numbers(log, @"\[skill\] cast 1 at (\S+) \S+ (\S+) toward (\S+) \S+ (\S+)");
        var (hero, hit, elder) = (new Vector2(cast[0], cast[1]), new Vector2(cast[2], cast[3]), new Vector2(66f, 49f));
        Assert.Equal(2f, Vector2.Distance(hero, hit), 0.11f);
        var toElder = Vector2.Normalize(elder - hero);
        Assert.True(Vector2.Dot(Vector2.Normalize(hit - hero), toElder) > 0.99f, $"the hit at {hit} is not on the way from {hero} to the elder");
    }

    // The second visit's walk crosses 25 m of open ground: smoothed, its path keeps to the straight line.
    private static void TheLongWalkKeptToTheStraightLine(string log)
    {
        var restart = log.IndexOf("[login] hot update: restarting", StringComparison.Ordinal);
        var walk = Regex.Match(log[restart..], @"\[move\] path of (\d+) points (.+), ([\d.]+) m\n");
        Assert.True(walk.Success, log[restart..]);
        var corners = walk.Groups[2].Value.Split(" > ").Select(c => c.Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray()).ToArray();
        var straight = Vector2.Distance(new Vector2(corners[0][0], corners[0][1]), new Vector2(corners[^1][0], corners[^1][1]));
        Assert.True(straight > 20f, $"a walk of {straight} m");
        Assert.InRange(corners.Length, 2, 5);
        Assert.InRange(float.Parse(walk.Groups[3].Value, CultureInfo.InvariantCulture), straight - 0.1f, straight * 1.02f + 0.1f);
    }

    /// <summary>One spinning thread a core, for as long as it is held.</summary>
    private sealed class BusyCores : IDisposable
    {
        private readonly CancellationTokenSource _stop = new();
        private readonly Thread[] _threads;

        public BusyCores()
        {
            _threads = Enumerable.Range(0, Environment.ProcessorCount).Select(_ => new Thread(() =>
            {
                var spin = 0L;
                while (!_stop.IsCancellationRequested) spin++;
            }) { IsBackground = true }).ToArray();
            foreach (var thread in _threads) thread.Start();
        }

        public void Dispose()
        {
            _stop.Cancel();
            foreach (var thread in _threads) thread.Join();
            _stop.Dispose();
        }
    }

    // The elder stands by the hero with his plate; his talk begins after the click, is mid-way at the cutscene's
    // screenshot, lasts its seven seconds of frames and gives back the map camera, still behind the hero, and the
    // login theme.
    private static void ElderTalk(string log)
    {
        Assert.Matches(@"\[npc\] frame \d+: Elder 长老 standing at 66\.0 [\d.]+ 49\.0, collider on LayerNPC", log);
        Assert.Matches(@"\[npc\] frame \d+: plate ""Elder 长老"" over the head at 66\.0 [\d.]+ 49\.0", log);
        var start = Regex.Match(log, @"\[npc\] frame (\d+): cutscene start: [\d.]+ s long, music login_theme \(sound \d+, playing\), camera (.+)");
        var end = Regex.Match(log, @"\[npc\] frame (\d+): cutscene end after [\d.]+ s and 3 lines: camera (.+) at (\S+) (\S+) (\S+), the hero at (\S+) (\S+) (\S+), music login_theme \(sound \d+, playing\)");
        Assert.True(start.Success && end.Success, log);
        var p = end.Groups.Values.Skip(3).Select(g => float.Parse(g.Value, CultureInfo.InvariantCulture)).ToArray();
        AssertBehindAndAbove(new Vector3(p[0], p[1], p[2]), new Vector3(p[3], p[4], p[5]));
        int first = int.Parse(start.Groups[1].Value, CultureInfo.InvariantCulture), last = int.Parse(end.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(last - first, 418, 422);
        Assert.Equal(start.Groups[2].Value.Trim(), end.Groups[2].Value.Trim());
    }

    // each effect the skill spawned went back, and each damage number shown went too; what the first cast shows
    // was loaded with the map, so the casts take it from the pools
    private static void SkillReleasedWhatItMade(string log)
    {
        var ahead = log.IndexOf("[skill] effects and the damage text loaded ahead of the first cast", StringComparison.Ordinal);
        Assert.InRange(ahead, 0, log.IndexOf("[skill] cast 1 at", StringComparison.Ordinal));
        Assert.DoesNotMatch(@"\[skill\] \w+ spawned at", log);
        string[] Names(string pattern) => Regex.Matches(log, pattern).Select(m => m.Groups[1].Value).Order().ToArray();
        Assert.Equal(["fx_ring", "fx_ring", "fx_spark", "fx_spark", "fx_warning", "fx_warning"], Names(@"\[skill\] (\w+) spawned"));
        Assert.Equal(Names(@"\[skill\] (\w+) spawned"), Names(@"\[skill\] (\w+) released: effects live"));
        var shown = Names(@"\[skill\] damage text (\d+) shown over");
        Assert.Equal(2, shown.Length);
        Assert.Equal(shown, Names(@"\[skill\] damage text (\d+) released"));
    }

    // From the frame before the first cast's key to the second cast's end, no frame allocates what loading one
    // effect or the damage text does (100 KB and more): the casts take what they show from the pools.
    private static void TheCastsLoadNothing(string log, string stats)
    {
        int from = WaitMet(log, "[skill] cast 1 at", 0) - 2, to = WaitMet(log, "[skill] cast over", 1);
        var allocated = AllocatedPerFrame(stats);
        var heavy = Enumerable.Range(from, to - from + 1).Where(f => allocated[f] >= 64 * 1024).Select(f => $"frame {f}: {allocated[f]} bytes").ToArray();
        Assert.True(heavy.Length == 0, string.Join("\n", heavy));
    }

    // The map drawn in a window, from the frame the road pictures it shown (its start-up's loads done: the hero, the
    // HUD, the elder, the effects and the grass around) through the walk to the click, the elder's cutscene, both
    // casts, the joystick's walks (the held stick's to the lake among them, toward grass not yet drawn), the chat and
    // the server's answer, the table's scroll, the lake and the night, to the quit: every frame allocates under a
    // kilobyte on the main thread. What the map draws or plays (the night's light maps, the cutscene, its camera's
    // views, music and states) was prepared as it loaded; the click's frame, which hides the HUD, starts the cutscene
    // and its music and logs six lines, comes nearest (the lines' text is most of it). The skill here also pings in every frame of a cast, so the casts' frames and their hits' (their
    // own work, with their log lines' text, comes nearest to the kilobyte) each send a ping and take the answer of the
    // one before: no frame gets room for them. The hot update's restart and the second login's loading, from its key
    // to as many frames after the second visit's plate as the first visit's map moment came after its own, are the
    // only frames not judged: the relogin's click on the ground and its walk are.
    // run alone: beside fourteen other Players a frame of the HUD once took 1,200 bytes
    [NeedsDisplayFact]
    [RunsAlone]
    public void The_map_frames_from_the_map_shown_through_the_talk_the_casts_the_lake_the_night_and_the_relogin_to_the_quit_allocate_under_a_kilobyte_in_a_window()
    {
        var stats = Path.Combine(_scratch.FullName, "frames.csv");
        var content = Path.Combine(_scratch.FullName, "content");
        PlayerRun.CopySampleContent(content);
        var skill = Path.Combine(content, "bundles", "scripts", "lua", "skill.lua");
        const string CastFrame = "    cast.frame = cast.frame + 1\n";
        Assert.Contains(CastFrame, File.ReadAllText(skill));
        File.WriteAllText(skill, File.ReadAllText(skill).Replace(CastFrame, CastFrame + "    LuaHelper.Ping(0)\n"));
        using var realm = new SampleServer.RealmServer();
        var run = PlayerRun.Start(
            new Dictionary<string, string?>
            {
                ["GAME_CONTENT"] = content, ["GAME_STORAGE"] = Path.Combine(_scratch.FullName, "storage"),
                ["GAME_SERVER"] = $"127.0.0.1:{realm.Port}",
            },
            "--frames", "20000", "--input", PlayerRun.SampleRoad, "--stats", stats);

        Assert.Equal(0, run.ExitCode);
        var log = run.All;
        // the casts' keys come the frame before their waits are met (the second 10 frames after the first is over);
        // the skill's phases and the HUD's steps are counted from there, as the skill and the road count them, and
        // the night's key 820 frames after the second cast
        int shown = Moment(log, "map"), talk = WaitMet(log, "cutscene start", 0);
        int cast1 = WaitMet(log, "[skill] cast 1 at", 0) - 1, cast2 = WaitMet(log, "[skill] cast over", 0) + 10;
        int hud = WaitMet(log, "[skill] cast over", 1) + 20, nightKey = hud + 800;
        Assert.Matches($@"\[daynight\] frame {nightKey}: to night", log);
        const int Kilobyte = 1024;
        var allocated = AllocatedPerFrame(stats);
        int to = allocated.Keys.Max();
        Assert.True(shown < WaitMet(log, "[move] arrived at", 0), $"the map's moment at frame {shown} came after the walk");
        foreach (var moment in new[] { "walking", "arrived", "cutscene", "skill", "hud", "lake", "night", "relogin" }) Assert.InRange(Moment(log, moment), shown, to);
        int firstLine = Frame(log, @"\[npc\] frame (\d+): line 1 ") - 1, end = Frame(log, @"\[npc\] frame (\d+): cutscene end after");
        // the hot update's key comes the frame before its wait is met
        const string Plate = "plate \"Elder 长老\" over the head";
        int restart = WaitMet(log, "[login] hot update: restarting", 0) - 1, back = WaitMet(log, Plate, 1) + (shown - WaitMet(log, Plate, 0));
        Assert.InRange(Moment(log, "night"), shown, restart);
        Assert.InRange(WaitMet(log, "[move] arrived at", 1), back, Moment(log, "relogin"));
        var heavy = Enumerable.Range(shown, to - shown + 1).Where(f => (f < restart || f >= back) && allocated[f] >= Kilobyte)
            .Select(f => $"frame {f}: {allocated[f]} bytes").ToArray();
        Assert.True(heavy.Length == 0,
            $"frames {shown}-{to} but {restart}-{back - 1} (the click at {talk - 1}, the talk at {talk}, its first line at {firstLine}, its end at {end}, the casts at {cast1} and {cast2}, the HUD from {hud}, the night at {nightKey}, the relogin's click at {back}):\n" + string.Join("\n", heavy));
        // a cast runs at least until the hero is back to idle, 143 frames after its key
        Assert.True(realm.PingsAnswered >= 2 * 143, $"{realm.PingsAnswered} pings answered over the run");
    }

    private static int Moment(string log, string name) =>
        int.Parse(Regex.Match(log, $@"\[input\] frame (\d+): moment {name}\n").Groups[1].Value, CultureInfo.InvariantCulture);

    private static int Frame(string log, string pattern) =>
        int.Parse(Regex.Match(log, pattern).Groups[1].Value, CultureInfo.InvariantCulture);

    private static int WaitMet(string log, string wait, int nth) => int.Parse(
        Regex.Matches(log, @"\[input\] frame (\d+): line \d+'s wait for the log line '" + Regex.Escape(wait) + "' met")[nth].Groups[1].Value,
        CultureInfo.InvariantCulture);

    private static Dictionary<int, long> AllocatedPerFrame(string stats) => File.ReadLines(stats).Skip(1).Select(line => line.Split(','))
        .ToDictionary(f => int.Parse(f[0], CultureInfo.InvariantCulture), f => long.Parse(f[3], CultureInfo.InvariantCulture));

    // The HUD: the stick walked the hero its way, the bar filled, the chat got its second row, the imp waved, the table scrolled.
    private static void HudHeld(string log)
    {
        var shown = log.IndexOf("[hud] HUD shown", StringComparison.Ordinal);
        var restart = log.IndexOf("[login] hot update: restarting", StringComparison.Ordinal);
        Assert.True(shown >= 0 && shown < restart, log);
        Assert.Contains("[hud] table: 12 rows, first row drawn 0", log);
        Assert.Contains("[hud] chat: 1 messages, newest \"[System] Welcome to the Sample Realm! 欢迎来到示例世界！\"", log);
        var stick = Numbers(log, @"\[hud\] joystick: direction (\S+) (\S+), hero at (\S+) (\S+) (\S+)");
        Assert.True(stick[0] > 0.3f && stick[1] > 0.3f, $"the stick was dragged up and right: {stick[0]} {stick[1]}");
        Assert.Equal(1f, MathF.Sqrt(stick[0] * stick[0] + stick[1] * stick[1]), 0.02f);
        var released = Numbers(log, @"\[hud\] joystick released: hero at (\S+) (\S+) (\S+), walked (\S+)");
        Assert.True(released[3] > 2f, $"walked {released[3]}");
        var (dx, dz) = (released[0] - stick[2], released[2] - stick[4]);
        Assert.Equal(released[3], MathF.Sqrt(dx * dx + dz * dz), 0.15f);
        Assert.True(dx * stick[0] + dz * stick[1] > 0.95f * released[3], "the hero walked along the stick's direction");
        foreach (var step in new[] { "[hud] exp bar full: 100%", "[hud] chat: 2 messages, newest \"[traveller] Hello everyone! 大家好！\"", "[hud] imp waved hello" })
            Assert.InRange(log.IndexOf(step, StringComparison.Ordinal), shown, restart);
        var scrolled = Numbers(log, @"\[hud\] table scrolled: first row drawn (\d+) of 12");
        Assert.InRange(scrolled[0], 1f, 11f);
        Assert.Contains("[hud] HUD removed", log[restart..]);
    }

    private static float[] Numbers(string log, string pattern)
    {
        var match = Regex.Match(log, pattern);
        Assert.True(match.Success, $"no line matching {pattern}:\n{log}");
        return match.Groups.Values.Skip(1).Select(g => float.Parse(g.Value, CultureInfo.InvariantCulture)).ToArray();
    }

    /// <summary>Each part hangs on its bone and the face blinks while the world is up; the parts load in any order.</summary>
    private static void AssertTheHeroWearsItsParts(string log)
    {
        int from = log.IndexOf("[world] hero on the ground", StringComparison.Ordinal);
        int to = log.IndexOf("[login] hot update: restarting", from, StringComparison.Ordinal);
        foreach (var line in new[]
                 {
                     "[avatar] face attached: 1 renderers on Head", "[avatar] hat attached: 1 renderers on HeadTop",
                     "[avatar] sword attached: 1 renderers on HandR", "[avatar] face blinks (1)",
                 })
        {
            int at = log.IndexOf(line, from, StringComparison.Ordinal);
            Assert.True(at > from && at < to, $"'{line}' not logged while the world was up:\n{log}");
        }
    }

    // the walking slot's click is the last one before the talk
    private const string MoveClick = "[move] click on the ground at ";

    // the follow camera's place: behind (south of) and above the point it looks at, which the hero may leave by
    // its dead zone's 1.5 m before the camera glides after it
    private static void AssertBehindAndAbove(Vector3 camera, Vector3 hero)
    {
        Assert.InRange(camera.Y - hero.Y, 2.5f, 4f);
        Assert.InRange(hero.Z - camera.Z, 4.4f, 6.1f);
        Assert.InRange(MathF.Abs(hero.X - camera.X), 0f, 1.6f);
    }

    private static Vector3 Position(Match match, int group) => new(
        float.Parse(match.Groups[group].Value, CultureInfo.InvariantCulture),
        float.Parse(match.Groups[group + 1].Value, CultureInfo.InvariantCulture),
        float.Parse(match.Groups[group + 2].Value, CultureInfo.InvariantCulture));

    /// <summary>
    /// The camera starts right behind the hero; repeated clicks near the hero land on the same ground while it holds
    /// still; it glides after the walk and comes to rest behind the hero where the walk ended.
    /// </summary>
    private static void CameraFollowedTheHero(string log)
    {
        const string number = @"(-?\d+\.\d+)";
        var start = Regex.Match(log, $@"\[camera\] frame \d+: following .+ at {number} {number} {number}, the hero at {number} {number} {number}");
        Assert.True(start.Success, log);
        var (camera, hero) = (Position(start, 1), Position(start, 4));
        Assert.Equal(hero + new Vector3(0f, 3.2f, -4.5f), camera, new Vector3EqualityWithin(0.011f));

        int talk = log.IndexOf("clicked: talking to", StringComparison.Ordinal);
        int walk = log.LastIndexOf(MoveClick, talk, StringComparison.Ordinal);
        var before = Regex.Matches(log[..walk], @"\[move\] click on the ground at (.+)").Select(m => m.Groups[1].Value.Trim()).Distinct().ToArray();
        Assert.True(before.Length <= 1, $"the clicks before the walk landed on {string.Join(", ", before)}");

        int arrivedAt = log.IndexOf("[move] arrived at ", walk, StringComparison.Ordinal);
        var arrived = NumbersIn(log, arrivedAt);
        int glide = log.IndexOf("[camera] frame", walk, StringComparison.Ordinal);
        Assert.True(glide > walk && glide < arrivedAt, log[walk..talk]);
        Assert.Contains(": gliding after the hero at ", log[glide..log.IndexOf('\n', glide)]);
        var rest = Regex.Match(log[arrivedAt..talk], $@"\[camera\] frame \d+: at rest at {number} {number} {number}, the hero at {number} {number} {number}");
        Assert.True(rest.Success, log[walk..talk]);
        Assert.Equal(new Vector3(arrived[0], arrived[1], arrived[2]), Position(rest, 4), new Vector3EqualityWithin(0.011f));
        AssertBehindAndAbove(Position(rest, 1), Position(rest, 4));
    }

    private sealed class Vector3EqualityWithin(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }

    private static readonly Regex Decimals = new(@"-?\d+\.\d+");

    private static float[] NumbersIn(string log, int at)
    {
        var line = log[at..log.IndexOf('\n', at)];
        return [.. Decimals.Matches(line).Select(m => float.Parse(m.Value, CultureInfo.InvariantCulture))];
    }

    /// <summary>Every reported position lies on the path, further along each time, and the walk ends at the clicked ground.</summary>
    private static void AssertTheHeroWalkedThePathToTheClick(string log)
    {
        int click = log.LastIndexOf(MoveClick, log.IndexOf("clicked: talking to", StringComparison.Ordinal), StringComparison.Ordinal);
        var clicked = NumbersIn(log, click);
        int pathAt = log.IndexOf("[move] path of ", click, StringComparison.Ordinal);
        var path = NumbersIn(log, pathAt);
        var corners = Enumerable.Range(0, (path.Length - 1) / 2).Select(i => new Vector2(path[2 * i], path[2 * i + 1])).ToArray();
        Assert.True(corners.Length >= 2, log[pathAt..log.IndexOf('\n', pathAt)]);
        int arrivedAt = log.IndexOf("[move] arrived at ", pathAt, StringComparison.Ordinal);
        var walked = new List<Vector2>();
        for (int at = log.IndexOf("[move] walking at ", pathAt, StringComparison.Ordinal); at >= 0 && at < arrivedAt;
             at = log.IndexOf("[move] walking at ", at + 1, StringComparison.Ordinal))
        {
            var p = NumbersIn(log, at);
            walked.Add(new Vector2(p[0], p[2]));
        }
        Assert.True(walked.Count >= 3, $"{walked.Count} positions reported while walking");
        var arrived = NumbersIn(log, arrivedAt);
        walked.Add(new Vector2(arrived[0], arrived[2]));

        float along = -1f;
        foreach (var position in walked)
        {
            var (distance, progress) = NearestOnPath(corners, position);
            Assert.True(distance < 0.05f, $"{position} is {distance:F2} m off the path");
            Assert.True(progress > along, $"{position} is not further along the path than the position before");
            along = progress;
        }
        var end = new Vector2(arrived[0], arrived[2]);
        Assert.True(Vector2.Distance(end, corners[^1]) < 0.01f, $"arrived at {end}, the path ends at {corners[^1]}");
        Assert.True(Vector2.Distance(end, new Vector2(clicked[0], clicked[2])) < 0.5f, $"arrived at {end}, far from the click");
        Assert.InRange(arrived[1], clicked[1] - 0.2f, clicked[1] + 0.2f);
        Assert.InRange(end.X, 63.5f, 64.5f);
        Assert.InRange(end.Y, 47f, 48f);
    }

    private static (float Distance, float Progress) NearestOnPath(Vector2[] corners, Vector2 position)
    {
        var best = (Distance: float.MaxValue, Progress: 0f);
        float start = 0f;
        for (int i = 1; i < corners.Length; i++)
        {
            var a = corners[i - 1];
            var leg = corners[i] - a;
            float length = leg.Length();
            float t = length > 0f ? System.Math.Clamp(Vector2.Dot(position - a, leg) / (length * length), 0f, 1f) : 0f;
            float distance = Vector2.Distance(position, a + leg * t);
            if (distance < best.Distance) best = (distance, start + t * length);
            start += length;
        }
        return best;
    }
}
