using Engine;
using Engine.Scenes;
using Engine.UI;
using Game.lua;
using Game.Tests.Util;

namespace Game.Tests.e2e;

// the launcher tests share the application manager, the routine host and the client log with this run
[Collection(Game.Tests.launcher.LauncherCollection.Name)]
public class SampleRoadTests
{
    private const string Shown = "[login] login screen shown";
    private const string PatchedScripts = "[login] data version 2: patched data";
    private const string TableFetched = "need update updateList size = 1 patch size = 0";
    private const string VersionsMatch = "CheckMd5  update =  False, patch = False";

    [Fact]
    public void TheSampleRunsFromBootToTheLoginSceneAndBackThroughTheHotUpdate()
    {
        using var run = new SampleRun();

        Assert.True(run.RunUntil(() => run.Count(Shown) == 1), "the login screen did not show: " + Boot.StartupFailure + "\n" + run.Tail());
        Assert.Null(Boot.StartupFailure);
        Assert.NotNull(SceneManager.GetSceneByName(ClientServices.LoginSceneName));
        // the start reached the login scene through the map-scene manager, which found the scene's landform
        var maps = GameWorld.Map.MapSceneManager.Instance;
        Assert.Equal(ClientServices.LoginSceneName, maps.currentSceneName);
        Assert.True(maps.isReady);
        Assert.Equal("Ground", maps.landform!.GameObject.Name);
        Assert.NotNull(maps.areaTypes);
        Assert.Same(Client.Current!.GameMain, maps.behaviour!.Transform.Parent!.GameObject);
        Assert.Same(Client.Current.GameMain, GameModule.InputSystem.InputManager.Instance!.Transform.Parent!.GameObject);
        Assert.True(LuaMgr.Instance.IsInited);
        Assert.Equal(1, run.Count("=====> OnGameStart main.bundle"));
        Assert.Equal(new[] { "InitSDK", "Unzip", "StartGame" }, run.Launcher.Status);
        Assert.Empty(run.SampleErrors);

        // first run: unpacked, then the patch tree's newer script bundle downloaded, verified and used
        Assert.True(run.Count(TableFetched) == 1, "the patch table was not fetched once:\n" + run.Tail(60));
        Assert.Equal(1, run.Count(PatchedScripts));
        Assert.Equal(0, run.Count(VersionsMatch));
        Assert.True(File.Exists(Path.Combine(run.Writable, "config", "setting.json")));
        // the settings the launcher read are the record the resource system reads, as the boot wired them
        Assert.Same(GameSetting.data, GameCommon.Res.ResourceEnvironment.settings);
        Assert.True(File.Exists(Path.Combine(run.Writable, "scripts", "lua.bundle")));
        Assert.True(File.Exists(Path.Combine(run.Writable, "english", "readme.txt")));
        Assert.Contains("\"resversion\": 2", File.ReadAllText(Path.Combine(run.Writable, "version.json")));
        var table = File.ReadAllLines(Path.Combine(run.Writable, "md5.txt"));
        Assert.Contains(table, row => row.StartsWith("scripts/lua.bundle,", StringComparison.Ordinal) && row.EndsWith(",1", StringComparison.Ordinal));
        Assert.Contains(table, row => row.StartsWith("scene/main.bundle,", StringComparison.Ordinal) && row.EndsWith(",0", StringComparison.Ordinal));

        // the bar after the launcher's last step (StartGame at 0): binding within 0.1 to 0.3, then 0.3 + 0.6 r for r = 1/4 .. 1, then the last tenth
        var bar = run.Launcher.Progress.Skip(run.Launcher.Progress.LastIndexOf(0f) + 1).ToList();
        var binding = bar.TakeWhile(p => p <= 0.3f + 1e-5f).ToList();
        Assert.NotEmpty(binding);
        Assert.All(binding, p => Assert.InRange(p, 0.1f, 0.3f + 1e-5f));
        Assert.Equal(0.3f, binding[^1], 5);
        var scripts = bar.Skip(binding.Count).Take(4).Select(p => MathF.Round(p, 4));
        Assert.Equal(new[] { 0.45f, 0.6f, 0.75f, 0.9f }, scripts);
        var lastTenth = bar.Skip(binding.Count + 4).ToList();
        Assert.NotEmpty(lastTenth);
        Assert.All(lastTenth, p => Assert.InRange(p, 0.9f, 1f));
        Assert.Equal(1f, lastTenth[^1], 5);

        // the login screen is the UI template loaded by the login module, in Latin and Chinese
        var relay = Assert.Single(Engine.Object.FindObjectsOfType<HotUpdateButton>());
        var button = relay.GameObject;
        var screen = button.Transform.Root.GameObject;
        Assert.StartsWith("DlgLogin", screen.Name, StringComparison.Ordinal);
        Assert.NotNull(screen.GetComponent<Canvas>());
        Assert.NotNull(screen.GetComponent<CanvasScaler>());
        var input = Assert.Single(screen.GetComponentsInChildren<InputField>());
        Assert.Equal("Text", input.TextComponent!.GameObject.Name);
        var labels = screen.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        Assert.Contains("Hot update 热更新", labels);
        Assert.Contains("Log in 登录", labels);
        Assert.Null(Game.UI.DlgResourceUpdate.Instance);

        // the login theme plays through the audio manager's "music" channel, its clip from the audio bundle
        var audio = GameCommon.Res.AudioManager.Instance;
        var music = audio.GetChannel("music")!;
        Assert.True(run.RunUntil(() => music.GetPlayingCount() == 1), "the login theme is not playing\n" + run.Tail());
        Assert.Equal("login_theme", music.Players[0].Source.Clip!.Name);

        // the hot-update button, clicked with the pointer
        var firstClient = Client.Current;
        var firstBoot = Boot.Instance;
        var firstMaps = maps;
        var firstInput = GameModule.InputSystem.InputManager.Instance;
        firstInput.onHitGround = _ => { };
        Assert.NotNull(button.GetComponent<Button>());
        run.Tap(button);

        Assert.True(run.RunUntil(() => run.Count(Shown) == 2), "the restart did not come back to the login screen: " + Boot.StartupFailure + "\n" + run.Tail());
        Assert.Equal(1, run.Count(HotUpdateButton.ClickedLog));
        Assert.NotNull(Client.Current);
        Assert.NotSame(firstClient, Client.Current);
        Assert.NotSame(firstBoot, Boot.Instance);
        Assert.False(Engine.Object.IsAlive(firstBoot));
        Assert.Equal(2, run.Count("=====> OnGameStart main.bundle"));
        Assert.Single(Engine.Object.FindObjectsOfType<Main>());
        Assert.Empty(run.SampleErrors);
        // the restart cleared the script callbacks and made the managers afresh with the new main object
        Assert.Null(firstInput.onHitGround);
        Assert.NotSame(firstMaps, GameWorld.Map.MapSceneManager.Instance);
        Assert.True(GameWorld.Map.MapSceneManager.Instance.isReady);

        // second run: the data is already unpacked and at the patch tree's version, so no md5 table is fetched
        Assert.Equal(1, run.Count(VersionsMatch));
        Assert.Equal(1, run.Count(TableFetched));
        Assert.Equal(2, run.Count(PatchedScripts));

        // the U key is the same button for the keyboard
        run.Script.PressKey(Input.State.FrameCount + 1, KeyCode.U).ReleaseKey(Input.State.FrameCount + 2, KeyCode.U);
        Assert.True(run.RunUntil(() => run.Count(Shown) == 3), "the key's restart did not come back to the login screen: " + Boot.StartupFailure + "\n" + run.Tail());
        Assert.Equal(1, run.Count("[login] hot update: restarting"));
        Assert.Equal(1, run.Count(HotUpdateButton.ClickedLog));
        Assert.Empty(run.SampleErrors);
    }
}
