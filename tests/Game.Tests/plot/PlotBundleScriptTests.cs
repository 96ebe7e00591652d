/*
 * Packs a small plot into real bundles, then has Lua load and drive it through the resource
 * manager. The constructor prepares the registries, the asset locator, the bundles and the script
 * host, in that order, and Dispose undoes the global parts. Loading runs over several frames, so
 * the tests pump frames until a Lua global shows that the callback has run. Values set by one
 * script call stay in Lua globals for the later ones. One test follows the working path, the other
 * damages a bundle or an asset and checks what is reported.
 */
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Timeline;
using Engine.UI;
using Game.lua;
using Game.Plot;
using Game.Tests.lua;
using Game.Tests.resource;
using GameCommon.Res;

namespace Game.Tests.plot;

/// <summary>A cutscene as the scripts run it: loaded from its bundle, translated, filled in, played and skipped.</summary>
[Collection("resource")]
public sealed class PlotBundleScriptTests : IDisposable
{
    /// <summary>
    /// The numeric ids join components: the reference's skip button is id 2, and the dialog panel
    /// writes to the text with id 3. The timeline sits in a second bundle, and PlayOnAwake is off
    /// so that nothing runs before the script calls Play.
    /// </summary>
    private const string Template = """
        { "objects": [ { "name": "intro", "components": [
            { "type": "PlayableDirector", "fields": { "PlayableAsset": { "asset": "plot/intro_timeline.bundle", "name": "intro" }, "PlayOnAwake": false } },
            { "type": "PlotReference", "fields": { "skipButton": { "ref": 2 } } } ],
          "children": [
            { "name": "UIButton_skip", "components": [ { "type": "RectTransform" }, { "type": "Image" }, { "type": "UIButton", "id": 2 } ] },
            { "name": "Text_title", "components": [ { "type": "RectTransform" }, { "type": "UIStaticText", "fields": { "Value": "The Harbour" } } ] },
            { "name": "Panel", "components": [ { "type": "RectTransform" }, { "type": "TalkDialogPanel", "fields": { "content": { "ref": 3 } } } ],
              "children": [ { "name": "Content", "components": [ { "type": "RectTransform" }, { "type": "Text", "id": 3 } ] } ] } ] } ] }
        """;

    private readonly ResourceFixture _resources = new();
    /// <summary>
    /// Taken by a field initialiser, which runs before the constructor body builds the harness, so
    /// Dispose can put the earlier environment back.
    /// </summary>
    private readonly LuaHostEnvironment _environment = LuaMgr.Instance.Environment;
    private readonly HostHarness _host;

    public PlotBundleScriptTests()
    {
        // The prefab names its components by type, so the assemblies that hold them must be
        // registered before anything is loaded.
        ComponentRegistry.RegisterAssembly(typeof(Camera).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(PlotDirector).Assembly);
        AssetReferences.Locator = new BundleAssetLocator();
        // Ties directors to the fixture's loop, so the frames a test pumps also advance playback.
        PlayableDirector.Attach(_resources.Loop);
        PackPlot();
        _host = new HostHarness(LuaMgr.Instance).Main("return { init = function() end }");
        _host.Start();
        LuaMgr.Instance.OnInitDone();
        // Lets the start-up coroutines finish, so that they do not overlap with a test's own
        // loading.
        _host.Routines.FramesUntilIdle();
    }

    public void Dispose()
    {
        _host.Dispose();
        LuaMgr.Instance.Environment = _environment;
        AssetReferences.Locator = null;
        if (ResourceManager.Instance) Engine.Object.DestroyImmediate(ResourceManager.Instance.GameObject);
        // These managers are reached through static members and would outlive the test, so live
        // ones are destroyed before the resource fixture goes.
        if (PlotManager.instance) Engine.Object.DestroyImmediate(PlotManager.instance!.GameObject);
        _resources.Dispose();
    }

