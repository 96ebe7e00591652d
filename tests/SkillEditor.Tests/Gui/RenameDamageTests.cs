using System.Diagnostics;
using SkillEditor.Tests.Support;
using xml.cfg.skill;

namespace SkillEditor.Tests.Gui;

/// <summary>
/// A rename of the base's "run" to "sprint" cut off after its first file, then its journal or copy damaged by hand:
/// told at the next start, with a way out (the window's prompt or the command line) that ends in one consistent set.
/// A rename whose own file cannot be written is refused before anything is written.
/// </summary>
[Collection(EditorCollection.Name)]
public class RenameDamageTests
{
    private const string Base = "玩家基类", Player = "player_m";

    private sealed class Killed : Exception;

    private static ModelActions Saved(string file)
    {
        var saved = new ModelActions();
        saved.LoadAConfig(file);
        return saved;
    }

    private static void RenameRunToSprint(EditorHarness editor)
    {
        editor.Session.Select(editor.Session.Document!.Cutscene.GetActionGroup<BaseTrackGroup>()!.Animation);
        Assert.Null(editor.Window.Inspector.Enter("actionname", "sprint"));
    }

    /// <summary>The tree after a rename killed once the base's file holds its new text, the player's still in its copy.</summary>
    private static FixtureTree CutOffRename()
    {
        var tree = new FixtureTree();
        string baseFile = tree.ActionFile(Base);
        using var editor = new EditorHarness(new GuiOptions(Base, "run"), tree: tree);
        editor.Session.Message += m =>
        {
            if (m == "已保存 " + baseFile)
                throw new Killed();
        };
        RenameRunToSprint(editor);
        Assert.False(editor.Session.Save());
        Assert.True(Saved(baseFile).actions.ContainsKey("sprint"));
        Assert.True(Saved(tree.ActionFile(Player)).overrideactions.ContainsKey("run"));
        return tree;
    }

    private static string Folder(FixtureTree tree) => Path.GetDirectoryName(tree.ActionFile(Player))!;

    private static void Damage(FixtureTree tree, string damage)
    {
        string folder = Folder(tree), journal = Path.Combine(folder, ActionFileSet.JournalName), second = Path.Combine(folder, ActionFileSet.SecondJournalName);
        string copy = Assert.Single(Directory.GetFiles(folder, $".{Player}.xml.*.rename"));
        static void Cut(string file) => File.WriteAllBytes(file, File.ReadAllBytes(file)[..(int)(new FileInfo(file).Length / 2)]);
        switch (damage)
        {
            case "journal deleted": File.Delete(journal); break;
            case "both journals deleted": File.Delete(journal); File.Delete(second); break;
            case "journal cut off": Cut(journal); break;
            case "both journals cut off": Cut(journal); Cut(second); break;
            case "copy cut off": Cut(copy); break;
            default: throw new ArgumentOutOfRangeException(nameof(damage));
        }
    }

    /// <summary>Whether the two files hold the rename (true), or both hold what they did before it (false); never one of each.</summary>
    private static bool Renamed(FixtureTree tree)
    {
        ModelActions baseActions = Saved(tree.ActionFile(Base)), player = Saved(tree.ActionFile(Player));
        bool renamed = baseActions.actions.ContainsKey("sprint");
        Assert.NotEqual(renamed, baseActions.actions.ContainsKey("run"));
        Assert.Equal(renamed, player.overrideactions.ContainsKey("sprint"));
        Assert.NotEqual(renamed, player.overrideactions.ContainsKey("run"));
        Assert.Empty(Directory.GetFiles(Folder(tree), ".*"));
        Assert.False(ActionFileSet.Pending);
        return renamed;
    }

