/*
 * Checks the SDK command panel through real taps and typing. The constructor puts a Java double in
 * place, marks the user as logged in, installs the panel widgets and activates a bridge object
 * carrying `RKSDK`, whose panel then appears as its first child. The helpers find controls in the
 * panel's grid by the text they show, and `ScreenUiHarness` taps them. The tests then read the
 * calls recorded by `_java`, the log or the grid itself.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Game.Platform;

namespace Game.Tests.Platform;

/// <summary>The SDK command panel built from its templates under the bridge, pressed through the event system.</summary>
[Collection(PlatformCollection.Name)]
public sealed class CommandPanelWidgetTests : PlatformTestBase
{
    private readonly JavaActivityDouble _java;
    private readonly ScreenUiHarness _screen;
    private readonly GameObject _bridge;

    public CommandPanelWidgetTests()
    {
        _java = UseJava();
        RKSDK.isLogin = true;
        _screen = new ScreenUiHarness(Loop, () => Loop.Tick(0.02f));
        ToolkitCommandPanelWidgets.Install();
        _bridge = new GameObject("SDK");
        // The object stays inactive while the component is added and its fields are set, so flag
        // and prefab are in place before activation.
        _bridge.SetActive(false);
        var sdk = _bridge.AddComponent<RKSDK>();
        sdk.IsShowCommandUI = true;
        sdk.CommondUIPrefab = CommandPanelTemplates.Panel();
        _bridge.SetActive(true);
        _screen.Frames(2);
    }

    public override void Dispose()
    {
        // `Current` is static and would otherwise carry this panel's widgets into the next test.
        CommandPanelWidgets.Current = null;
        _screen.Dispose();
        base.Dispose();
    }

    private RKCommandUI Panel => _bridge.Transform.GetChild(0).GameObject.GetComponent<RKCommandUI>()!;

    private IEnumerable<GameObject> Controls
    {
        get
        {
            var grid = Panel.Grid!;
            for (var i = 0; i < grid.ChildCount; i++) yield return grid.GetChild(i).GameObject;
        }
    }

    /// <summary>
    /// An input field is read by its own text, because its prompt is real content; other controls
    /// fall back to their first `Text`.
    /// </summary>
    private static string Shown(GameObject control) =>
        control.GetComponent<InputField>()?.Text ?? control.GetComponentsInChildren<Text>()[0].Value;

    /// <summary>
    /// Input fields yield null here and are filtered out. `Single` throws unless exactly one button
    /// bears the label, so labels must stay unique.
    /// </summary>
    private Button ButtonLabelled(string label) =>
        Controls.Select(c => c.GetComponent<Button>()).Single(b => b != null && b.GetComponentInChildren<Text>()!.Value == label)!;

    private InputField FieldShowing(string text) => Controls.Select(c => c.GetComponent<InputField>()).Single(f => f != null && f.Text == text)!;

    [Fact]
    public void The_panel_sits_under_the_bridge_and_shows_every_control_in_table_order()
    {
        Assert.Equal("RKCommandUI(Clone)", _bridge.Transform.GetChild(0).GameObject.Name);
        var shown = Controls.Select(Shown).ToList();
        Assert.Equal(33, shown.Count);
        Assert.Equal(["init", "login", "logout", "输入 userid", "输入 roleid", "输入 serverid", "start game", "get porducts list", "dopay1"], shown.Take(9));
        // If the label were missing, `IndexOf` would give -1, the slice would start at "init" and
        // the comparison would still fail.
        Assert.Equal(["输入 action", "输入 custom", "callWebView"], shown.Skip(shown.IndexOf("加密配置") + 1).Take(3));
        // every control is one of the UI framework's widgets
        Assert.All(Controls, c => Assert.True(c.GetComponent<UIButton>() != null || c.GetComponent<UIInputField>() != null, c.Name));

        // The grid gives every control its own cell, row by row.
        var corners = Controls.Take(7).Select(c => RectTransform.Of(c).GetWorldCorners()[1]).ToList();
        // Corner 1 is the top left one: the second control lies right of the first at equal
        // height, and the seventh has moved to a lower row.
        Assert.True(corners[1].X > corners[0].X && corners[1].Y == corners[0].Y);
        Assert.True(corners[6].Y < corners[0].Y);
    }

    [Theory]
    [InlineData("login", "Login", "loginpara")]
    [InlineData("logout", "Logout", "logoutpara")]
    [InlineData("dopay1", "DoPay", "steamname")]
    [InlineData("notifyCenter", "noticeCenterState", 1)]
    public void A_tapped_command_button_calls_its_bridge_operation(string label, string method, object firstArgument)
    {
        _screen.Tap(ButtonLabelled(label));

        // The predicate allows other Java calls beside the expected one, but not a second call of
        // this method.
        var call = Assert.Single(_java.Calls, c => c.Method == method);
        Assert.Equal(firstArgument, call.Args[0]);
    }

    [Fact]
    public void Text_typed_into_a_field_goes_into_the_start_game_sample()
    {
        _screen.Tap(FieldShowing("输入 roleid"));
        _screen.Type("-42");
        _screen.Tap(ButtonLabelled("start game"));

        var sample = JsonNode.Parse((string)_java.Single("GameStart").Args[0]!)!;
        // Typing appends to the prompt, giving "输入 roleid-42", while the untouched user field
        // sends its prompt unchanged.
        Assert.Equal(("输入 roleid-42", "输入 userid"), ((string?)sample["RoleId"], (string?)sample["GameUid"]));
    }

    [Fact]
    public void A_failing_operation_is_logged_and_leaves_the_panel_as_it_was()
    {
        // The entry has no `goods_icon`, so building the payment fails before `DoPay` reaches
        // Java.
        RKSDK.goodlistjson = new JsonArray(new JsonObject { ["goods_id"] = "g", ["goods_price"] = 6 });
        // Declared outside the `using` so the entries can be read after capturing has ended.
        var log = new LogScope();
        using (log)
        {
            _screen.Tap(ButtonLabelled("dopay1"));
        }

        Assert.Contains(log.Entries.Where(e => e.Type is LogType.Exception or LogType.Error).Select(e => e.Message), m => m.Contains("goods_icon"));
        Assert.DoesNotContain("DoPay", _java.Methods);
        Assert.Equal(33, Controls.Count());
    }
}
