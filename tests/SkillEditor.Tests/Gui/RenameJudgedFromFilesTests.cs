using SkillEditor.Tests.Support;
using xml.cfg.skill;

namespace SkillEditor.Tests.Gui;

/// <summary>
/// A rename of the base's "run" to "sprint", its followers (the player, and in some trees the pet) moving their
/// override entries along, killed once the base's file holds its new text, then damaged by hand: judged from its
/// files at the next start, it ends all old or all new, or is refused naming what stops it and the command out,
/// never told finished over a split set.
/// </summary>
[Collection(EditorCollection.Name)]
public class RenameJudgedFromFilesTests
{
    private const string Base = "玩家基类", Player = "player_m", Pet = "pet_fox";

    private sealed class Killed : Exception;

    private static ModelActions Saved(string file)
    {
        var saved = new ModelActions();
        saved.LoadAConfig(file);
        return saved;
    }

    private static string Shared(FixtureTree tree) => Path.Combine(tree.Root, "shared");

    private static string Folder(FixtureTree tree) => Path.GetDirectoryName(tree.ActionFile(Player))!;

    /// <summary>The tree: the pet a second follower ("and the pet"), the player's or the base's file a link into a shared folder.</summary>
    private static FixtureTree Tree(string layout)
    {
        var tree = new FixtureTree();
        if (layout.Contains("and the pet", StringComparison.Ordinal))
        {
            string player = File.ReadAllText(tree.ActionFile(Player));
            string overrides = player[player.IndexOf("<overrideactions>", StringComparison.Ordinal)..player.IndexOf("</root>", StringComparison.Ordinal)];
            File.WriteAllText(tree.ActionFile(Pet), $"<root type=\"ModelActions\">\n<modelname>{Pet}</modelname>\n<basemodelname>{Base}</basemodelname>\n"
                + $"<templatemodelname></templatemodelname>\n<actions>\n</actions>\n<skillactions>\n</skillactions>\n{overrides}</root>\n");
        }
        string? linked = layout.StartsWith("linked player", StringComparison.Ordinal) ? Player : layout.StartsWith("linked base", StringComparison.Ordinal) ? Base : null;
        if (linked is not null)
        {
            Directory.CreateDirectory(Shared(tree));
            string there = Path.Combine(Shared(tree), linked + ".xml");
            File.Move(tree.ActionFile(linked), there);
            File.CreateSymbolicLink(tree.ActionFile(linked), there);
        }
        return tree;
    }

    /// <summary>The models whose override entries follow the rename: the pet's file, made empty by a reload in other trees, overrides nothing there.</summary>
    private static string[] Followers(FixtureTree tree) =>
        File.Exists(tree.ActionFile(Pet)) && Saved(tree.ActionFile(Pet)).overrideactions.Count > 0 ? [Player, Pet] : [Player];

    /// <summary>The tree after the rename was killed once the base's file took its new text: each follower's copy beside its file.</summary>
    private static FixtureTree CutOff(string layout)
    {
        FixtureTree tree = Tree(layout);
        string baseFile = tree.ActionFile(Base);
        using var editor = new EditorHarness(new GuiOptions(Base, "run"), tree: tree);
        editor.Session.Message += m =>
        {
            if (m == "已保存 " + baseFile)
                throw new Killed();
        };
        editor.Session.Select(editor.Session.Document!.Cutscene.GetActionGroup<BaseTrackGroup>()!.Animation);
        Assert.Null(editor.Window.Inspector.Enter("actionname", "sprint"));
        Assert.False(editor.Session.Save());
        Assert.True(Saved(baseFile).actions.ContainsKey("sprint"));
        Assert.All(Followers(tree), f => Assert.True(Saved(tree.ActionFile(f)).overrideactions.ContainsKey("run")));
        return tree;
    }

