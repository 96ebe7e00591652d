/*
 * Runs ActionSettings.ReLoadAll over a fixture tree and checks what it leaves behind: registered
 * hosts, action files written or moved to the trash, read-only hosts and error texts. Tests that
 * expect a good reload go through Loaded, which makes a tree current, lets the test change it and
 * then reloads; those that need a failure or an earlier snapshot take these steps themselves. The
 * settings are static, so a reload replaces the state that the previous test left. What was saved
 * is judged by reading the file from disk, not by the host in memory.
 */
using SkillEditor.Tests.Support;
using xml.cfg.skill;

namespace SkillEditor.Tests;

/// <summary>
/// xunit runs the classes of one collection one after another, so none of them can reload the
/// static settings in the middle of a test here.
/// </summary>
[Collection(EditorCollection.Name)]
public class ReloadTests
{
    /// <summary>
    /// The order matters: the tree must be current before the reload, and the change has to be on
    /// disk by then because the reload reads the files. An empty result means success, so a test
    /// that expects a load failure cannot use this helper.
    /// </summary>
    private static FixtureTree Loaded(Action<FixtureTree>? change = null)
    {
        var tree = new FixtureTree().Use();
        change?.Invoke(tree);
        Assert.Equal("", ActionSettings.ReLoadAll());
        return tree;
    }

    [Fact]
    public void The_reload_registers_a_host_per_edited_model_and_writes_the_missing_files()
    {
        FixtureTree tree = Loaded();

        Assert.True(ActionSettings.SkillConfigInited);
        // Compared in order, so both a model added to the fixture and a different order of
        // registration break this list.
        Assert.Equal(["模型基类", "怪物基类", "玩家基类", "monster_wolf", "monster_bat", "player_m", "npc_guard", "tpl_humanoid", "cg_actor", "pet_fox"],
            ActionSettings.AllHosts.Select(h => h.ModelName));
        Assert.Equal("tpl_humanoid", Assert.Single(ActionSettings.AllTemplateHosts).hostname);
        Assert.Same(ActionSettings.GetActionHost("tpl_humanoid"), ActionSettings.AllTemplateHosts[0].ActionHost);
        Assert.Equal(["SelfModel", "Template", "OtherModel"], ActionSettings.ActionSourceType);

        // A separate record reads the files from disk, so the base names checked are the ones in
        // the files. Loading a second file into the same record replaces the first one's base
        // name.
        var fresh = new xml.cfg.skill.ModelActions();
        fresh.LoadAConfig(tree.ActionFile("monster_bat"));
        Assert.Equal("怪物基类", fresh.basemodelname);
        fresh.LoadAConfig(tree.ActionFile("cg_actor"));
        Assert.Equal("模型基类", fresh.basemodelname);
        // This base type is registered as a host like the others, but the reload writes no file
        // for it.
        Assert.False(File.Exists(tree.ActionFile("模型基类")));
        Assert.Equal("", ActionSettings.GetActionHost("怪物基类")!.DefaultBaseModelName);
        Assert.Single(ActionSettings.CustomModelType.modeltypes);
    }

    [Fact]
    public void Files_of_models_gone_from_the_resource_config_move_to_the_trash_folder()
    {
        FixtureTree tree = Loaded(t =>
        {
            // kept.xml lies in a subfolder and names no model of the resource config. The reload
            // leaves it where it is, and the check report still lists it.
            Directory.CreateDirectory(Path.Combine(t.Csv, "skill/modelactions/old"));
            File.WriteAllText(Path.Combine(t.Csv, "skill/modelactions/old/kept.xml"), "<root/>");
        });

        Assert.False(File.Exists(tree.ActionFile("gone_model")));
        // CopiesOf looks a model up by name and returns full paths, so the folder part can be
        // compared directly.
        string trashed = Assert.Single(ActionTrash.CopiesOf("gone_model"));
        Assert.Equal(Path.Combine(tree.Csv, "skill/modelactions/trash"), Path.GetDirectoryName(trashed));
        Assert.True(File.Exists(Path.Combine(tree.Csv, "skill/modelactions/old/kept.xml")));
        // The report asks about files still in the action folder, not about the one already moved.
        Assert.Contains("模型kept.xml 在 Model.csv已经不存在,请确认后删除！", ActionSettings.GetCheckActionInfo());
        Assert.DoesNotContain("gone_model", ActionSettings.GetCheckActionInfo());
    }

