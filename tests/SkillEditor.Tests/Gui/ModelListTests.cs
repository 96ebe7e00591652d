/*
 * Checks the model list and what can be done with the rows opened from it. The search text and the
 * two filters are set on the session, which works out the matching hosts, and the window's tree
 * must show the same ones. A real click then opens a model through the window, and the last test
 * tries to edit run-time items and an inherited action, which must answer with a refusal and leave
 * the document clean.
 */
using Engine;
using SkillEditor.Tests.Support;

namespace SkillEditor.Tests.Gui;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters here because ActionSettings
/// is static and shared between editors.
/// </summary>
[Collection(EditorCollection.Name)]
public class ModelListTests
{
    /// <summary>
    /// The three conditions must hold together: "bat" with "怪物" and "野兽" lists nothing, since
    /// monster_bat has that type but is not in that group. "WOLF" finding monster_wolf shows that
    /// the search ignores case.
    /// </summary>
    public static TheoryData<string, string, string, string[]> Filters => new()
    {
        // search, type label, custom group, models listed
        { "", EditorSession.AllLabel, EditorSession.AllLabel, ["模型基类", "怪物基类", "玩家基类", "monster_wolf", "monster_bat", "player_m", "npc_guard", "tpl_humanoid", "cg_actor", "pet_fox"] },
        { "WOLF", EditorSession.AllLabel, EditorSession.AllLabel, ["monster_wolf"] },
        { "", "怪物", EditorSession.AllLabel, ["monster_wolf", "monster_bat"] },
        { "", EditorSession.AllLabel, "野兽", ["monster_wolf"] },
        { "bat", "怪物", "野兽", [] },
        { "基类", "基类", EditorSession.AllLabel, ["模型基类", "怪物基类", "玩家基类"] },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Search_type_and_custom_group_narrow_the_model_list(string search, string type, string group, string[] expected)
    {
        using var editor = new EditorHarness(new GuiOptions());
        EditorSession session = editor.Session;
        session.Search = search;
        session.TypeFilter = EditorSession.TypeOptions.ToList().IndexOf(type);
        session.GroupFilter = EditorSession.GroupOptions.ToList().IndexOf(group);
        // The filters were set on the session and not through the window's controls, so the tree
        // is refreshed by hand before its rows are read.
        editor.Window.RefreshModels();

        // Both sides are sorted, so the order of the list is not checked, but a missing or doubled
        // model fails.
        Assert.Equal(expected.Order(), session.FilteredHosts().Select(h => h.ModelName).Order());
        Assert.Equal(expected.Order(), editor.Window.Models.VisibleNodes.Where(n => n.Node.Value is ActionHost).Select(n => n.Node.Text).Order());
    }

    [Fact]
    public void The_model_list_captions_every_group_the_template_one_among_them()
    {
        using var editor = new EditorHarness(new GuiOptions());

        string[] groups = editor.Window.Models.VisibleNodes.Where(n => n.Node.Value is null).Select(n => n.Node.Text).ToArray();

        Assert.Contains(ActionSettings.TemplateGroupLabel, groups);
        Assert.All(groups, g => Assert.False(int.TryParse(g, out _), $"group '{g}' is a number"));
        Assert.Contains(editor.Window.Models.VisibleNodes, n => n.Node.Value is ActionHost { ModelName: "tpl_humanoid" });
    }

    [Fact]
    public void A_click_on_a_model_opens_it_and_its_rows_show_self_override_and_parent_kinds()
    {
        using var editor = new EditorHarness(new GuiOptions());
        Assert.Null(editor.Window.Models.Selected);
        var rows = editor.Window.Models.VisibleNodes.ToList();
        int wolf = rows.FindIndex(n => n.Node.Text == "monster_wolf");
        // Half a row is added to hit the middle of the row: index 3 with rows 20 high gives y =
        // 70.
        editor.Click(EditorHarness.OnScreen(editor.Window.Models.GameObject, new(40f, (wolf + 0.5f) * editor.Window.Models.RowHeight)));

        Assert.Equal("monster_wolf", editor.Session.Host!.ModelName);
        Assert.Equal("monster_wolf", editor.Window.Models.Selected!.Text);
        Assert.Equal(["新增", "继承"], editor.Session.Rows.Select(r => r.Kind).Distinct().Order());
        Assert.Contains(editor.Window.Actions.VisibleNodes, n => n.Node.Text == "bite" && n.Node.Tag == "新增");
    }

    [Fact]
    public void Inherited_actions_and_run_time_items_show_but_refuse_every_edit()
    {
        using var editor = new EditorHarness();
        EditorSession session = editor.Session;
        ActionCutscene cutscene = session.Document!.Cutscene;
        TimelineItem copy = cutscene.GetActionGroup<RunTimeTrackGroup>()!.GetActions<TimelineItem>().First();
        float start = copy.firetime;
        session.Select(copy);
        editor.Keys(KeyCode.Delete);
        Assert.Equal(ItemEdits.ReadOnlyItem, session.EditSelected(i => ItemEdits.Move(i, start + 0.1f)));
        // The item is found again by its path, so this fails if the Delete key removed it as well
        // as if the move changed its start.
        Assert.Equal(start, ItemPath.Find(session.Document.Cutscene, ItemPath.Of(session.Selected!)!)!.firetime);
        Assert.False(session.IsDirty);

        // A row of kind Parent comes from a base model; opening it gives a document that is
        // read-only as a whole, with a refusal text of its own.
        ShowAction inherited = session.Rows.First(r => r.Row.actionType == ShowAction.ActionType.Parent).Row;
        session.OpenAction(inherited);
        Assert.True(session.Document!.IsReadOnly);
        TimelineItem any = session.Document.Cutscene.AllItems().First();
        session.Select(any);
        Assert.Equal("继承的动作不可编辑！", session.EditSelected(i => ItemEdits.Move(i, 0.3f)));
        Assert.True(editor.Window.Timeline.Rows.SelectMany(r => r.Marks).All(m => m.ReadOnly));
        Assert.False(session.IsDirty);
    }
}