    private void PackPlot()
    {
        var timeline = new TimelineAsset { FixedDuration = 4d };
        // The talk clip fills all 4 seconds, so its text is up at whatever moment the test looks.
        var line = ((TalkDialogClip)timeline.CreateTrack<TalkDialogTrack>("talk").CreateClip<TalkDialogClip>(0d, 4d).Asset!).template;
        line.content = "Welcome, {name}.";
        line.wildcard = true;
        var source = Path.Combine(_resources.Root, "src");
        void Source(string path, byte[] bytes)
        {
            var full = Path.Combine(source, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        Source("plot/intro_timeline.bundle/intro.asset", timeline.ToBytes());
        Source("plot/intro.bundle/intro.prefab", Encoding.UTF8.GetBytes(Template));
        // Declares that the prefab's bundle needs the timeline's bundle, which the packer turns
        // into dependency data.
        Source("plot/intro.bundle/dependencies.txt", Encoding.UTF8.GetBytes("plot/intro_timeline.bundle"));
        BundlePacker.Pack(source, _resources.Packaged);
        // The persistent folder keeps its own dependency file, so it gets the new one, and the
        // cached information is dropped to make the next load read it.
        File.Copy(Path.Combine(_resources.Packaged, "config/dependency.json"), Path.Combine(_resources.Persistent, "config/dependency.json"), true);
        AssetSetting.ForgetDependencyInfo();
    }

    [Fact]
    public void A_script_loads_a_plot_translates_and_fills_it_plays_it_and_hears_of_the_skip()
    {
        _host.Run("GameCommon.Res.ResourceManager.LoadGameObject('plot/intro.bundle', function(b) loaded = b end, nil)");
        _resources.FramesUntil(() => (bool)_host.Run("return loaded ~= nil")!);
        Assert.True(!_resources.Errors.Any(), string.Join("\n", _resources.Errors));
        // The translator, the wildcard and the panel binding are set before Play, because the
        // dialog clip starts at 0 and needs them at once.
        _host.Run("""
            plot = Game.Plot.PlotManager.Instance:CreateDirector(loaded.GameObject)
            plot.reference:RegisterTranslator(function(id, text) return '<' .. text .. '>' end)
            plot.reference:RegisterWildcard('{name}', 'Ann')
            plot:SetGenericBinding('talk', LuaHelper.GetComponent(plot.Transform:Find('Panel').GameObject, 'TalkDialogPanel'), true)
            plot:RegisterOnSkip(function(p, time, duration) skipped = { p == plot, time, duration } end)
            plot:Play(false)
            """);
        // Four frames of 0.25 bring the timeline to 1 second, the time the skip handler must
        // receive along with the duration of 4.
        for (int i = 0; i < 4; i++) _resources.Frame(0.25f);

        var root = GameObject.Find("intro(Clone)")!;
        Assert.Equal("<The Harbour>", root.Transform.Find("Text_title")!.GameObject.GetComponent<UIStaticText>()!.Value);
        // The brackets enclose the whole line and the name is filled in, so both the translation
        // and the wildcard reached the text.
        Assert.Equal("<Welcome, Ann.>", root.Transform.Find("Panel/Content")!.GameObject.GetComponent<Text>()!.Value);

        root.Transform.Find("UIButton_skip")!.GameObject.GetComponent<UIButton>()!.OnClick.Invoke();

        Assert.True((bool)_host.Run("return skipped[1]")!);
        Assert.Equal(1.0, Convert.ToDouble(_host.Run("return skipped[2]")), 3);
        Assert.Equal(4.0, Convert.ToDouble(_host.Run("return skipped[3]")), 3);
        // Skipping only raises the event; playback goes on, and what happens next is up to the
        // script's handler.
        Assert.Equal(PlayState.Playing, root.GetComponent<PlayableDirector>()!.State);
    }

    [Theory]
    [InlineData("plot/intro.bundle", null, "header is cut short")]
    [InlineData("plot/intro_timeline.bundle", null, "plot/intro_timeline.bundle")]
    [InlineData("plot/intro_timeline.bundle/intro.asset", "{ not a timeline", "cannot be read")]
    [InlineData("plot/intro.bundle/intro.prefab", "{ \"objects\": [ { \"name\": 5 } ", "cannot be read")]
    public void A_corrupt_plot_gives_the_script_nothing_and_logs_the_file_with_its_cause(string corrupt, string? content, string cause)
    {
        // Without content the packed bundle itself is overwritten with nine bytes. With content
        // the source asset is replaced and packed again, which gives a readable bundle holding an
        // unreadable asset.
        if (content == null)
        {
            File.WriteAllBytes(Path.Combine(_resources.Packaged, corrupt), [1, 2, 3, 4, 5, 6, 7, 8, 9]);
        }
        else
        {
            File.WriteAllText(Path.Combine(_resources.Root, "src", corrupt), content);
            BundlePacker.Pack(Path.Combine(_resources.Root, "src"), _resources.Packaged);
        }
        // A separate flag marks the end, because a failed load leaves loaded at nil and waiting
        // for that value would not finish.
        _host.Run("done = false; GameCommon.Res.ResourceManager.LoadGameObject('plot/intro.bundle', function(b) loaded = b; done = true end, nil)");
        _resources.FramesUntil(() => (bool)_host.Run("return done")!);

        Assert.Equal(false, _host.Run("return loaded ~= nil"));
        // the request is told once, by the asset that failed, not again by each layer it passed through
        Assert.Single(_resources.Log, l => l.Message.StartsWith("[Resource] Load asset failed: plot/intro.bundle", StringComparison.Ordinal)
                                          || l.Message.StartsWith("[Resource] Load failed: plot/intro.bundle", StringComparison.Ordinal));
        Assert.DoesNotContain(_resources.Log, l => l.Message.Contains("LoadGameObject failed", StringComparison.Ordinal));
        // One and the same log entry must name the bundle and the cause. Splitting cuts an asset
        // path such as plot/intro.bundle/intro.prefab back to plot/intro.bundle.
        Assert.Contains(_resources.Log, l => l.Message.Contains(corrupt.Split(".bundle")[0] + ".bundle") && l.Message.Contains(cause));
    }
}
