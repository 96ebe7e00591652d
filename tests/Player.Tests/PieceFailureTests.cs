namespace Player.Tests;

/// <summary>
/// Broken pieces of the sample content, played as a user plays them: a piece the game can do without is left out
/// with a notice on screen, a piece the road needs stops it with the failure dialog; either way the log names the
/// file and the cause, and the exit status tells which it was.
/// </summary>
public sealed class PieceFailureTests : IDisposable
{
    // the failure dialog's Retry button, in input-script pixels from the bottom-left of the 1280x720 window
    private const string Retry = "500 261";

    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-piece-");

    public PieceFailureTests() => PlayerRun.CopySampleContent(Content);

    public void Dispose() => _scratch.Delete(recursive: true);

    private string Content => Path.Combine(_scratch.FullName, "game");

    private string Bundles => Path.Combine(Content, "bundles");

    public static TheoryData<string, string, string, int> Cases => new()
    {
        // one bad key in the HUD's 2D skeleton: the HUD shows without the imp
        {
            "skeleton key", "Missing: sample_imp.skeleton (model2d/sample_imp.bundle) did not load; the game goes on without it.",
            "Field \"SkeletonData\" of SkeletonGraphic on \"Imp\" in \"dlghud\" is left empty: Asset \"sample_imp.skeleton\" of \"model2d/sample_imp.bundle\" cannot be loaded: The skeleton file \"sample_imp\", animations.idle.bones.head.rotate[1].angle: it is not a finite number.",
            0
        },
        // the map's ground texture is gone: the map shows without it
        {
            "map texture", "Missing: ground (terrain/scene_grassland01.bundle) did not load; the game goes on without it.",
            "scene/scene_grassland01.bundle, entry scene_grassland01.scene\" is left empty: Asset \"ground\" of \"terrain/scene_grassland01.bundle\" was not found.",
            0
        },
        // the grass's control map is gone: the grass material keeps its other values and is drawn without it; the one
        // line names the material and the scene's field that both name the map
        {
            "grass control map", "Missing: grass_control (terrain/scene_grassland01.bundle) did not load; the game goes on without it.",
            "Texture \"_CogonWeight\" of material \"grass_field\" and Field \"control\" of CogonSeeding on \"Seeded grass\" in " +
                "\"scene/scene_grassland01.bundle, entry scene_grassland01.scene\" are left empty: Asset \"grass_control\" of \"terrain/scene_grassland01.bundle\" was not found.",
            0
        },
        // a shader file of the map does not read: the map shows without the material of that shader, and the others
        // of the shader bundle still serve
        {
            "map shader", "Missing: terrain_chunk (terrain/scene_grassland01.bundle) did not load; the game goes on without it.",
            "[Resource] The shader file terrain_5layers.shader of shaders/allshaders.bundle cannot be used: System.IO.InvalidDataException: " +
                "Asset bundle entry 'terrain_5layers.shader' of 'allshaders.bundle' cannot be read: Shader 'terrain_5layers' cannot be read: line 1, column 3: ",
            0
        },
        // the map's scene file does not read: the road stops, and the log says which file and where, from line 1
        {
            "map scene", "The game could not go on: the map \"scene_grassland01\" did not load.",
            "[Boot] Start-up stopped: the map \"scene_grassland01\" did not load: Load scene failed: scene_grassland01: Scene \"scene_grassland01\" could not be loaded: \"",
            3
        },
        {
            "map scene", "The game could not go on: the map \"scene_grassland01\" did not load.",
            "scene/scene_grassland01.bundle, entry scene_grassland01.scene\" cannot be read: line 3, column 7: 'b' is an invalid start of a property name.",
            3
        },
        // the map's navigation mesh reads but fails its checks (a tile without its edges, sealed again so only the
        // checks can see it): the road stops instead of a map where no click finds a way
        {
            "map navmesh", "The game could not go on: the map \"scene_grassland01\" did not load.",
            "[Boot] Start-up stopped: the map \"scene_grassland01\" did not load: Load landform failed: scene_grassland01: NavmeshMap 'scene_grassland01_navmesh' is refused: tile ",
            3
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_piece_is_shown_to_the_player_named_in_the_log_and_told_by_the_exit_status(string fault, string onScreen, string logged, int exitCode)
    {
        Break(fault);
        using var realm = new SampleServer.RealmServer();

        var run = PlayOnline(realm, headless: true, $"wait shown LoginPanel/Button_Login\n+2 click 510 240\nwait text {onScreen}\n+10 quit\n");

        Assert.Equal(exitCode, run.ExitCode);
        Assert.Contains($"wait for the text '{onScreen}' met", run.All);
        // once: the cause is not told again by the load that met it
        Assert.Single(run.All.Split('\n'), line => line.Contains("[Error] ", StringComparison.Ordinal) && line.Contains(logged, StringComparison.Ordinal));
        if (exitCode == 0) Assert.Contains("[hud] HUD shown", run.All);
        // one cause, one Error: no other piece that names the missing asset tells it again
        if (onScreen.StartsWith("Missing: ", StringComparison.Ordinal))
        {
            var missing = $"\"{onScreen["Missing: ".Length..onScreen.IndexOf(" (", StringComparison.Ordinal)]}\"";
            Assert.Single(run.All.Split('\n'), line => line.Contains("[Error] ", StringComparison.Ordinal) && line.Contains(missing, StringComparison.Ordinal));
        }
        // what failed is named for what it is: a shader that failed to load is not called unknown
        Assert.DoesNotContain("unknown shader", run.All);
        Assert.DoesNotContain("LoadGameObject failed", run.All);
        // a material is not lost for one texture it names
        Assert.DoesNotContain("Missing: grass_field", run.All);
    }

    // a shader of the map that reads but does not compile on the device: the log names the file, the variant, the
    // stage and the line of the stage as written, and the ground draws with the plain fallback, its own grass
    // texture on its own hills, rather than leaving the lake's water over the whole map
    [NeedsDisplayFact]
    public void A_shader_that_does_not_compile_is_named_with_its_stage_and_line_told_in_a_notice_and_its_ground_drawn_plain()
    {
        var file = Path.Combine(Bundles, "shaders", "allshaders", "terrain_5layers.shader");
        var shader = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!;
        var lines = shader["fragment"]!.GetValue<string>().Split('\n').ToList();
        lines.Insert(12, "float broken = undeclaredColour;");
        shader["fragment"] = string.Join('\n', lines);
        File.WriteAllText(file, shader.ToJsonString());
        const string notice = "The shader \"terrain_5layers\" did not compile; what it draws is shown plain.";
        using var realm = new SampleServer.RealmServer();
        var map = Path.Combine(_scratch.FullName, "map.png");

        var run = PlayOnline(realm, headless: false, ShotOnTheMap(notice, map));

        Assert.Equal(0, run.ExitCode);
        var error = Assert.Single(run.All.Split('\n'), line => line.Contains("[Error] Shader file 'terrain_5layers'", StringComparison.Ordinal));
        Assert.Contains("[_ARC_TERRAIN_ON]) did not compile: fragment stage, line 13: ", error);
        Assert.Contains("undeclaredColour", error);
        Assert.Contains("; what it draws is drawn with a plain fallback material.", error);
        Assert.Single(run.All.Split('\n'), line => line.Contains("[Notice] Shown to the player: " + notice, StringComparison.Ordinal));
        // open ground before the hero and far to his right: grass, not the lake's water
        foreach (var (x, y) in new[] { (820, 650), (1000, 500), (300, 600) })
        {
            var ground = PixelAt(map, x, y);
            Assert.True(ground.G > ground.B + 0.1f && ground.G > ground.R, $"the ground at {x},{y} read {ground}");
        }
    }

    // the map's ground texture is gone, or is a picture no device could hold: the ground draws plain, its shape kept,
    // rather than with whatever texture the draw before it left (the lake's water), and the log names the true cause once
    [NeedsDisplayFact]
    public void A_deleted_ground_texture_is_drawn_plain_and_named_once() =>
        AssertGroundDrawnPlain(ground => File.Delete(ground), "Asset \"ground\" of \"terrain/scene_grassland01.bundle\" was not found.");

    [NeedsDisplayFact]
    public void A_ground_texture_too_tall_to_hold_is_drawn_plain_and_named_once_with_its_size() =>
        AssertGroundDrawnPlain(ground => File.WriteAllBytes(ground, PngOfSize(1, 1_000_000)), "PNG size 1 x 1000000 is missing or out of range.");

    // the night light map is gone: N still turns the map to night, the slot lit by the night's average light, and
    // the player and the log are told once by the light map's own bundle
    [Fact]
    public void A_deleted_night_light_map_is_told_in_a_notice_and_one_error_by_its_bundle_when_the_map_turns_to_night()
    {
        Directory.Delete(Path.Combine(Bundles, "texture", "t_scene_grassland01_lightmap-0_night"), recursive: true);
        const string notice = "Missing: t_scene_grassland01_lightmap-0_night (texture/t_scene_grassland01_lightmap-0_night.bundle) did not load; the game goes on without it.";
        using var realm = new SampleServer.RealmServer();

        var run = PlayOnline(realm, headless: true,
            $"wait shown LoginPanel/Button_Login\n+2 click 510 240\nwait log [hud] HUD shown\n+60 key N\nwait log : to night\nwait text {notice}\n+30 quit\n");

        Assert.Equal(0, run.ExitCode);
        var lines = run.All.Split('\n');
        var error = Assert.Single(lines, line => line.Contains("[Error] ", StringComparison.Ordinal));
        Assert.Contains("[Map] The light map \"t_scene_grassland01_lightmap-0_night\" (texture/t_scene_grassland01_lightmap-0_night.bundle) did not load: " +
            "light-map slot 0 is left empty, so what it lights is drawn with the night's average light", error);
        Assert.Single(lines, line => line.Contains("[Notice] Shown to the player: " + notice, StringComparison.Ordinal));
        // the load's own line says why, once
        var cause = Assert.Single(lines, line => line.Contains("[Warning] ", StringComparison.Ordinal) && line.Contains("lightmap-0_night", StringComparison.Ordinal));
        Assert.Contains("Load asset failed: texture/t_scene_grassland01_lightmap-0_night.bundle: ", cause);
        Assert.Contains("(the file is not in the content: texture/t_scene_grassland01_lightmap-0_night.bundle is neither installed nor packaged)", cause);
    }

    // without its night light map the ground at night is about as dark as with it, not day-bright: the night sky's
    // light stands in for the map
    [NeedsDisplayFact]
    public void A_deleted_night_light_map_leaves_the_ground_about_as_dark_at_night_as_its_map_does()
    {
        string Shot(string name) => Path.Combine(_scratch.FullName, name + ".png");
        string ToNight(string day, string night) => $"""
            wait shown LoginPanel/Button_Login
            +2 click 510 240
            wait log [hud] HUD shown
            +60 screenshot {Shot(day)}
            +62 key N
            wait log : to night
            +40 screenshot {Shot(night)}
            +42 quit

            """;
        using (var realm = new SampleServer.RealmServer()) Assert.Equal(0, PlayOnline(realm, headless: false, ToNight("day", "with")).ExitCode);
        Directory.Delete(Path.Combine(Bundles, "texture", "t_scene_grassland01_lightmap-0_night"), recursive: true);
        using (var realm = new SampleServer.RealmServer()) Assert.Equal(0, PlayOnline(realm, headless: false, ToNight("day-again", "without")).ExitCode);

        // open ground in front of the hero, right of him, averaged over a patch
        float Ground(string name)
        {
            float sum = 0;
            int n = 0;
            for (int x = 800; x <= 840; x += 10)
                for (int y = 630; y <= 670; y += 10, n++)
                {
                    var c = PixelAt(Shot(name), x, y);
                    sum += (c.R + c.G + c.B) / 3f;
                }
            return sum / n;
        }
        var (day, with, without) = (Ground("day"), Ground("with"), Ground("without"));
        // the map's lamps are lost with it, so nearer the night than the day is what can be asked
        Assert.True(Math.Abs(without - with) < 0.5f * (day - with), $"the ground read {without} at night without its map, {with} with it, {day} by day");
    }

    // the map's day sky is a picture no device could hold: the log names the file and its size once, the sky is
    // drawn plain, N still brings the night sky and a second N the plain day back, not the night's picture
    [NeedsDisplayFact]
    public void A_day_sky_picture_too_tall_to_hold_is_named_once_with_its_size_and_the_sky_drawn_plain_by_day()
    {
        File.WriteAllBytes(Path.Combine(Bundles, "terrain", "scene_grassland01", "scene_grassland01_skybox.png"), PngOfSize(1, 1_000_000));
        const string notice = "Missing: scene_grassland01_skybox (terrain/scene_grassland01.bundle) did not load; the game goes on without it.";
        using var realm = new SampleServer.RealmServer();
        string Shot(string name) => Path.Combine(_scratch.FullName, name + ".png");

        var run = PlayOnline(realm, headless: false, $"""
            wait shown LoginPanel/Button_Login
            +2 click 510 240
            wait text {notice}
            wait log [hud] HUD shown
            +60 screenshot {Shot("day")}
            +62 key N
            wait log : to night
            +40 screenshot {Shot("night")}
            +42 key N
            wait log : to day
            +40 screenshot {Shot("again")}
            +42 quit

            """);

        Assert.Equal(0, run.ExitCode);
        var lines = run.All.Split('\n');
        var error = Assert.Single(lines, line => line.Contains("[Error] ", StringComparison.Ordinal));
        Assert.Contains("Texture \"_Tex\" of material \"sky\" is left empty: ", error);
        Assert.Contains("'scene_grassland01_skybox.png' of 'scene_grassland01.bundle' cannot be read: Texture 'scene_grassland01_skybox' cannot be read: PNG size 1 x 1000000 is missing or out of range.", error);
        Assert.DoesNotContain(lines, line => line.Contains("[Warning] ", StringComparison.Ordinal));
        Assert.Single(lines, line => line.Contains("[Notice] Shown to the player: " + notice, StringComparison.Ordinal));
        // the middle of the picture under the notice, above the hills
        var (day, night, again) = (PixelAt(Shot("day"), 640, 130), PixelAt(Shot("night"), 640, 130), PixelAt(Shot("again"), 640, 130));
        Assert.True(day.R > 0.9f && day.G > 0.9f && day.B > 0.9f, $"the plain day sky read {day}");
        Assert.True(night.B < 0.25f && night.R < 0.1f, $"the night sky read {night}");
        Assert.Equal(day, again);
    }

    private void AssertGroundDrawnPlain(Action<string> breakGround, string cause)
    {
        breakGround(Path.Combine(Bundles, "terrain", "scene_grassland01", "ground.png"));
        const string notice = "Missing: ground (terrain/scene_grassland01.bundle) did not load; the game goes on without it.";
        using var realm = new SampleServer.RealmServer();
        var map = Path.Combine(_scratch.FullName, "map.png");

        var run = PlayOnline(realm, headless: false, ShotOnTheMap(notice, map));

        Assert.Equal(0, run.ExitCode);
        var lines = run.All.Split('\n');
        var error = Assert.Single(lines, line => line.Contains("[Error] ", StringComparison.Ordinal) && line.Contains("\"ground\"", StringComparison.Ordinal));
        Assert.Contains(cause, error);
        Assert.Contains("; where it is drawn, a plain fallback texture is drawn instead; 3 more field(s) of the file name it", error);
        Assert.DoesNotContain(lines, line => line.Contains("is not a PNG picture", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, line => line.Contains("[Warning] [Texture2D]", StringComparison.Ordinal));
        Assert.Single(lines, line => line.Contains("[Notice] Shown to the player: " + notice, StringComparison.Ordinal));
        // open ground before the hero and far to his right, shaped as the walkable ground is: the light plain
        // fallback, not the lake's water
        foreach (var (x, y) in new[] { (820, 650), (1000, 500), (900, 420) })
        {
            var ground = PixelAt(map, x, y);
            Assert.True(ground.G > 0.6f && Math.Abs(ground.R - ground.G) < 0.12f && Math.Abs(ground.G - ground.B) < 0.12f, $"the ground at {x},{y} read {ground}");
        }
    }

    /// <summary>A PNG whose header claims the size given, over the pixel data of one pixel.</summary>
    private static byte[] PngOfSize(int width, int height)
    {
        var png = new Engine.Texture2D(1, 1).EncodeToPNG();
        // the header chunk's data starts at byte 16: width and height, big-endian, then the chunk's CRC at byte 29
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), System.IO.Hashing.Crc32.HashToUInt32(png.AsSpan(12, 17)));
        return png;
    }

    /// <summary>Plays the sample with the realm server <paramref name="realm"/>, as the input text given says.</summary>
    private PlayerRun PlayOnline(SampleServer.RealmServer realm, bool headless, string input) => PlayerRun.Start(new Dictionary<string, string?>
    {
        ["GAME_CONTENT"] = Content, ["GAME_STORAGE"] = Path.Combine(_scratch.FullName, "storage"), ["GAME_SERVER"] = $"127.0.0.1:{realm.Port}",
    }, [.. headless ? ["--headless"] : Array.Empty<string>(), "--frames", "6000", "--input", Input(input)]);

    /// <summary>The input that logs in, waits for the notice and the HUD, and takes a screenshot of the map into <paramref name="png"/>.</summary>
    private static string ShotOnTheMap(string notice, string png) =>
        $"wait shown LoginPanel/Button_Login\n+2 click 510 240\nwait text {notice}\nwait log [hud] HUD shown\n+30 screenshot {png}\n+32 quit\n";

    private static Engine.Color PixelAt(string png, int x, int yFromTop)
    {
        var texture = new Engine.Texture2D(2, 2);
        Assert.True(texture.LoadImage(File.ReadAllBytes(png)), png);
        return texture.GetPixel(x, texture.Height - 1 - yFromTop);
    }

    // the hero's hat does not read: he is shown without it, the player hears of it, and the log names the cause once
    [Fact]
    public void A_damaged_avatar_part_is_left_off_the_hero_told_to_the_player_and_logged_once()
    {
        File.WriteAllText(Path.Combine(Bundles, "avatar", "hero_hat", "hero_hat.glb"), "not a model");
        const string notice = "\"avatar/hero_hat.bundle\" did not load; the game goes on without it.";
        using var realm = new SampleServer.RealmServer();

        var run = PlayOnline(realm, headless: true, $"wait shown LoginPanel/Button_Login\n+2 click 510 240\nwait text {notice}\nwait log [avatar] sword attached\n+10 quit\n");

        Assert.Equal(0, run.ExitCode);
        var lines = run.All.Split('\n');
        var logged = Assert.Single(lines, line => line.Contains("hero_hat", StringComparison.Ordinal) && (line.Contains("[Error] ", StringComparison.Ordinal) || line.Contains("[Warning] ", StringComparison.Ordinal)));
        // as any load that fails: once, where the asset failed, with its cause
        Assert.Contains("[Warning] [Resource] Load asset failed: avatar/hero_hat.bundle: Asset bundle entry 'hero_hat.glb' of 'hero_hat.bundle' cannot be read: Model 'hero_hat' is not a readable glTF file", logged);
        Assert.Single(lines, line => line.Contains("[Notice] Shown to the player: " + notice, StringComparison.Ordinal));
        Assert.Contains("[avatar] face attached", run.All);
        Assert.DoesNotContain("[avatar] hat attached", run.All);
    }

    // an editor that writes a byte-order mark before the text breaks nothing: the HUD script still runs
    [Fact]
    public void A_script_saved_with_a_byte_order_mark_runs_as_written()
    {
        var hud = Path.Combine(Bundles, "scripts", "lua", "hud.lua");
        File.WriteAllBytes(hud, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(hud)]);
        using var realm = new SampleServer.RealmServer();

        var run = PlayOnline(realm, headless: true, "wait shown LoginPanel/Button_Login\n+2 click 510 240\nwait log [hud] HUD shown\n+10 quit\n");

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("[hud] HUD shown", run.All);
        Assert.DoesNotContain("unexpected symbol", run.All);
    }

    [Fact]
    public void Retry_takes_the_content_makers_fix_of_a_content_file_without_a_restart()
    {
        var login = Path.Combine(Bundles, "scripts", "lua", "login.lua");
        var good = File.ReadAllText(login);
        File.AppendAllText(login, "\nlocal x = = 1\n");
        var input = Input($"wait log [Boot] Shown to the player\n+30 click {Retry}\nwait log [login] login screen shown\n+5 quit\n");

        // the content maker mends the script while the dialog shows, then presses Retry
        var run = PlayerRun.Start(new Dictionary<string, string?> { ["GAME_CONTENT"] = Content, ["GAME_STORAGE"] = Path.Combine(_scratch.FullName, "storage") },
            (line, _) =>
            {
                if (line.Contains("[Boot] Shown to the player", StringComparison.Ordinal)) File.WriteAllText(login, good);
            }, "--headless", "--frames", "6000", "--input", input);

        Assert.Equal(0, run.ExitCode);
        var retried = run.All.IndexOf("[Boot] Retrying: the game script \"login\" has an error", StringComparison.Ordinal);
        Assert.True(retried >= 0, run.All);
        var after = run.All[retried..];
        Assert.Contains("[Content] Packed again for the retry: a file of " + Content + " changed", after);
        Assert.Contains("[Launcher] Unpacking the packaged data again: the packaged data changed since it was unpacked", after);
        Assert.Contains("[login] login screen shown", after);
        Assert.Equal(1, CountOf(run.All, "[Boot] Start-up stopped"));
    }

    // The map breaks after the login; its fix is in when the player presses Retry, which restarts through the launcher:
    // the restart closes the failed run's server connection, and nothing of it reaches the scripts that went or came
    [Fact]
    public void Retry_through_the_launcher_closes_the_connection_of_the_run_it_ends()
    {
        var scene = Path.Combine(Bundles, "scene", "scene_grassland01", "scene_grassland01.scene.json");
        var good = File.ReadAllText(scene);
        Break("map scene");
        using var closed = new ManualResetEventSlim();
        int logins = 0;
        using var realm = new HostileRealm(peer =>
        {
            Interlocked.Increment(ref logins);
            try
            {
                peer.LogIn();
                peer.UntilClosed();
            }
            finally
            {
                closed.Set();
            }
        });
        bool closedAtTheLoginScreen = false;
        var input = Input($"wait shown LoginPanel/Button_Login\n+2 click 510 240\nwait log [Boot] Shown to the player\n+30 click {Retry}\n" +
            "wait log [Boot] Retrying\nwait log [login] login screen shown\n+600 quit\n");

        var run = PlayerRun.Start(new Dictionary<string, string?>
            {
                ["GAME_CONTENT"] = Content, ["GAME_STORAGE"] = Path.Combine(_scratch.FullName, "storage"), ["GAME_SERVER"] = $"127.0.0.1:{realm.Port}",
            },
            (line, _) =>
            {
                if (line.Contains("[Boot] Shown to the player", StringComparison.Ordinal)) File.WriteAllText(scene, good);
                if (line.Contains("[login] login screen shown", StringComparison.Ordinal) && Volatile.Read(ref logins) > 0)
                    // the run goes on 10 s after this line: only the restart can have closed the connection by then
                    closedAtTheLoginScreen |= closed.Wait(TimeSpan.FromSeconds(2));
            }, "--headless", "--frames", "6000", "--input", input);

        Assert.Equal(0, run.ExitCode);
        Assert.Null(realm.Fault);
        Assert.Equal(1, logins);
        var retried = run.All.IndexOf("[Boot] Retrying: the map \"scene_grassland01\" did not load", StringComparison.Ordinal);
        Assert.True(retried >= 0, run.All);
        Assert.True(closedAtTheLoginScreen, run.All);
        Assert.DoesNotContain("Callback refused", run.All);
        Assert.DoesNotContain("Part of the game failed", run.All);
        Assert.DoesNotContain("the server connection was lost", run.All[retried..]);
    }

    // A login screen of the content that does not read is not a damaged install, and the road cannot go on without
    // it: the start-up stops once with the cause, the player sees the failure dialog rather than a notice that the
    // game goes on, and Retry reads the mended file.
    [Fact]
    public void A_login_screen_that_does_not_load_stops_the_start_up_once_naming_its_cause_and_retry_takes_the_fix()
    {
        var prefab = Path.Combine(Bundles, "ui", "dlglogin", "dlglogin.prefab");
        var good = File.ReadAllText(prefab);
        File.WriteAllText(prefab, "{ \"objects\": [ { broken");
        var input = Input($"wait log [Boot] Shown to the player\n+30 click {Retry}\nwait log [login] login screen shown\n+5 quit\n");

        var run = PlayerRun.Start(new Dictionary<string, string?> { ["GAME_CONTENT"] = Content, ["GAME_STORAGE"] = Path.Combine(_scratch.FullName, "storage") },
            (line, _) =>
            {
                if (line.Contains("[Boot] Shown to the player", StringComparison.Ordinal)) File.WriteAllText(prefab, good);
            }, "--headless", "--frames", "6000", "--input", input);

        Assert.Equal(0, run.ExitCode);
        var stopped = Assert.Single(run.All.Split('\n'), l => l.Contains("[Boot] Start-up stopped", StringComparison.Ordinal));
        Assert.Contains("[Error] [Boot] Start-up stopped: the login screen ui/dlglogin.bundle did not load: \"dlglogin\" cannot be read: line 1, column 18: ", stopped);
        Assert.Contains("[Boot] Shown to the player: The game could not go on: the login screen ui/dlglogin.bundle did not load.", run.All);
        var failed = Assert.Single(run.All.Split('\n'), l => l.Contains("[Resource] Load asset failed: ui/dlglogin.bundle: ", StringComparison.Ordinal));
        Assert.Contains("\"dlglogin\" cannot be read: line 1, column 18: ", failed);
        Assert.DoesNotContain("the game goes on without it", run.All);
        var retried = run.All.IndexOf("[Boot] Retrying: the login screen ui/dlglogin.bundle did not load", StringComparison.Ordinal);
        Assert.True(retried >= 0, run.All);
        Assert.Contains("[login] login screen shown", run.All[retried..]);
    }

    private void Break(string fault)
    {
        switch (fault)
        {
            case "skeleton key":
                var skeleton = Path.Combine(Bundles, "model2d", "sample_imp", "sample_imp.skeleton");
                var text = File.ReadAllText(skeleton);
                Assert.Contains("\"angle\": 5", text);
                File.WriteAllText(skeleton, ReplaceFirst(text, "\"angle\": 5", "\"angle\": \"five\""));
                break;
            case "map texture":
                File.Delete(Path.Combine(Bundles, "terrain", "scene_grassland01", "ground.png"));
                break;
            case "grass control map":
                File.Delete(Path.Combine(Bundles, "terrain", "scene_grassland01", "grass_control.png"));
                break;
            case "map shader":
                File.WriteAllText(Path.Combine(Bundles, "shaders", "allshaders", "terrain_5layers.shader"), "{ broken");
                break;
            case "map scene":
                var scene = Path.Combine(Bundles, "scene", "scene_grassland01", "scene_grassland01.scene.json");
                var lines = File.ReadAllLines(scene);
                lines[2] = "    { broken";
                File.WriteAllLines(scene, lines);
                break;
            case "map navmesh":
                var navmesh = Path.Combine(Bundles, "landform", "scene_grassland01", "scene_grassland01_navmesh.asset");
                Engine.Assets.DataAssetRegistry.Register<Landform.NavmeshMap>();
                var map = (Landform.NavmeshMap)Engine.DataAsset.FromBytes("scene_grassland01_navmesh", File.ReadAllBytes(navmesh));
                map.grid.tiles!.First(tile => tile?.polygons is { Length: > 0 })!.links = null;
                File.WriteAllBytes(navmesh, map.ToBytes());
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(fault), fault, null);
        }
    }

    private static string ReplaceFirst(string text, string part, string with)
    {
        var at = text.IndexOf(part, StringComparison.Ordinal);
        return text[..at] + with + text[(at + part.Length)..];
    }

    private string Input(string text)
    {
        var path = Path.Combine(_scratch.FullName, "input.txt");
        File.WriteAllText(path, text);
        return path;
    }

    private static int CountOf(string text, string part)
    {
        int count = 0;
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal)) count++;
        return count;
    }
}