    [Fact]
    public void The_trash_keeps_every_copy_of_a_file_removed_twice_and_leaves_backups_beside_their_files()
    {
        FixtureTree tree = Loaded(t =>
        {
            // One backup belongs to a file that is about to leave, the other to a file that stays.
            // Only the first may move.
            File.WriteAllText(t.ActionFile("gone_model") + ".bak", "first backup");
            File.WriteAllText(t.ActionFile("monster_wolf") + ".bak", "wolf backup");
        });
        // The backup follows its file and takes the trashed file's name plus .bak, so the pair can
        // still be matched in the trash.
        string first = Assert.Single(ActionTrash.CopiesOf("gone_model"));
        Assert.Equal("first backup", File.ReadAllText(first + ".bak"));
        Assert.Equal("wolf backup", File.ReadAllText(tree.ActionFile("monster_wolf") + ".bak"));

        // The file comes back (restored by hand) and its model is removed again: the second move keeps the first copy.
        File.WriteAllText(tree.ActionFile("gone_model"), "<root><modelname>gone_model</modelname></root>");
        Assert.Equal("", ActionSettings.ReLoadAll());

        List<string> copies = ActionTrash.CopiesOf("gone_model");
        Assert.Equal(2, copies.Count);
        Assert.Contains(first, copies);
        // With the first path filtered out, what remains must be the text just written. Together
        // with the distinct count below, this shows that neither copy overwrote the other.
        Assert.Equal(["<root><modelname>gone_model</modelname></root>"], copies.Where(c => c != first).Select(File.ReadAllText));
        Assert.Equal(2, copies.Select(File.ReadAllText).Distinct().Count());
        Assert.True(File.Exists(tree.ActionFile("monster_wolf") + ".bak"));
    }

    [Fact]
    public void A_model_whose_old_file_is_in_the_trash_gets_no_empty_file_from_the_reload()
    {
        FixtureTree tree = Loaded(t =>
        {
            Directory.CreateDirectory(Path.Combine(t.Csv, "skill/modelactions/trash"));
            // The wolf is still in the resource config, so without the copy in the trash the
            // reload would write a new file for it.
            File.Move(t.ActionFile("monster_wolf"), Path.Combine(t.Csv, "skill/modelactions/trash/monster_wolf.20260101-120000.xml"));
        });

        Assert.False(File.Exists(tree.ActionFile("monster_wolf")));
        // KeyOf drops the stamp between model name and extension, which is how a trashed file is
        // matched to its model again.
        Assert.Equal("monster_wolf", ActionTrash.KeyOf(Assert.Single(ActionTrash.CopiesOf("monster_wolf"))));
        // Having no file does not make a host read-only; a file that exists but cannot be parsed
        // does.
        Assert.False(ActionSettings.GetActionHost("monster_wolf")!.IsReadOnly);
    }