    /// <summary>The rename's own files left in the tree: its journals, copies and markers.</summary>
    private static string[] SetFiles(FixtureTree tree) =>
        [.. new[] { Folder(tree), Shared(tree) }.Where(Directory.Exists).SelectMany(f => Directory.GetFiles(f, ".*")).Order(StringComparer.Ordinal)];

    private static string CopyOf(FixtureTree tree, string model)
    {
        string file = Path.GetFileName(tree.ActionFile(model));
        return Assert.Single(SetFiles(tree), f => Path.GetFileName(f).StartsWith($".{file}.", StringComparison.Ordinal) && f.EndsWith(".rename", StringComparison.Ordinal));
    }

    private static void Cut(string file) => File.WriteAllBytes(file, File.ReadAllBytes(file)[..(int)(new FileInfo(file).Length / 2)]);

    private static void DeleteJournals(FixtureTree tree)
    {
        File.Delete(Path.Combine(Folder(tree), ActionFileSet.JournalName));
        File.Delete(Path.Combine(Folder(tree), ActionFileSet.SecondJournalName));
    }

    /// <summary>
    /// What a kill while the copies were still being written leaves, once both journals are deleted: every file as it
    /// was, the player's copy and no other. Made from the cut-off set: the base gets its text back from its backup,
    /// and everything else of the set goes.
    /// </summary>
    private static void KilledDuringTheCopies(FixtureTree tree)
    {
        string keep = CopyOf(tree, Player);
        File.Copy(tree.ActionFile(Base) + ".bak", tree.ActionFile(Base), overwrite: true);
        foreach (string left in SetFiles(tree).Where(f => f != keep))
            File.Delete(left);
    }

