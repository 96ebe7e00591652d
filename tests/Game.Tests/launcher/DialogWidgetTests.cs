/*
 * Runs the update dialog with its real widgets on a simulated screen, from the template through
 * layout to taps on its buttons. The constructor sets up the screen, swaps the static text lookup
 * for the fixture's and installs the widgets, which must happen before a dialog is created. Tests
 * then change the dialog and read the result from its view, while Package mounts extra templates
 * as built-in resources. Dispose takes all of this down again, the dialog first.
 */
using Engine;
using Engine.Assets;
using Engine.UI;
using Game.Tests.Platform;
using Game.UI;
using GameModule.Update;

namespace Game.Tests.launcher;

/// <summary>The update dialog on the UI toolkit: its template, its place under the UI root, its widgets and buttons.</summary>
[Collection(PlatformCollection.Name)]
public sealed class DialogWidgetTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);
    private readonly ScreenUiHarness _screen;
    /// <summary>
    /// Read by the field initialiser, before the constructor body replaces the lookup, so Dispose
    /// can put the earlier one back.
    /// </summary>
    private readonly Func<string, string> _previousText = LauncherServices.launcherText;
    private readonly List<AssetBundle> _packages = [];

    public DialogWidgetTests()
    {
        _screen = new ScreenUiHarness(_loop, () => _loop.Tick(1f / 60f));
        LauncherServices.launcherText = LauncherFixture.Text;
        ResourceUpdateWidgets.Install();
    }

    public void Dispose()
    {
        // The dialog goes while its widgets are still installed and the screen still exists; the
        // packages its template may come from are unloaded after it.
        DlgResourceUpdate.Instance?.DestroyDialog();
        ResourceUpdateWidgets.Uninstall();
        foreach (var package in _packages) package.Unload(true);
        LauncherServices.launcherText = _previousText;
        _screen.Dispose();
    }

    /// <summary>
    /// The cast holds only while the widgets are installed; a dialog without them has no such view
    /// and the test fails here.
    /// </summary>
    private static ResourceUpdateView View(DlgResourceUpdate dialog) => (ResourceUpdateView)dialog.view!;

    /// <summary>
    /// Finds a label by the ending of its object's name, so "Status" matches "Txt_Status" in the
    /// default template.
    /// </summary>
    private static string Shown(DlgResourceUpdate dialog, string ending) => View(dialog).TextFor(ending)!.Value;

    /// <summary>Ships a template in the built-in resources, as a package would.</summary>
    private void Package(string name, string json)
    {
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder().Add(name, AssetKind.Template, System.Text.Encoding.UTF8.GetBytes(json)).ToArray(), "built-in");
        Resources.Mount(bundle);
        // Kept so that Dispose unloads it; a template left mounted would be picked up by later
        // tests that create a dialog in the same language.
        _packages.Add(bundle);
    }

    [Fact]
    public void The_default_template_fills_the_ui_root_and_starts_empty()
    {
        var dialog = DlgResourceUpdate.Create("vi");
        _screen.Frames(1);

        Assert.Equal("DlgResourceUpdate", dialog.templateName);
        Assert.Equal("UI_Root", dialog.Transform.Parent!.GameObject.Name);
        // The nesting is "UI Root", then "UI_Root", then the dialog, so the root object is the
        // dialog's grandparent.
        Assert.Same(dialog.rootObject, dialog.Transform.Parent.Parent!.GameObject);
        Assert.Equal("UI Root", dialog.rootObject!.Name);
        var rect = RectTransform.Of(dialog.GameObject).Rect;
        Assert.Equal((1280f, 720f), (rect.Width, rect.Height));
        Assert.All(new[] { "LocalVersion", "OnlineVersion", "Status", "Percent", "Rate" }, e => Assert.Equal("", Shown(dialog, e)));
        // the framework's bar never draws an empty fill: its least is a sliver
        Assert.Equal(UIProgressbar.MIN_VALUE, View(dialog).Progressbar!.slider!.Value);
        Assert.False(View(dialog).Group!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Progress_status_versions_and_amount_reach_their_widgets()
    {
        var dialog = DlgResourceUpdate.Create("");

        dialog.SetValue(0.015f, "UpdateResource");
        dialog.RefreshVersion(5, 12);
        dialog.SetRate(1.5f, 20f);
        _screen.Frames(1);

        Assert.Equal(0.015f, View(dialog).Progressbar!.slider!.Value);
        // The bar is drawn by moving the fill's right anchor, so the anchor equals the progress
        // value.
        Assert.Equal(0.015f, RectTransform.Of(View(dialog).Progressbar!.fillRect!.GameObject).AnchorMax.X);
        Assert.Equal(["2%", "T:UpdateResource", "Local 5", "Online 12", "1.50M/20.00M"],
            new[] { "Percent", "Status", "LocalVersion", "OnlineVersion", "Rate" }.Select(e => Shown(dialog, e)));

        // 0.4 percent is below one and hides the label; local version 0 hides both versions.
        dialog.SetProgressValue(0.004f);
        dialog.RefreshVersion(0, 12);
        Assert.Equal(["", "", ""], new[] { "Percent", "LocalVersion", "OnlineVersion" }.Select(e => Shown(dialog, e)));
    }

    [Fact]
    public void Alert_buttons_pressed_on_the_screen_hide_the_alert_and_run_the_latest_actions()
    {
        var dialog = DlgResourceUpdate.Create("");
        var pressed = new List<string>();
        dialog.ShowAlert("The download failed.", "Retry", "Quit", () => pressed.Add("retry1"), () => pressed.Add("quit1"));
        // The empty caption keeps "Retry" from the first alert, while "Later" replaces "Quit".
        dialog.ShowAlert("Download 20 MB?", "", "Later", () => pressed.Add("sure2"), () => pressed.Add("later2"));
        _screen.Frames(1);
        var view = View(dialog);

        Assert.True(view.Group!.GameObject.ActiveSelf);
        Assert.Equal(("Download 20 MB?", "Retry", "Later"), (Shown(dialog, "Content"), Shown(dialog, "Sure"), Shown(dialog, "Return")));

        _screen.Tap(view.SureButton!);
        Assert.Equal(["sure2"], pressed);
        Assert.False(view.Group.GameObject.ActiveSelf);

        // Hidden, the alert takes no presses.
        _screen.Tap(view.ReturnButton!);
        Assert.Equal(["sure2"], pressed);

        // Both captions are left as they were, but the actions are still the new ones, so the
        // return button must run quit3.
        dialog.ShowAlert("Offline.", "", "", () => pressed.Add("sure3"), () => pressed.Add("quit3"));
        _screen.Tap(view.ReturnButton!);
        Assert.Equal(["sure2", "quit3"], pressed);
        Assert.False(dialog.IsAlertShown);
    }

    /// <summary>
    /// A failure that stops the start-up is shown over what the game had on screen, whose panel would otherwise take
    /// the press; once Retry is pressed the dialog goes back to its place among the canvases, below the game's.
    /// </summary>
    [Fact]
    public void The_failure_dialog_is_in_front_of_every_canvas_until_its_retry()
    {
        var hud = new GameObject("HUD");
        hud.AddComponent<RectTransform>();
        // The panel fills a canvas of order 30000 and can receive taps, so the tap below reaches
        // Retry only if the failure dialog is sorted above it.
        hud.AddComponent<Canvas>().SortingOrder = 30000;
        hud.AddComponent<GraphicRaycaster>();
        UiBuild.Fill(UiBuild.Box(hud, "Panel", Color.Black));
        var dialog = DlgResourceUpdate.Create("");
        var retried = 0;
        try
        {
            FailureDialog.Show("the map did not load", () => retried++);
            _screen.Tap(View(dialog).SureButton!);

            Assert.Equal(1, retried);
            Assert.True(Canvas.Of(dialog.GameObject)!.EffectiveSortingOrder < 30000);
        }
        finally
        {
            // The HUD belongs to this test and Dispose knows nothing of it, so it is destroyed
            // here even when an assertion fails.
            Engine.Object.DestroyImmediate(hud);
        }
    }

    [Fact]
    public void A_packaged_language_template_replaces_the_default_and_binds_by_name_endings()
    {
        // Changes the label's prefix and keeps its ending, so the view can still find it only by
        // matching the ending.
        var json = ResourceUpdateTemplate.Json.Replace("\"Txt_Status\"", "\"Top_Status\"")
            .Replace("\"name\": \"DlgResourceUpdate\"", "\"name\": \"DlgResourceUpdate_en\"");
        Package("DlgResourceUpdate_en", json);

        var english = DlgResourceUpdate.Create("en");
        english.SetStatusString("CheckResource");

        Assert.Equal("DlgResourceUpdate_en", english.templateName);
        Assert.Equal("Top_Status", View(english).TextFor("Status")!.GameObject.Name);
        Assert.Equal("T:CheckResource", Shown(english, "Status"));
        english.DestroyDialog();
        _screen.Frames(1);

        Assert.Null(DlgResourceUpdate.Instance);
        // Destroying the dialog takes its root object along, not just the dialog's own node.
        Assert.Null(GameObject.Find("/UI Root"));
        // The English package is still mounted here, so this shows that another language does not
        // pick it up.
        Assert.Equal("DlgResourceUpdate", DlgResourceUpdate.Create("vi").templateName);
    }

    [Fact]
    public void A_template_without_the_alert_group_shows_progress_but_fails_to_show_an_alert()
    {
        // Renaming the node is enough to make the group missing, as the view looks it up by name.
        var withoutAlert = ResourceUpdateTemplate.Json.Replace("\"name\": \"Alert\"", "\"name\": \"Notice\"");
        Package("DlgResourceUpdate_xx", withoutAlert);
        var dialog = DlgResourceUpdate.Create("xx");

        dialog.SetProgressValue(0.5f);
        Assert.Equal("50%", Shown(dialog, "Percent"));
        // The lack surfaces when an alert is asked for, not at creation, and the message names the
        // missing part.
        var error = Assert.Throws<InvalidOperationException>(() => dialog.ShowAlert("Offline.", "Retry", "Quit", null, null));
        Assert.Contains("\"Alert\"", error.Message);
    }
}