    [Fact]
    public void Hosts_resolve_their_base_template_and_preview_parts()
    {
        // Capturing starts before the reload, so errors logged while the hosts are being resolved
        // are caught as well.
        using var log = new LogCapture();
        Loaded();
        ActionHost wolf = ActionSettings.GetActionHost("monster_wolf")!;
        ActionHost player = ActionSettings.GetActionHost("player_m")!;
        ActionHost guard = ActionSettings.GetActionHost("npc_guard")!;

        // A host without a template reports NoneName and not null or an empty string.
        Assert.Equal(("怪物基类", ActionHost.NoneName, "monster_wolf【monster_wolf】"), (wolf.BaseModelName, wolf.TemplateModelName, wolf.ModelPathName));
        Assert.Equal((2f, 1.8f, 0.5f, 0.3f), (wolf.ModelScale, wolf.ModelHeight, wolf.ModelRaidus, wolf.ModelRaidusMin));
        Assert.Contains("wolf_claw leftresource resourceconfig not found", log.Errors);
        // A weapon missing from the resource config is logged and leaves the slot null; the reload
        // itself still succeeds.
        Assert.Null(wolf.LeftWeapon);
        // A base model that the resource config does not know leaves the chain at the host itself.
        Assert.Equal((ActionHost.NoneName, "tpl_humanoid"), (guard.BaseModelName, guard.TemplateModelName));
        Assert.Equal("weapon_sword", player.RightWeapon!.index);
        Assert.Equal("dress_m", player.Armor!.index);
        Assert.Equal("weapon_sword", ActionSettings.GetActionHost("pet_fox")!.RightWeapon!.index);
        // The player flag for actions also holds for the player base type, not just for concrete
        // player models.
        Assert.True(player.IsPlayer && player.IsPlayerAction && ActionSettings.GetActionHost("玩家基类")!.IsPlayerAction);
        Assert.False(wolf.Missing);
        // The bat counts as Missing although its action file can be read after a reload, so this
        // flag does not speak about that file.
        Assert.True(ActionSettings.GetActionHost("monster_bat")!.Missing);
    }

    [Fact]
    public void A_model_has_its_own_actions_and_the_inherited_ones_it_does_not_hide()
    {
        Loaded();
        ActionHost player = ActionSettings.GetActionHost("player_m")!;

        // Only attack01 is the player's own; idle and run come from its base type. The base has an
        // attack01 too, which the player's entry hides, so the name appears once.
        Assert.Equal(["attack01", "idle", "run"], player.AllActions.Select(a => a.actionname));
        Assert.Equal(1.2f, player.AllActions[0].actionspeed);
        // The bind effect action is kept out of AllActions, so callers that list a model's actions
        // do not meet it.
        Assert.DoesNotContain(ActionSettings.GetActionHost("monster_wolf")!.AllActions, a => a.actionname == ActionSettings.BindEffectAction);
        // GetActionHost on a host returns the model that supplies the action: the base type for an
        // inherited one, the host itself for its own.
        Assert.Equal("玩家基类", player.GetActionHost("idle")!.ModelName);
        Assert.Same(player, player.GetActionHost("attack01"));
        Assert.True(player.IsCommonAction("run"));
        Assert.False(player.IsCommonAction("attack01"));

        var skillRows = new List<ShowAction>();
        player.InitShowSkillActions(ref skillRows);
        // The row is marked Override and not Self because the base type has an action of the same
        // name.
        Assert.Equal([("attack01", ShowAction.ActionType.Override)], skillRows.Select(r => (r.action.actionname, r.actionType)));
        Assert.Equal("重写", skillRows[0].ActionTypeName);

        var common = new List<ShowAction>();
        var other = new List<ShowAction>();
        player.InitShowCommonActions(ref common, ref other);
        Assert.Empty(other);
        Assert.Equal(["idle", "run"], common.Select(r => r.action.actionname));
        Assert.All(common, r => Assert.Equal(ShowAction.ActionType.Parent, r.actionType));
        // The row holds a copy of the inherited action, so editing the row does not change the
        // base type for its other models.
        Assert.NotSame(ActionSettings.GetActionHost("玩家基类")!.ModelActions[0], common[0].action);
        // The override entry, in contrast, is the host's own object, so a change made through the
        // row reaches the host at once.
        Assert.Same(player.GetOverrideAction("run"), common[1].overrideaction);
        Assert.Equal("player_m_run", common[1].Indentification);
    }

