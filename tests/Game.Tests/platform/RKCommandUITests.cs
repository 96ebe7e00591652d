/*
 * Checks the SDK command panel by clicking its controls and reading the Java calls that result.
 * Panel() builds the scene and runs one frame, during which the panel binds its controls through
 * PanelWidgetsDouble; tests then click by label and look in the Java double. The login flag and
 * product list are static on RKSDK. Product buttons are made from the list as the panel is built,
 * so tests that need them store it before calling Panel().
 */
using Engine;
using Game.Platform;
using System.Text.Json.Nodes;

namespace Game.Tests.Platform;

/// <summary>Widget binder double: keeps the controls in the order they were placed and clicks buttons by label.</summary>
public sealed class PanelWidgetsDouble : ICommandPanelWidgets
{
    public sealed class Field : ICommandInput
    {
        public string Text { get; set; } = string.Empty;
    }

    /// <summary>
    /// Inputs are listed too, under the label "input" and without a click action, so that the
    /// placing order of all controls can be asserted.
    /// </summary>
    public List<(string Label, Action? Click)> Controls { get; } = [];

    public ICommandInput? BindInput(GameObject control)
    {
        var field = new Field();
        Controls.Add(("input", null));
        return field;
    }

    public bool BindButton(GameObject control, string title, Action clickEvent)
    {
        Controls.Add((title, clickEvent));
        return true;
    }

    /// <summary>
    /// Single throws if the label is missing or occurs twice, so two panels bound to this double
    /// cannot be told apart unless Controls is cleared in between.
    /// </summary>
    public void Click(string label) => Controls.Single(c => c.Label == label).Click!();
}

[Collection(PlatformCollection.Name)]
public class RKCommandUITests : PlatformTestBase
{
    private readonly JavaActivityDouble _java;
    private readonly PanelWidgetsDouble _widgets = new();

    public RKCommandUITests()
    {
        // The base constructor has run by now and set the bridge to null, so the Java double has
        // to be installed here.
        _java = UseJava();
        CommandPanelWidgets.Current = _widgets;
        // The pay buttons do nothing without a login, so most tests start logged in; the one about
        // that rule turns it off again.
        RKSDK.isLogin = true;
    }

    public override void Dispose()
    {
        CommandPanelWidgets.Current = null;
        base.Dispose();
    }

    private RKCommandUI Panel()
    {
        new GameObject("SDKBridge").AddComponent<RKSDK>();
        var grid = new GameObject("Grid");
        var button = new GameObject("ButtonTemplate");
        var input = new GameObject("InputTemplate");
        var panel = new GameObject("Panel").AddComponent<RKCommandUI>();
        // The fields are filled in after AddComponent but before the tick, because the controls
        // are built from them in the first frame.
        panel.Grid = grid.Transform;
        panel.CommandBtnPrefab = button;
        panel.CommandInputPrefab = input;
        Loop.Tick(0.02f);
        return panel;
    }

    /// <summary>
    /// The two entries mix types on purpose of the cases below: the number is the text "1" in one
    /// and the integer 2 in the other, and both must reach Java as integers. Both prices are
    /// integers.
    /// </summary>
    private const string Products =
        "[{\"goods_id\":\"g1\",\"goods_icon\":\"i\",\"goods_number\":\"1\",\"goods_describe\":\"d1\",\"goods_price\":6,\"type\":\"0\",\"goods_register_id\":\"r1\",\"goods_name\":\"Gems\"},"
        + "{\"goods_id\":\"g2\",\"goods_icon\":\"i\",\"goods_number\":2,\"goods_describe\":\"d2\",\"goods_price\":6,\"type\":1,\"goods_register_id\":\"r2\",\"goods_name\":\"Gold\"}]";

    [Fact]
    public void The_controls_appear_in_table_order_under_the_grid()
    {
        var panel = Panel();
        var labels = _widgets.Controls.Select(c => c.Label).ToList();
        Assert.Equal(["init", "login", "logout", "input", "input", "input", "start game", "get porducts list", "dopay1"], labels.Take(9));
        Assert.Equal(["input", "input", "callWebView"], labels.Skip(labels.IndexOf("加密配置") + 1).Take(3));
        // The 5 are the three inputs near the top and the two ahead of the web view button. No
        // product list is stored, so no product buttons add to the total.
        Assert.Equal(28 + 5, labels.Count);
        Assert.Equal(33, panel.Grid!.ChildCount);
        Assert.DoesNotContain(labels, l => l.StartsWith("商品名称:"));
    }