    /// <summary>A damage one of the journals survives: the next start finishes the rename on its own.</summary>
    [Theory]
    [InlineData("journal deleted")]
    [InlineData("journal cut off")]
    public void A_damaged_journal_whose_second_reads_is_finished_by_the_next_start(string damage)
    {
        FixtureTree tree = CutOffRename();
        Damage(tree, damage);

        using var editor = new EditorHarness(new GuiOptions(Base, "sprint"), tree: tree);

        Assert.True(Renamed(tree));
        Assert.Null(ActionFileSet.Damage);
        Assert.Contains(ActionSettings.ReloadChanges, c => c.Contains(tree.ActionFile(Player), StringComparison.Ordinal));
        Assert.True(editor.Session.Save());
    }

    [Fact]
    public void A_file_cut_short_while_its_copy_was_written_into_it_in_place_is_finished_by_the_next_start()
    {
        FixtureTree tree = CutOffRename();
        // the state a kill leaves while the player's file, hard linked, takes its new text in place
        string folder = Folder(tree), player = tree.ActionFile(Player);
        foreach (string journal in new[] { ActionFileSet.JournalName, ActionFileSet.SecondJournalName }.Select(j => Path.Combine(folder, j)))
        {
            System.Text.Json.Nodes.JsonNode record = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(journal))!;
            System.Text.Json.Nodes.JsonNode entry = record["Files"]!.AsArray().Single(e => (string?)e!["Target"] == Path.GetFullPath(player))!;
            entry["InPlace"] = true;
            File.WriteAllText(journal, record.ToJsonString());
        }
        File.WriteAllBytes(player, File.ReadAllBytes(player)[..100]);

        using var editor = new EditorHarness(new GuiOptions(Base, "sprint"), tree: tree);