    [Fact]
    public void Saving_writes_the_whole_model_with_the_rows_laid_over_it()
    {
        FixtureTree tree = Loaded();
        ActionHost player = ActionSettings.GetActionHost("player_m")!;
        var common = new List<ShowAction>();
        var other = new List<ShowAction>();
        player.InitShowCommonActions(ref common, ref other);
        ShowAction run = common.Single(r => r.action.actionname == "run");
        // The row's entry is replaced as a whole, so the saved one must have effect 9 and no key
        // left over from the earlier entry.
        run.overrideaction = new OverrideAction();
        run.overrideaction.effects[9] = new OverrideEffect();

        // A filtered skill list shows nothing: the skill action must survive the save all the same.
        player.Save(new GUIList<ShowAction> { Items = [new() { Value = run }] }, new GUIList<ShowAction>(), new GUIList<ShowAction>());

        // Read back from disk, since the host's memory would not show whether an action was lost
        // in writing.
        var saved = new xml.cfg.skill.ModelActions();
        saved.LoadAConfig(tree.ActionFile("player_m"));
        Assert.Equal(["attack01"], saved.skillactions.Keys);
        // An inherited row is saved only as an override entry. Were it also written to the
        // actions, the model would gain a copy that hides the base type's action.
        Assert.Empty(saved.actions);
        Assert.Equal([9], saved.overrideactions["run"].effects.Keys);
        Assert.Equal("玩家基类", saved.basemodelname);
    }

    [Fact]
    public void A_file_that_cannot_be_read_makes_its_host_read_only_and_is_never_written()
    {
        FixtureTree tree = new FixtureTree().Use();
        // The XML breaks off before its closing tags, so parsing fails although the file exists.
        File.WriteAllText(tree.ActionFile("monster_wolf"), "<root><modelname>monster_wolf");
        // Taken before the reload, so the comparison at the end covers both the reload and the
        // refused save.
        byte[] before = File.ReadAllBytes(tree.ActionFile("monster_wolf"));
        using var log = new LogCapture();

        // One bad action file does not fail the reload. The trouble shows in the log and on that
        // host, while a bad config table gives a failure text.
        Assert.Equal("", ActionSettings.ReLoadAll());
        ActionHost wolf = ActionSettings.GetActionHost("monster_wolf")!;

        Assert.True(wolf.IsReadOnly);
        Assert.Contains(log.Errors, e => e.Contains("monster_wolf.xml"));
        Assert.Throws<InvalidOperationException>(() => wolf.Save(new(), new(), new()));
        Assert.Equal(before, File.ReadAllBytes(tree.ActionFile("monster_wolf")));
    }

    [Fact]
    public void A_broken_data_tree_reports_the_config_load_failure()
    {
        FixtureTree tree = new FixtureTree().Use();
        File.WriteAllText(Path.Combine(tree.Data, "config/csv/skill/skilldmg.data"), "x");
        // The failure comes back as text and not as an exception: a fixed prefix, then details
        // that name the data folder.
        string result = ActionSettings.ReLoadAll();
        Assert.StartsWith(ActionSettings.ConfigLoadFailed, result);
        Assert.Contains(tree.Data + "config/csv", result);
    }

    /// <summary>A table line that does not read is named with its table and line, in the reload's text and in check's output.</summary>
    [Theory]
    [InlineData(22, "zz", ": line 22: ")]
    [InlineData(0, null, ": ")]
    public void A_corrupt_config_table_is_named_with_its_file_and_line(int line, string? text, string named)
    {
        // Two kinds of damage are tried: a line replaced by text that does not parse, reported
        // with its number, and a deleted table, where no line can be named and the colon follows
        // the path directly.
        FixtureTree tree = FixtureTree.Sample().Use();
        string table = Path.Combine(tree.Data, "config/csv/resource/resourceconfig.data");
        if (text is null)
            File.Delete(table);
        else
        {
            string[] lines = File.ReadAllLines(table);
            // Line numbers in the message start at 1, so 22 stands for index 21 of the array.
            lines[line - 1] = text;
            File.WriteAllLines(table, lines);
        }

        string result = ActionSettings.ReLoadAll();
        var error = new StringWriter();
        // The same damage goes through the command line, which must return 1 and write the table's
        // name to the error writer.
        int code = CommandLine.Run(["check", .. tree.Options], new StringWriter(), error);

        Assert.StartsWith(ActionSettings.ConfigLoadFailed, result);
        Assert.Contains(tree.Data + "config/csv/resource/resourceconfig.data" + named, result);
        Assert.Equal(1, code);
        Assert.Contains("/resource/resourceconfig.data" + named, error.ToString());
    }

