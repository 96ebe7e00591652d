/*
 * Builds a test panel whose buttons and input fields drive RKSDK. Start first runs ConfigData,
 * which only records entries: Button and Input fill btnDataModelDic, and Input also fills _inputs.
 * Start then walks the table in insertion order and creates a control for each entry whose prefab
 * is set. Fields bound on that pass are kept in the public ICommandInput slots, which the button
 * actions read when clicked, not when recorded. Product buttons reflect RKSDK.goodlistjson as it
 * stands while ConfigData runs.
 */
using System.Text.Json.Nodes;
using Engine;
using Game.Platform;

/// <summary>
/// The SDK command test panel: a grid of buttons, each firing one bridge operation with fixed test values,
/// and input fields feeding the start-game and web-view buttons. Built once when it starts.
/// </summary>
public sealed class RKCommandUI : Behaviour
{
    public Transform? Grid;
    public GameObject? CommandBtnPrefab;
    public GameObject? CommandInputPrefab;
    /// <summary>
    /// Running text that the init, login and print gameevent buttons append to. It starts as null,
    /// which += treats as empty, so a first press of init gives "init\n".
    /// </summary>
    public string? stringToEdit;

    /// <summary>The command table in insertion order; input entries have no action.</summary>
    public readonly OrderedDictionary<string, Action?> btnDataModelDic = new();

    public ICommandInput? inputCallVebViewAction;
    public ICommandInput? inputCallVebViewCustom;
    public ICommandInput? inputUserid;
    public ICommandInput? inputRoleid;
    public ICommandInput? inputServerid;

    /// <summary>
    /// Keyed by the same labels as btnDataModelDic. Start looks here first, so presence in this
    /// map, not the null action, is what makes an entry an input field.
    /// </summary>
    private readonly Dictionary<string, (string Tips, Action<ICommandInput?> Store)> _inputs = new();

    protected override void Start()
    {
        ConfigData();
        foreach (var (label, action) in btnDataModelDic)
        {
            if (_inputs.TryGetValue(label, out var input))
            {
                ICommandInput? slot = null;
                ConstructCommandInput(input.Tips, ref slot);
                // Stored even when null, as happens without an input prefab or without
                // CommandPanelWidgets.Current; Required reports the gap once a button needs the
                // field.
                input.Store(slot);
            }
            else
            {
                ConstructCommandBtn(label, action ?? (() => { }));
            }
        }
    }

    public void ConfigData()
    {
        var sdk = RKSDK.Instance;
        Button("init", () =>
        {
            stringToEdit += "init\n";
            sdk.Init();
            sdk.setSDKLangue("zh-hans");
        });
        Button("login", () =>
        {
            stringToEdit += "start login \n";
            sdk.Login("loginpara");
        });
        // Has no effect before a successful login, because RKSDK.Logout checks isLogin; the
        // product list and pay buttons depend on that flag in the same way.
        Button("logout", () => sdk.Logout("logoutpara"));
        Input("input_startgame_userid", "输入 userid", s => inputUserid = s);
        Input("input_startgame_roleid", "输入 roleid", s => inputRoleid = s);
        Input("input_startgame_serverid", "输入 serverid", s => inputServerid = s);
        Button("start game", () => sdk.StartGame(StartGameSample()));
        Button("get porducts list", sdk.GetProductsList);
        Button("dopay1", PayFirst);
        Button("dopay2", PayLast);
        Button("getDeviceID", () => Debug.Log("getDeviceID " + sdk.GetDeviceID()));
        Button("用户中心", sdk.userCenter);
        Button("print gameevent", () =>
        {
            string remark = new JsonObject { ["serverid"] = "fwl" }.ToJsonString();
            sdk.printGameEventLog("1", remark);
            stringToEdit += " printGameEventLog ID is " + "1" + " remark is " + remark + "\n";
        });
        Button("enq", () =>
        {
            Debug.Log(" CallWebView  begin");
            sdk.callWebView("title", 1, 0, "enq", new JsonObject { ["tag"] = "1001" }.ToJsonString());
        });
        Button("客服", sdk.callCustomerServiceWeb);
        Button("加密配置", () => { });
        // A list that is still null, or is not an array, adds no product buttons, and one that
        // arrives after Start adds none either, since Start runs ConfigData just once.
        if (RKSDK.goodlistjson is JsonArray products)
        {
            foreach (var entry in products)
            {
                var product = RKCommandProduct.Read(entry, strictPrice: false);
                // The label is the table key, so of two products with the same name only the first
                // gets a button and the second leaves a warning. Each action keeps the product of
                // its own loop pass.
                Button("商品名称:" + product.GoodsName, () => Pay(product, RKCommandProduct.ListCustomParams));
            }
        }
        Input("input_callWebView_action", "输入 action", s => inputCallVebViewAction = s);
        Input("input_callWebView_custom", "输入 custom", s => inputCallVebViewCustom = s);
        Button("callWebView", () =>
        {
            Debug.Log(" callWebView  begin");
            sdk.callWebView("我是标头", 1, 1, Required(inputCallVebViewAction).Text, Required(inputCallVebViewCustom).Text);
        });
        Button("fb fanpage", () =>
        {
            Debug.Log(" fb fanpage  begin");
            sdk.doOpenFBFanPage();
        });
        Button("getecid", () => Debug.Log("getecid " + sdk.getECID()));
        Button("notifyCenter", () => sdk.noticeCenterState(1, "root_info"));
        // The result is discarded here and in the getters below. RKSDK itself logs the country,
        // language and login type, so those three can still be read in the debug log.
        Button("GetSysCountry", () => sdk.getSysCountry());
        Button("getSysLangue", () => sdk.getSysLangue());
        Button("UserLoginType", () => sdk.UserLoginType());
        Button("checkSystemPushFlag", () => sdk.checkSystemPushFlag());
        Button("openCertificate", sdk.doOpenCertification);
        Button("信号量", () => sdk.getSignalStrength());
        Button("HorizontalOffset", () => sdk.getHorizontalOffset());
        Button("VerticalOffset", () => sdk.getVerticalOffset());
        Button("SafeArea", () => Game.Platform.Interface.Instance?.FindSafeArea(false, 0, 0, out _, out _, out _, out _));
        Button("DeviceModel", () => _ = SystemInfo.OperatingSystem);
        Button("SaveImageToPhotoLibrary", () => sdk.doSaveImageToPhotoLibrary(Application.PersistentDataPath + "/sdk_test_image.png"));
    }