    private static void Damage(FixtureTree tree, string damage)
    {
        switch (damage)
        {
            case "killed during the copies, journals deleted":
                KilledDuringTheCopies(tree);
                break;
            case "killed during the copies, journals deleted, the copy cut":
                KilledDuringTheCopies(tree);
                Cut(CopyOf(tree, Player));
                break;
            case "the pet's copy deleted":
                File.Delete(CopyOf(tree, Pet));
                break;
            case "journals deleted":
                DeleteJournals(tree);
                break;
            case "the player's copy cut":
                Cut(CopyOf(tree, Player));
                break;
            case "journals deleted, the player's copy cut":
                DeleteJournals(tree);
                Cut(CopyOf(tree, Player));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage));
        }
    }

    /// <summary>Whether every file holds the rename (true) or every file holds what it did before it (false); never some of each, and nothing of the set is left.</summary>
    private static bool Renamed(FixtureTree tree)
    {
        ModelActions baseActions = Saved(tree.ActionFile(Base));
        bool renamed = baseActions.actions.ContainsKey("sprint");
        Assert.NotEqual(renamed, baseActions.actions.ContainsKey("run"));
        foreach (string follower in Followers(tree))
        {
            ModelActions actions = Saved(tree.ActionFile(follower));
            Assert.Equal(renamed, actions.overrideactions.ContainsKey("sprint"));
            Assert.NotEqual(renamed, actions.overrideactions.ContainsKey("run"));
        }
        Assert.Empty(SetFiles(tree));
        Assert.False(ActionFileSet.Pending);
        return renamed;
    }

    /// <summary>A tree, a damage, the way out that ends it (the other is refused), where it is taken, and whether the set ends renamed.</summary>
    public static TheoryData<string, string, string, string, bool> WaysOut => new()
    {
        { "and the pet", "killed during the copies, journals deleted", "rename-takeback", "rename-finish", false },
        { "and the pet", "killed during the copies, journals deleted", EditorSession.TakeBackRenameChoice, "rename-finish", false },
        { "and the pet", "killed during the copies, journals deleted, the copy cut", "rename-takeback", "rename-finish", false },
        { "and the pet", "the pet's copy deleted", "rename-takeback", "rename-finish", false },
        { "and the pet", "the pet's copy deleted", EditorSession.TakeBackRenameChoice, "rename-finish", false },
        { "linked player", "journals deleted", "rename-finish", "rename-takeback", true },
        { "linked player and the pet", "journals deleted", "rename-finish", "rename-takeback", true },
        { "linked player and the pet", "journals deleted", EditorSession.FinishRenameChoice, "rename-takeback", true },
        { "linked base", "the player's copy cut", "rename-takeback", "rename-finish", false },
        // no journal to go by: the base gets its text back from the backup beside the name its save knows it by
        { "plain", "journals deleted, the player's copy cut", "rename-takeback", "rename-finish", false },
        { "linked base", "journals deleted, the player's copy cut", EditorSession.TakeBackRenameChoice, "rename-finish", false },
    };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void A_damaged_rename_is_told_at_the_next_start_and_ends_all_old_or_all_new(string layout, string damage, string wayOut, string refused, bool renamed)
    {
        FixtureTree tree = CutOff(layout);
        Damage(tree, damage);
        Dictionary<string, byte[]> damaged = tree.Snapshot();

        using var editor = new EditorHarness(new GuiOptions(Player), tree: tree);

        // told with the command out, nothing moved on its own, and no save goes in
        Assert.NotNull(ActionFileSet.Damage);
        Assert.Contains(wayOut.StartsWith("rename-", StringComparison.Ordinal) ? wayOut : renamed ? "rename-finish" : "rename-takeback", ActionFileSet.Damage);
        Assert.NotNull(Engine.UI.ModalDialog.Current);
        Assert.False(editor.Session.Save());
        var checkError = new StringWriter();
        Assert.Equal(1, CommandLine.Run(["check", .. tree.Options], new StringWriter(), checkError));
        Assert.Contains(ActionFileSet.Damage, checkError.ToString());
        // the other way is refused by name and changes nothing
        var refusal = new StringWriter();
        Assert.Equal(1, CommandLine.Run([refused, .. tree.Options], new StringWriter(), refusal));
        Assert.Contains(ActionFileSet.Journal, refusal.ToString());
        Dictionary<string, byte[]> after = tree.Snapshot();
        Assert.Equal(damaged.Keys.Order(), after.Keys.Order());
        Assert.All(damaged, f => Assert.Equal(f.Value, after[f.Key]));

        if (wayOut.StartsWith("rename-", StringComparison.Ordinal))
        {
            var output = new StringWriter();
            Assert.Equal(0, CommandLine.Run([wayOut, .. tree.Options], output, new StringWriter()));
            Assert.NotEqual("", output.ToString());
        }
        else
            editor.Answer(wayOut);

        Assert.Equal(renamed, Renamed(tree));
        Assert.Null(ActionFileSet.Damage);
        Assert.Equal("", ActionSettings.ReLoadAll());
        Assert.All(Followers(tree), f => Assert.Empty(ActionSettings.GetActionHost(f)!.OrphanedOverrides()));
        Assert.True(File.ResolveLinkTarget(tree.ActionFile(Player), returnFinalTarget: false) is not null == layout.StartsWith("linked player", StringComparison.Ordinal));
        Assert.True(File.ResolveLinkTarget(tree.ActionFile(Base), returnFinalTarget: false) is not null == layout.StartsWith("linked base", StringComparison.Ordinal));
    }

    [Fact]
    public void A_journal_whose_ready_flag_was_set_back_by_hand_after_a_file_moved_is_finished_by_the_next_start()
    {
        FixtureTree tree = CutOff("and the pet");
        string journal = Path.Combine(Folder(tree), ActionFileSet.JournalName);
        System.Text.Json.Nodes.JsonNode record = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(journal))!;
        record["Ready"] = false;
        File.WriteAllText(journal, record.ToJsonString());

        using var editor = new EditorHarness(new GuiOptions(Player), tree: tree);

        Assert.True(Renamed(tree));
        Assert.Null(ActionFileSet.Damage);
        Assert.DoesNotContain(ActionSettings.ReloadChanges, c => c.StartsWith("took back", StringComparison.Ordinal));
        Assert.True(editor.Session.Save());
    }
}