    [Fact]
    public void Start_game_without_edits_sends_the_initial_texts()
    {
        Panel();
        _widgets.Click("start game");
        var json = JsonNode.Parse((string)_java.Single("GameStart").Args[0]!)!.AsObject();
        Assert.Equal(["RoleId", "GameUid", "RoleLevel", "ServerId", "ServerName", "GameName", "Balance", "PartyName", "VipLevel", "PushInfo"], json.Select(p => p.Key));
        // The panel writes these prompts into the inputs as their first text, so an unedited field
        // sends its prompt as the value.
        Assert.Equal(("输入 userid", "输入 roleid", "输入 serverid"), ((string?)json["GameUid"], (string?)json["RoleId"], (string?)json["ServerId"]));
        Assert.Equal(100, (int)json["Balance"]!);
    }

    [Theory]
    [InlineData("dopay1")]
    [InlineData("dopay2")]
    public void Without_a_product_list_both_pay_buttons_pay_the_test_product(string button)
    {
        Panel();
        _widgets.Click(button);
        var pay = _java.Single("DoPay");
        Assert.Equal(new object?[] { "steamname", 1, "1_1", "com.game.sample.product1", 0.99, "5632224674978727675", "des" }, pay.Args);
    }

    [Fact]
    public void An_integer_price_fails_the_first_pay_button_and_the_second_pays_the_last_product()
    {
        RKSDK.goodlistjson = JsonNode.Parse(Products);
        Panel();
        // The exception leaves the click before anything reaches Java. The second button takes the
        // same integer price and pays the last entry, "Gold", with 6.0.
        Assert.Throws<FormatException>(() => _widgets.Click("dopay1"));
        Assert.DoesNotContain("DoPay", _java.Methods);
        _widgets.Click("dopay2");
        Assert.Equal(new object?[] { "Gold", 2, "g2", "r2", 6.0, "我是透传", "d2" }, _java.Single("DoPay").Args);
    }

    [Fact]
    public void A_stored_list_adds_one_button_per_product_and_an_empty_list_pays_nothing()
    {
        RKSDK.goodlistjson = JsonNode.Parse(Products);
        Panel();
        _widgets.Click("商品名称:Gems");
        Assert.Equal(new object?[] { "Gems", 1, "g1", "r1", 6.0, "我是透传", "d1" }, _java.Single("DoPay").Args);

        // The list is replaced after the panel was built, yet both buttons heed it, so they read
        // it when clicked. The one DoPay still counted is the "Gems" purchase above.
        RKSDK.goodlistjson = new JsonArray();
        _widgets.Click("dopay1");
        _widgets.Click("dopay2");
        Assert.Single(_java.Calls, c => c.Method == "DoPay");
    }

    [Fact]
    public void Pay_buttons_do_nothing_before_a_login()
    {
        RKSDK.isLogin = false;
        Panel();
        _widgets.Click("dopay1");
        // An empty call list also shows that building the panel makes no Java call by itself.
        Assert.Empty(_java.Calls);
    }

    [Fact]
    public void The_web_view_button_reads_its_fields_and_fails_without_an_input_template()
    {
        Panel();
        _widgets.Click("callWebView");
        Assert.Equal(new object?[] { "我是标头", 1, 1, "输入 action", "输入 custom" }, _java.Single("callWebView").Args);

        // The second panel binds another "callWebView" button, and Click needs exactly one.
        _widgets.Controls.Clear();
        var bare = new GameObject("Bare").AddComponent<RKCommandUI>();
        bare.CommandBtnPrefab = new GameObject("ButtonTemplate");
        Loop.Tick(0.02f);
        // Without an input template the buttons are still built; the missing fields matter once
        // the button is clicked.
        Assert.Throws<InvalidOperationException>(() => _widgets.Click("callWebView"));
    }

    [Fact]
    public void The_logging_buttons_append_to_the_running_text()
    {
        var panel = Panel();
        _widgets.Click("login");
        _widgets.Click("print gameevent");
        Assert.Equal("start login \n printGameEventLog ID is 1 remark is {\"serverid\":\"fwl\"}\n", panel.stringToEdit);
        Assert.Equal(new object?[] { "loginpara" }, _java.Single("Login").Args);
    }

    [Fact]
    public void The_bridge_shows_the_panel_under_itself_when_asked()
    {
        var template = new GameObject("CommandPanel");
        template.AddComponent<RKCommandUI>();
        var holder = new GameObject("SDK");
        // Kept inactive while the fields are set, so that the bridge finds them filled when
        // SetActive(true) brings it to life.
        holder.SetActive(false);
        var bridge = holder.AddComponent<RKSDK>();
        bridge.IsShowCommandUI = true;
        bridge.CommondUIPrefab = template;
        // A child that is already there makes index 0 meaningful: the panel has to be placed ahead
        // of it, as a clone and not as the template itself.
        new GameObject("Other").Transform.SetParent(holder.Transform);
        holder.SetActive(true);
        Assert.Equal("CommandPanel(Clone)", holder.Transform.GetChild(0).GameObject.Name);
        Assert.NotNull(holder.Transform.GetChild(0).GameObject.GetComponent<RKCommandUI>());
    }
}