    public void ConstructCommandInput(string tips, ref ICommandInput? input)
    {
        // Cleared first so that the caller gets null, not an older field, when the prefab is
        // missing.
        input = null;
        if (CommandInputPrefab == null) return;
        var control = Instantiate(CommandInputPrefab, Grid, false);
        input = CommandPanelWidgets.Current?.BindInput(control);
        // The tip becomes the field's actual text, so a field left unedited is sent as it stands:
        // "start game" then carries "GameUid":"输入 userid".
        if (input != null) input.Text = tips;
    }

    public void ConstructCommandBtn(string title, Action clickEvent)
    {
        if (CommandBtnPrefab == null) return;
        var control = Instantiate(CommandBtnPrefab, Grid, false);
        CommandPanelWidgets.Current?.BindButton(control, title, clickEvent);
    }

    private void Button(string label, Action action)
    {
        if (!btnDataModelDic.TryAdd(label, action)) Debug.LogWarning("[RKCommandUI] a second command is labelled " + label + "; the first stays");
    }

    private void Input(string label, string tips, Action<ICommandInput?> store)
    {
        btnDataModelDic.TryAdd(label, null);
        _inputs[label] = (tips, store);
    }

    /// <summary>The fields' texts go in as they are, unescaped, as the SDK's test page expects them.</summary>
    private string StartGameSample() =>
        "{\"RoleId\":\"" + Required(inputRoleid).Text + "\",\"GameUid\":\"" + Required(inputUserid).Text + "\",\"RoleLevel\":\"10\",\"ServerId\":\""
        + Required(inputServerid).Text + "\",\"ServerName\":\"服务器名\",\"GameName\":\"橘色名\",\"Balance\":100,\"PartyName\":\"工会名\","
        + "\"VipLevel\":0,\"PushInfo\":\"PushInfo\"}";

    /// <summary>
    /// While no product array is held, the fixed test product is paid; an empty array pays nothing.
    /// For [A, B] this pays A, and DoPay drops the request when isLogin is false.
    /// </summary>
    private static void PayFirst()
    {
        if (RKSDK.goodlistjson is not JsonArray products)
        {
            PayTestProduct();
            return;
        }
        if (products.Count == 0) return;
        var product = RKCommandProduct.Read(products[0], strictPrice: true);
        Debug.Log("goodslist data price " + product.Price);
        Pay(product, RKCommandProduct.ListCustomParams);
    }

    private static void PayLast()
    {
        if (RKSDK.goodlistjson is not JsonArray products)
        {
            PayTestProduct();
            return;
        }
        RKCommandProduct? last = null;
        // Every entry is read but only the last is kept, so [A, B] pays B. An empty array leaves
        // last null and pays nothing.
        foreach (var entry in products) last = RKCommandProduct.Read(entry, strictPrice: false);
        if (last != null) Pay(last, RKCommandProduct.ListCustomParams);
    }

    private static void PayTestProduct() => Pay(RKCommandProduct.TestProduct, RKCommandProduct.TestCustomParams);

    private static void Pay(RKCommandProduct p, string customParams) =>
        RKSDK.Instance.DoPay(p.GoodsName, p.GoodsNumber, p.GoodsId, p.GoodsRegisterId, p.Price, customParams, p.GoodsDescribe);

    /// <summary>
    /// StartGameSample and the callWebView button evaluate this while building their arguments, so
    /// a missing field throws before the SDK is called.
    /// </summary>
    private static ICommandInput Required(ICommandInput? input) =>
        input ?? throw new InvalidOperationException("[RKCommandUI] the input field is missing: the panel has no input template");
}