        Assert.True(Renamed(tree));
        Assert.Null(ActionFileSet.Damage);
    }

    /// <summary>A damage, the way out taken, where it is taken, and whether the set ends renamed; the other way is refused, changing nothing.</summary>
    public static TheoryData<string, string, string, bool> WaysOut => new()
    {
        { "both journals deleted", EditorSession.FinishRenameChoice, "window", true },
        { "both journals deleted", EditorSession.FinishRenameChoice, "rename-finish", true },
        { "both journals cut off", EditorSession.FinishRenameChoice, "window", true },
        { "copy cut off", EditorSession.TakeBackRenameChoice, "window", false },
        { "copy cut off", EditorSession.TakeBackRenameChoice, "rename-takeback", false },
    };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void A_rename_damaged_by_hand_is_told_at_the_next_start_and_its_way_out_ends_in_one_consistent_set(string damage, string choice, string where, bool renamed)
    {
        FixtureTree tree = CutOffRename();
        Damage(tree, damage);
        Dictionary<string, byte[]> damaged = tree.Snapshot();

        using var editor = new EditorHarness(new GuiOptions(Player), tree: tree);

        // told, nothing moved on its own, and no save goes in
        Assert.NotNull(ActionFileSet.Damage);
        Assert.NotNull(Engine.UI.ModalDialog.Current);
        Assert.Contains(ActionFileSet.Damage, ActionFileSet.PendingFault);
        Assert.False(editor.Session.Save());
        var checkError = new StringWriter();
        Assert.Equal(1, CommandLine.Run(["check", .. tree.Options], new StringWriter(), checkError));
        Assert.Contains("rename-", checkError.ToString());
        Dictionary<string, byte[]> told = tree.Snapshot();
        Assert.All(damaged, f => Assert.Equal(f.Value, told[f.Key]));
        // the other way out is refused and changes nothing
        var refused = new StringWriter();
        Assert.Equal(1, CommandLine.Run([renamed ? "rename-takeback" : "rename-finish", .. tree.Options], new StringWriter(), refused));
        Assert.NotEqual("", refused.ToString());
        Dictionary<string, byte[]> after = tree.Snapshot();
        Assert.All(damaged, f => Assert.Equal(f.Value, after[f.Key]));

        if (where == "window")
            editor.Answer(choice);
        else
            Assert.Equal(0, CommandLine.Run([where, .. tree.Options], new StringWriter(), new StringWriter()));

        Assert.Equal(renamed, Renamed(tree));
        Assert.Null(ActionFileSet.Damage);
        Assert.Equal("", ActionSettings.ReLoadAll());
        ActionHost player = ActionSettings.GetActionHost(Player)!;
        Assert.Null(player.Fault);
        Assert.Empty(player.OrphanedOverrides());
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_rename_whose_own_file_cannot_be_written_is_refused_before_anything_is_written()
    {
        using var editor = new EditorHarness(new GuiOptions(Base, "run"));
        string baseFile = editor.Tree.ActionFile(Base);
        if (!Protect(baseFile, "+i"))
            return; // neither the mode nor the immutable flag holds for this user here: nothing to show
        var messages = new List<string>();
        try
        {
            Dictionary<string, byte[]> before = editor.Tree.Snapshot();
            editor.Session.Message += messages.Add;
            RenameRunToSprint(editor);

            Assert.False(editor.Session.Save());

            Assert.Contains(messages, m => m.Contains(baseFile, StringComparison.Ordinal) && m.Contains("没有改名", StringComparison.Ordinal));
            Assert.False(ActionFileSet.Pending);
            Dictionary<string, byte[]> after = editor.Tree.Snapshot();
            Assert.Equal(before.Keys.Order(), after.Keys.Order());
            Assert.All(before, f => Assert.Equal(f.Value, after[f.Key]));
        }
        finally
        {
            Protect(baseFile, "-i");
        }
        // writable again, the same rename goes in
        Assert.True(editor.Session.Save());
        Assert.True(Saved(baseFile).actions.ContainsKey("sprint"));
        Assert.True(Saved(editor.Tree.ActionFile(Player)).overrideactions.ContainsKey("sprint"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_rename_whose_file_stops_taking_its_text_half_way_is_offered_its_way_out_at_once()
    {
        using var editor = new EditorHarness(new GuiOptions(Base, "run"));
        string baseFile = editor.Tree.ActionFile(Base), playerFile = editor.Tree.ActionFile(Player);
        bool protectedNow = false;
        // the player's file turns immutable once the base's holds its new text
        void ProtectOnSave(string m)
        {
            if (m == "已保存 " + baseFile)
                protectedNow = Protect(playerFile, "+i");
        }
        editor.Session.Message += ProtectOnSave;
        try
        {
            RenameRunToSprint(editor);
            Assert.False(editor.Session.Save());
            if (!protectedNow)
                return; // neither the mode nor the immutable flag holds for this user here: nothing to show
            Assert.True(ActionFileSet.Pending);
            Assert.Equal("改名没有写完", Engine.UI.ModalDialog.Current?.Title);
        }
        finally
        {
            // the saves that finish the rename below write the base's file again: the player's must stay writable
            editor.Session.Message -= ProtectOnSave;
            Protect(playerFile, "-i");
        }

        editor.Answer(EditorSession.FinishRenameChoice);

        Assert.True(Renamed(editor.Tree));
        Assert.True(editor.Session.Save());
    }

    /// <summary>Makes the file write-protected (its mode, or the immutable flag for root), or writable again; false when neither holds.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static bool Protect(string file, string flag)
    {
        if (flag == "-i")
        {
            Chattr(flag, file);
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return true;
        }
        File.SetUnixFileMode(file, UnixFileMode.UserRead);
        if (ActionFiles.WriteProtection(file) is not null || (Chattr(flag, file) && ActionFiles.WriteProtection(file) is not null))
            return true;
        // nothing holds: what was set is taken back, so no caller has to
        Protect(file, "-i");
        return false;
    }

    private static bool Chattr(string flag, string file)
    {
        try
        {
            using Process process = Process.Start(new ProcessStartInfo("chattr", [flag, file]) { RedirectStandardError = true })!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