    [Fact]
    public void A_rename_moves_the_override_entries_of_other_hosts_in_memory_only()
    {
        FixtureTree tree = Loaded();
        ActionHost player = ActionSettings.GetActionHost("player_m")!;
        byte[] before = File.ReadAllBytes(tree.ActionFile("player_m"));

        // The first argument names the model whose action was renamed. The player overrides the
        // inherited run, so its entry moves to the new key; otherwise it would point at an action
        // that no longer exists.
        player.OnActionReName("玩家基类", "run", "sprint");

        Assert.True(player.OverrideActions.ContainsKey("sprint"));
        Assert.False(player.OverrideActions.ContainsKey("run"));
        // The moved key lives only in memory until a save, so the host has to report the change as
        // unsaved.
        Assert.True(player.HasUnsavedChanges);
        Assert.Equal(before, File.ReadAllBytes(tree.ActionFile("player_m")));
        // A rename reported for the player itself leaves its own override keys alone: sprint stays
        // and does not become dash.
        player.OnActionReName("player_m", "sprint", "dash");
        Assert.True(player.OverrideActions.ContainsKey("sprint"));
    }

    [Fact]
    public void Labels_and_track_names()
    {
        // A type without a label gives the text NULL rather than an exception.
        Assert.Equal("NULL", ActionSettings.GetEffectTypeLabel(14));
        Assert.Equal("跟随骨骼(目标)", ActionSettings.GetEffectTypeLabel(7));
        // An empty name leaves only prefix and number; otherwise the name follows in brackets.
        Assert.Equal("特效2", ActionSettings.GetTrackName("特效", "", 2));
        Assert.Equal("特效2(a)", ActionSettings.GetTrackName("特效", "a", 2));
        Assert.Equal("x(readonly)", ActionSettings.GetActionName("x", true));
        // Labels and values are parallel lists: the position of 3 among the values selects its
        // label, so both must change together.
        Assert.Equal("左手（Bip001 L Hand）", ActionSettings.BindTypeLabels[ActionSettings.BindTypeValues.IndexOf(3)]);
        Assert.Equal(17, ActionSettings.BindTypeLabels.Count);
    }

    [Fact]
    public void Rows_sort_by_kind_and_name_their_flags()
    {
        Loaded();
        ActionHost host = ActionSettings.GetActionHost("player_m")!;
        // The kind is set by hand after construction, so the sort can be tested without hosts that
        // would produce each kind.
        ShowAction Row(string name, ShowAction.ActionType type) => new(host, new ModelAction { actionname = name }, null) { actionType = type };
        var rows = new List<ShowAction>
        {
            Row("p1", ShowAction.ActionType.Parent), Row("s1", ShowAction.ActionType.Self), Row("o1", ShowAction.ActionType.Override),
            Row("p2", ShowAction.ActionType.Parent), Row("s2", ShowAction.ActionType.Self),
        };
        ShowAction.SortShowAction(rows);
        // The kinds come in the order Self, Override, Parent, whatever order the rows had before.
        Assert.Equal(["s1", "s2", "o1", "p1", "p2"], rows.Select(r => r.action.actionname));

        // Three flags give three names, each followed by a space, so the expected text ends in
        // one.
        rows[0].action.animselecttype = 8 | 2 | 32;
        Assert.Equal("战斗 UI 动态加载 ", rows[0].AnimSelectTypeName);
        rows[0].action.actionsourcetype = "OtherModel";
        rows[0].action.othermodelname = "monster_wolf";
        Assert.Equal(("OtherModel:monster_wolf", "Red"), (rows[0].ActionSourceTypeInfo, rows[0].ActionSourceTypeGUIStyle.Name));
        // After the sort, index 3 is p1, an inherited row. Overriding it changes its kind in
        // place.
        rows[3].Override();
        Assert.Equal(ShowAction.ActionType.Override, rows[3].actionType);
    }
}
