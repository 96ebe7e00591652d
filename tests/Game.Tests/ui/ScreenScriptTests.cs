/*
 * Runs a screen from packaged bundle to button click, driven by Lua. The constructor writes the
 * template into a bundle, starts the script host and waits until its routines are idle. The test
 * script then loads the bundle through the resource manager, reads a title and hooks a click
 * handler, after which a touch is sent to the screen. Results pass between the two languages
 * through Lua globals such as screen, loaded, title and clicks.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Game.lua;
using Game.Tests.lua;
using Game.Tests.resource;
using GameCommon.Res;

namespace Game.Tests.ui;

/// <summary>A screen as the scripts use it: loaded through the resource manager, its fields read, its button clicked.</summary>
[Collection("resource")]
public sealed class ScreenScriptTests : IDisposable
{
    /// <summary>
    /// The dialog is 400 x 300 and centred on (640, 360), so its lower-left corner is at (440,
    /// 210). The button's offset of (200, 150) from there puts it exactly on (640, 360), the point
    /// the test touches.
    /// </summary>
    private const string Template = """
        { "objects": [ { "name": "DlgTest", "components": [
            { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [0, 0], "AnchoredPosition": [640, 360], "SizeDelta": [400, 300] } },
            { "type": "UIComponent" } ],
          "children": [
            { "name": "UIButton_ok", "components": [
                { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [0, 0], "AnchoredPosition": [200, 150], "SizeDelta": [120, 60] } },
                { "type": "Image" }, { "type": "UIButton" } ] },
            { "name": "Text_title", "components": [
                { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [0, 0], "AnchoredPosition": [200, 260], "SizeDelta": [300, 40] } },
                { "type": "Text", "fields": { "Value": "Hello" } } ] } ] } ] }
        """;

    private readonly ResourceFixture _resources = new();
    private readonly UiHarness _ui;
    /// <summary>
    /// The Lua manager is shared beyond this test, so its environment is kept here and put back on
    /// disposal.
    /// </summary>
    private readonly LuaHostEnvironment _environment = LuaMgr.Instance.Environment;
    private readonly HostHarness _host;

    public ScreenScriptTests()
    {
        // The UI harness runs on the resource fixture's loop, so loading and UI advance with the
        // same frames.
        _ui = new UiHarness(loop: _resources.Loop);
        // The template names its components by type, and those types come from both the engine and
        // the game assembly.
        ComponentRegistry.RegisterAssembly(typeof(Camera).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(UIComponent).Assembly);
        var path = Path.Combine(_resources.Packaged, "ui/dlgtest.ui");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        new AssetBundleBuilder().Add("dlgtest.prefab", AssetKind.Template, System.Text.Encoding.UTF8.GetBytes(Template)).Write(path);
        _host = new HostHarness(LuaMgr.Instance).Main("return { init = function() end }");
        _host.Start();
        LuaMgr.Instance.OnInitDone();
        _host.Routines.FramesUntilIdle();
    }

    public void Dispose()
    {
        _host.Dispose();
        LuaMgr.Instance.Environment = _environment;
        // Goes before the resource fixture and the UI harness are disposed, while the loop they
        // share still exists.
        if (ResourceManager.Instance) Engine.Object.DestroyImmediate(ResourceManager.Instance.GameObject);
        _resources.Dispose();
        _ui.Dispose();
    }

    [Fact]
    public void A_script_loads_a_screen_reads_its_fields_and_is_called_by_a_touch_on_its_button()
    {
        // The callback sets loaded apart from screen, so a load that hands back nil still ends the
        // wait and fails on the check for the screen.
        _host.Run("""
            screen = nil
            clicks = {}
            GameCommon.Res.ResourceManager.LoadGameObject('ui/dlgtest.ui', function(b) screen = b loaded = true end, nil)
            """);
        _resources.FramesUntil(() => (bool)_host.Run("return loaded == true")!);
        Assert.Empty(_resources.Errors);
        Assert.True((bool)_host.Run("return screen ~= nil")!);
        var canvas = _ui.Canvas.Transform;
        _host.Run("""
            local go = screen.GameObject
            local component = LuaHelper.GetComponent(go, 'UIComponent')
            fields = component.m_Fields
            title = fields.Text_title.Value
            UIEventListenerHelper.SetClick(fields.UIButton_ok, function(obj) clicks[#clicks + 1] = obj.Name end)
            """);
        // the screen goes on the canvas the way a screen goes under the UI root
        GameObject.Find("DlgTest(Clone)")!.Transform.SetParent(canvas, false);
        Assert.Equal("Hello", _host.Run("return title"));
        _ui.Touch(new Vector2(640, 360));
        Assert.Equal("UIButton_ok", _host.Run("return clicks[1]"));
        Assert.Equal(1L, Convert.ToInt64(_host.Run("return #clicks")));
    }
}
