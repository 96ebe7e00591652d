/*
 * Checks how a screen's object tree becomes a dictionary from object name to component, with the
 * name's prefix choosing the component type. Tests build small trees with Child, run ExportFields
 * on the root and compare the result. Group objects, such as those with UIComponent or
 * UINestedGroup, keep their subtree in their own uiBehaviourDict and appear in the screen's export
 * as a single entry. On an active object these two export as soon as they are added, so their
 * children must be built first. The last tests cover inactive objects, which the walk must also
 * reach.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;

namespace Game.Tests.ui;

public sealed class UIFieldsExporterTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Adds the RectTransform before parenting and keeps local values when attached. Returns the
    /// new object so that calls can be nested into a deeper path.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    [Fact]
    public void The_walk_exports_known_prefixes_by_whole_name_and_stops_at_groups()
    {
        var screen = new GameObject("dlgbag");
        var ok = Child(screen, "Button_ok").AddComponent<Button>();
        var inner = Child(ok.GameObject, "Text_label").AddComponent<Text>();
        var root = Child(screen, "GO_root");
        Child(screen, "_hidden");
        // Foo is no known prefix, so this object is not exported, yet the walk goes on below it
        // and finds Image_icon.
        var plain = Child(screen, "Foo_bar");
        var deep = Child(plain, "Image_icon").AddComponent<Image>();
        Child(screen, "Image_none"); // a known prefix without the component
        var nested = Child(screen, "Com_panel");
        var hidden = Child(nested, "Text_inside").AddComponent<Text>();
        // Added after Text_inside, because the component collects its fields at this point.
        var nestedComponent = nested.AddComponent<UIComponent>();

        var fields = UIFieldsExporter.ExportFields(screen.Transform);

        // The order is that of a depth-first walk with the parent first: Text_label, under the
        // button, comes before GO_root. Text_inside is missing because Com_panel is a group.
        Assert.Equal(["Button_ok", "Text_label", "GO_root", "Image_icon", "Com_panel"], fields.Keys);
        Assert.Same(ok, fields["Button_ok"]);
        Assert.Same(inner, fields["Text_label"]);
        // The GO prefix exports the GameObject itself, not a component.
        Assert.Same(root, fields["GO_root"]);
        Assert.Same(deep, fields["Image_icon"]);
        Assert.Same(nestedComponent, fields["Com_panel"]);
        Assert.Same(hidden, nestedComponent.uiBehaviourDict["Text_inside"]);
    }

    [Fact]
    public void A_repeated_name_keeps_the_first_in_walk_order_and_logs()
    {
        var screen = new GameObject("dlg");
        var first = Child(Child(screen, "a"), "Text_name").AddComponent<Text>();
        Child(Child(screen, "b"), "Text_name").AddComponent<Text>();
        // Declared outside the using block so that its entries can be read after the scope has
        // closed.
        var log = new LogScope();
        using (log)
        {
            Assert.Same(first, UIFieldsExporter.ExportFields(screen.Transform)["Text_name"]);
        }
        // The duplicate is logged at error level although its text says Warning; the message is
        // matched with its exact spelling.
        Assert.Contains("Warning:Text_name dumplicate! skip!", log.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Message));
    }

    /// <summary>
    /// In the third case GO_x and Foo are not groups and drop out, Com_part is one and stays, and
    /// the parts are lowered and joined with dots: dlg.com_part.text_b.
    /// </summary>
    [Theory]
    [InlineData("dlgbag", "UIList_items/Text_title", "dlgbag.uilist_items.text_title")]
    [InlineData("Dlg", "Text_A", "dlg.text_a")]
    [InlineData("Dlg", "GO_x/Com_part/Foo/Text_B", "dlg.com_part.text_b")]
    public void The_code_of_a_text_names_its_groups_outermost_first(string dlgName, string path, string code)
    {
        var node = new GameObject(dlgName);
        // Each step descends one level, so node ends as the last name in the path, which then
        // receives the Text.
        foreach (var name in path.Split('/')) node = Child(node, name);
        Assert.Equal(code, UIFieldsExporter.GetCodeId(dlgName, node.AddComponent<Text>()));
    }

    /// <summary>
    /// A group name needs a known group prefix at its very start, followed by an underscore: UIList
    /// alone lacks the underscore, _UIList starts too early, and UIButton is not a group prefix.
    /// </summary>
    [Theory]
    [InlineData("UIList_items", true)]
    [InlineData("Com_panel", true)]
    [InlineData("UIButton_ok", false)]
    [InlineData("_UIList", false)]
    [InlineData("UIList", false)]
    public void Group_names_are_told_by_their_prefix(string name, bool group) => Assert.Equal(group, UIFieldsExporter.BGroupName(name));

    [Fact]
    public void A_nested_group_exports_its_own_fields_once_and_hides_them_from_the_screen()
    {
        var screen = new GameObject("dlg");
        var group = Child(screen, "UINestedGroup_tabs");
        var inside = Child(group, "Image_tab").AddComponent<Image>();
        var nested = group.AddComponent<UINestedGroup>();
        // The screen's single entry is the group itself, which also proves that Image_tab did not
        // leak into the screen's fields.
        Assert.Same(nested, Assert.Single(UIFieldsExporter.ExportFields(screen.Transform)).Value);
        Assert.Same(inside, nested.uiBehaviourDict["Image_tab"]);
        // Added after the group's export: a second Init must not walk again, so the count stays at
        // one.
        Child(group, "Image_late").AddComponent<Image>();
        nested.Init();
        Assert.Single(nested.uiBehaviourDict);
        Assert.Equal("Can't set fields", Assert.Throws<InvalidOperationException>(() => nested.m_Fields = null!).Message);
    }

    [Fact]
    public void The_component_exports_once_and_refuses_written_fields()
    {
        var screen = new GameObject("dlg");
        screen.AddComponent<RectTransform>();
        Child(screen, "Text_title").AddComponent<Text>();
        var component = screen.AddComponent<UIComponent>();
        // The fields are there right after AddComponent, before any frame has run, whereas started
        // turns true only with the next frame.
        Assert.Single(component.uiBehaviourDict);
        Assert.False(component.started);
        _ui.Frames(1);
        Assert.True(component.started);
        component.Init();
        Assert.Single(component.uiBehaviourDict);
        Assert.Null(component.InitStaticFields());
        var e = Assert.Throws<InvalidOperationException>(() => component.m_Fields = null!);
        Assert.Equal("Can't set fields", e.Message);
        component.SetActive(false);
        Assert.False(component.GetActiveState());
    }

    /// <summary>
    /// Taken from the table itself, so a prefix added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> Prefixes => new(UIFieldsExporter.PrefixTable.Keys);

    [Theory]
    [MemberData(nameof(Prefixes))]
    public void Every_prefix_exports_its_own_class_and_groups_hide_their_subtree(string prefix)
    {
        var screen = new GameObject("dlg");
        var child = Child(screen, prefix + "_x");
        // Switched off before its component is added, so the component has not woken when the
        // export looks for it.
        child.SetActive(false);
        var type = UIFieldsExporter.PrefixTable[prefix].behaviourType;
        // Apart from GO, which has no class, and Com, which stands for UIComponent, a prefix must
        // equal its class name.
        Assert.Equal(prefix switch { "GO" => null, "Com" => nameof(UIComponent), _ => prefix }, type?.Name);
        // the layout-group base is abstract: any of its forms answers for it
        Engine.Object expected = type == null ? child : child.AddComponent(type.IsAbstract ? typeof(HorizontalLayoutGroup) : type);
        Child(child, "GO_under");

        var fields = UIFieldsExporter.ExportFields(screen.Transform);

        Assert.Same(expected, fields[prefix + "_x"]);
        // GO_under shows up beneath an ordinary prefix such as Button and is hidden beneath a
        // group prefix such as UIList.
        Assert.Equal(!UIFieldsExporter.BGroupName(prefix + "_x"), fields.ContainsKey("GO_under"));
    }

    [Fact]
    public void The_export_initialises_lists_tables_bars_and_tween_players_that_have_not_woken()
    {
        var screen = new GameObject("dlg");
        var asleep = Child(screen, "GO_asleep");
        // Everything built below this object stays inactive in the hierarchy, so what is checked
        // at the end cannot come from the components waking. GO is not a group prefix, so the walk
        // still passes through.
        asleep.SetActive(false);
        var listObject = Child(asleep, "UIList_rows");
        Child(listObject, "row0").AddComponent<UIListItem>();
        Child(listObject, "row1").AddComponent<UIListItem>();
        var list = listObject.AddComponent<UIList>();
        var barObject = Child(asleep, "UIProgressbar_hp");
        var slider = barObject.AddComponent<Slider>();
        // The bar is expected to find its fill image by way of the slider's FillRect.
        slider.FillRect = Child(barObject, "fill").AddComponent<Image>().RectTransform;
        var bar = barObject.AddComponent<UIProgressbar>();
        var tableObject = Child(asleep, "UITableView_items");
        var row = Child(tableObject, "row").AddComponent<UIListItem>();
        var table = tableObject.AddComponent<UITableView>();
        table.prototype = row;
        var target = Child(asleep, "target");
        target.AddComponent<TweenAnimation>().OnComplete.AddListener(() => { });
        var tweens = Child(asleep, "UIPlayTweens_show").AddComponent<UIPlayTweens>();
        // Registered before the export, after which the target's one tween must be listed among
        // those that do not loop.
        tweens.AddTweenTarget(target, "", false);

        UIFieldsExporter.ExportFields(screen.Transform);

        Assert.Equal(2, list.count);
        Assert.NotNull(bar.fillImage);
        // ActiveSelf ignores the inactive parent, so false here means the row itself was switched
        // off when the table was initialised as its prototype's owner.
        Assert.False(row.GameObject.ActiveSelf);
        Assert.Single(tweens.GetTweenTargets()[0].mTweens_NotLoop);
    }
}
