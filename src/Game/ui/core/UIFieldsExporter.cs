using Engine;
using Engine.UI;

/// <summary>How a field prefix exports: an element, or a group whose subtree belongs to the group itself.</summary>
public enum ExportType
{
    Element = 1,
    Group = 2,
}

/// <summary>What a field prefix selects on its child: a component class (none for "GO", the object itself) and
/// how it exports.</summary>
public readonly record struct FieldPrefixInfo(Type? behaviourType, ExportType exportType);

/// <summary>
/// Builds a screen's fields from its object tree: a child named with a known prefix, an underscore and a name
/// (UIButton_ok, Text_title, GO_root) is exported under its whole name; group prefixes hide their subtree.
/// </summary>
public static class UIFieldsExporter
{
    private const string GameObjectPrefix = "GO";

    private static readonly string[] GroupPrefixes =
        ["UIList", "UITableView", "UIListItem", "Com", "UIChatList", "UICustomList", "QueueUIList", "UIMessageQueue", "UINestedGroup"];

    // The prefixes in table order; "GO" selects the child's object itself.
    private static readonly (string Prefix, Type? Type)[] Prefixes =
    [
        ("UISprite", typeof(UISprite)), ("UITexture", typeof(UITexture)), ("UIText", typeof(UIText)),
        ("UIStaticText", typeof(UIStaticText)), (GameObjectPrefix, null), ("UIEmpty4Raycast", typeof(UIEmpty4Raycast)),
        ("UIButton", typeof(UIButton)), ("UIToggle", typeof(UIToggle)), ("UIEffect", typeof(UIEffect)),
        ("UIAttachLocator", typeof(UIAttachLocator)), ("UILine", typeof(UILine)), ("UIList", typeof(UIList)),
        ("UITableView", typeof(UITableView)), ("UIListItem", typeof(UIListItem)), ("Com", typeof(UIComponent)),
        ("UIGroup", typeof(UIGroup)), ("CanvasGroup", typeof(CanvasGroup)), ("Text", typeof(Text)),
        ("UIRichText", typeof(UIRichText)), ("UITextComputer", typeof(UITextComputer)), ("TextList", typeof(TextList)),
        ("Image", typeof(Image)), ("RawImage", typeof(RawImage)), ("UIImageSequence", typeof(UIImageSequence)),
        ("UIImageAnimation", typeof(UIImageAnimation)), ("UIModel", typeof(UIModel)), ("UIModel3D", typeof(UIModel3D)),
        ("UISound", typeof(UISound)), ("UIPlayTweens", typeof(UIPlayTweens)), ("UIVideo", typeof(UIVideo)),
        ("Button", typeof(Button)), ("Slider", typeof(Slider)), ("Scrollbar", typeof(Scrollbar)),
        ("InputField", typeof(InputField)), ("UIInputField", typeof(UIInputField)), ("Toggle", typeof(Toggle)),
        ("TogglePlus", typeof(TogglePlus)), ("UIProgressbar", typeof(UIProgressbar)), ("UIJoystick", typeof(UIJoystick)),
        ("LayoutElement", typeof(LayoutElement)), ("LayoutGroup", typeof(LayoutGroup)),
        ("HorizontalLayoutGroup", typeof(HorizontalLayoutGroup)), ("VerticalLayoutGroup", typeof(VerticalLayoutGroup)),
        ("GridLayoutGroup", typeof(GridLayoutGroup)), ("ScrollRect", typeof(ScrollRect)),
        ("UIBulletScreenPlayer", typeof(UIBulletScreenPlayer)), ("UIChatList", typeof(UIChatList)),
        ("UICustomList", typeof(UICustomList)), ("QueueUIList", typeof(QueueUIList)), ("UIMessageQueue", typeof(UIMessageQueue)),
        ("UINestedGroup", typeof(UINestedGroup)), ("UICircleScroll", typeof(UICircleScroll)),
        ("UIAnimProgressbar", typeof(UIAnimProgressbar)),
    ];

    public static IReadOnlyDictionary<string, FieldPrefixInfo> PrefixTable { get; } = Prefixes.ToDictionary(
        p => p.Prefix, p => new FieldPrefixInfo(p.Type, GroupPrefixes.Contains(p.Prefix) ? ExportType.Group : ExportType.Element), StringComparer.Ordinal);

    /// <summary>The fields of the subtree under <paramref name="trans"/> (not <paramref name="trans"/> itself), in
    /// depth-first order; localised texts are translated and initialisable widgets initialised, in that order.</summary>
    public static Dictionary<string, Engine.Object> ExportFields(Transform trans)
    {
        ArgumentNullException.ThrowIfNull(trans);
        var map = new Dictionary<string, Engine.Object>(StringComparer.Ordinal);
        Walk(trans, map);
        foreach (var value in map.Values)
        {
            if (value is Text text)
            {
                if (text.GameObject.CompareTag("localization")) LuaHelper.LocalizationText(text);
            }
            else if (value is IUIBehaviourInit init) init.Init();
        }
        return map;
    }

    /// <summary>Whether the name starts with a group prefix and an underscore.</summary>
    public static bool BGroupName(string name) =>
        Prefix(name) is { } prefix && PrefixTable.TryGetValue(prefix, out var info) && info.exportType == ExportType.Group;

    /// <summary>The localisation code of a text on a screen: the screen, the groups above the text and the text's
    /// name, outermost first, joined with dots, in lower case.</summary>
    public static string GetCodeId(string dlgName, Text lable)
    {
        ArgumentNullException.ThrowIfNull(lable);
        var names = new List<string> { lable.GameObject.Name };
        for (var t = lable.Transform.Parent; t != null; t = t.Parent)
            if (BGroupName(t.GameObject.Name)) names.Add(t.GameObject.Name);
        names.Reverse();
        return (dlgName + "." + string.Join(".", names)).ToLowerInvariant();
    }

    private static void Walk(Transform trans, Dictionary<string, Engine.Object> map)
    {
        for (var i = 0; i < trans.ChildCount; i++)
        {
            var child = trans.GetChild(i);
            var name = child.GameObject.Name;
            if (Prefix(name) is { } prefix && PrefixTable.TryGetValue(prefix, out var info))
            {
                Engine.Object? component = prefix == GameObjectPrefix ? child.GameObject
                    : info.behaviourType == null ? null : child.GameObject.GetComponent(info.behaviourType);
                if (component != null && !map.TryAdd(name, component))
                    Debug.LogError("Warning:" + name + " dumplicate! skip!");
                if (info.exportType == ExportType.Group) continue;
            }
            Walk(child, map);
        }
    }

    private static string? Prefix(string name)
    {
        var k = name.IndexOf('_', StringComparison.Ordinal);
        return k > 0 ? name[..k] : null;
    }
}

/// <summary>A widget that a screen's export initialises once its fields are known: lists, tables, progress bars
/// and tween players.</summary>
public interface IUIBehaviourInit
{
    void Init();
}

/// <summary>Marks a widget whose field is a static field of its screen.</summary>
public interface IUIStatic;
