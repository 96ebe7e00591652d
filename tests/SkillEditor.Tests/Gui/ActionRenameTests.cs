/*
 * Exercises renaming an action through the inspector, from the typed name to the files on disk. A
 * rename is held in memory until Save, which must write the model's file together with the files
 * of derived models that override the action. The later tests interrupt that multi-file write, or
 * lay out its journal, copies and lock by hand, and then start an editor on the same tree to see
 * whether the rename is finished, taken back or left alone. While one is unresolved, saves and the
 * command line refuse to work.
 */
using SkillEditor.Tests.Support;
using SkillEditorSample;
using xml.cfg.skill;

namespace SkillEditor.Tests.Gui;

/// <summary>The open action's name typed in the inspector: a rename that takes the old entry away and carries the overrides of the models that inherit it; a name taken is refused.</summary>
[Collection(EditorCollection.Name)]
public class ActionRenameTests
{
    /// <summary>
    /// Reads the file afresh into its own object, so assertions see what is on disk and not the
    /// editor's state in memory.
    /// </summary>
    private static ModelActions Saved(string file)
    {
        var saved = new ModelActions();
        saved.LoadAConfig(file);
        return saved;
    }

    /// <summary>
    /// The inspector edits the selected item, so the animation has to be selected before a name or
    /// speed is entered.
    /// </summary>
    private static void SelectAnimation(EditorHarness editor) =>
        editor.Session.Select(editor.Session.Document!.Cutscene.GetActionGroup<BaseTrackGroup>()!.Animation);

    /// <summary>The entry of that name in either map of the file, as text; the empty string when there is none.</summary>
    private static string Entry(ModelActions file, string name) =>
        file.skillactions.TryGetValue(name, out SkillAction? skill) ? ActionCutsceneTests.Xml(skill)
        : file.actions.TryGetValue(name, out ModelAction? action) ? ActionCutsceneTests.Xml(action) : "";

    [Theory]
    [InlineData("monster_wolf", "pounce", "bite")] // another skill of the file
    [InlineData("monster_wolf", "pounce", "idle")] // an action the model inherits
    [InlineData(SampleModels.Knight, "slash", "cheer")] // the model's own action of the other kind
    public void A_name_another_action_holds_is_refused_and_the_edit_before_it_is_saved(string model, string action, string taken)
    {
        using var editor = new EditorHarness(new GuiOptions(model, action), tree: model == SampleModels.Knight ? FixtureTree.Sample() : null);
        string file = editor.Tree.ActionFile(model);
        // For a name with no entry of its own in this file the text is empty, so the comparison at
        // the end also proves that the refusal created none.
        string takenBefore = Entry(Saved(file), taken);
        SelectAnimation(editor);
        // A valid edit comes first, so that the test can show a refused name neither discards it
        // nor blocks the save.
        Assert.Null(editor.Window.Inspector.Enter("actionspeed", "1.75"));
        SelectAnimation(editor);

        // Enter returns the refusal text, or null when the value was accepted. A name of blanks
        // counts as empty.
        Assert.Equal($"动作名【{taken}】已被其他动作使用，不能重名！", editor.Window.Inspector.Enter("actionname", taken));
        Assert.Equal("动作名不能为空！", editor.Window.Inspector.Enter("actionname", " "));

        Assert.True(editor.Session.Save());
        ModelActions saved = Saved(file);
        Assert.Equal(1.75f, saved.skillactions[action].actionspeed);
        Assert.Equal(action, saved.skillactions[action].actionname);
        Assert.Equal(takenBefore, Entry(saved, taken));
    }

    /// <summary>
    /// Both look the same on screen, but the first ends in the single character U+00E9 and the
    /// second in 'e' followed by the combining accent U+0301, so an ordinal comparison finds them
    /// different.
    /// </summary>
    private const string ComposedBite = "bit\u00e9", DecomposedBite = "bite\u0301";

    /// <summary>The wolf's skill "bite" named "bité", composed.</summary>
    private static void ComposedWolfBite(FixtureTree tree)
    {
        string file = tree.ActionFile("monster_wolf");
        ModelActions wolf = Saved(file);
        SkillAction bite = wolf.skillactions["bite"];
        // The old key goes before the entry is stored under the new one, so the file holds the
        // skill once, with key and inner name equal.
        wolf.skillactions.Remove("bite");
        bite.actionname = ComposedBite;
        wolf.skillactions[ComposedBite] = bite;
        wolf.SaveAConfig(file);
    }

    /// <summary>
    /// The cases are a plain clash with a derived model, a lookalike in the same file, and a
    /// lookalike in a derived model, whose message also names that model.
    /// </summary>
    [Theory]
    [InlineData("怪物基类", "run", "pounce", "动作名【pounce】已被派生模型【monster_wolf】的动作使用，不能重名！")]
    [InlineData("monster_wolf", "pounce", DecomposedBite, "动作名【bite\u0301】与已有的动作名【bit\u00e9】只在 Unicode 规范化上不同，不能重名！")]
    [InlineData("怪物基类", "run", DecomposedBite, "动作名【bite\u0301】与已有的动作名【bit\u00e9】只在 Unicode 规范化上不同，不能重名！（派生模型【monster_wolf】）")]
    public void A_name_a_derived_model_holds_or_one_that_only_looks_like_a_taken_one_is_refused(string model, string action, string typed, string refusal)
    {
        using var editor = new EditorHarness(new GuiOptions(model, action), prepare: ComposedWolfBite);
        string file = editor.Tree.ActionFile(model), wolfFile = editor.Tree.ActionFile("monster_wolf");
        // In the middle case this is the file being saved, so a save after a refused name must
        // reproduce its text unchanged; in the others it is a file the save has no reason to
        // touch.
        string wolfBefore = File.ReadAllText(wolfFile);
        SelectAnimation(editor);

        Assert.Equal(refusal, editor.Window.Inspector.Enter("actionname", typed));

        Assert.True(editor.Session.Save());
        Assert.Equal(action, editor.Session.Document!.Name);
        // "run" lies among the plain actions and "pounce" among the skills, so the entry is looked
        // for in the first map and then in the second.
        Assert.Equal(action, Saved(file) is var saved && saved.actions.TryGetValue(action, out ModelAction? own) ? own.actionname : saved.skillactions[action].actionname);
        Assert.Equal(wolfBefore, File.ReadAllText(wolfFile));
        // After a reload from disk the old name must still resolve and the refused one must not.
        Assert.Equal("", ActionSettings.ReLoadAll());
        Assert.NotNull(ActionSettings.GetActionHost(model)!.GetAction(action));
        Assert.Null(ActionSettings.GetActionHost(model)!.GetAction(typed));
    }

    [Fact]
    public void A_file_holding_two_skills_whose_names_only_look_alike_is_read_only_and_named()
    {
        using var editor = new EditorHarness(new GuiOptions("monster_wolf", "pounce"), prepare: tree =>
        {
            ComposedWolfBite(tree);
            ModelActions wolf = Saved(tree.ActionFile("monster_wolf"));
            // The clone starts with the composed name, so both its inner name and its key are set
            // to the decomposed one; the dictionary then holds two entries.
            var twin = (SkillAction)wolf.skillactions[ComposedBite].Clone();
            twin.actionname = DecomposedBite;
            wolf.skillactions[DecomposedBite] = twin;
            wolf.SaveAConfig(tree.ActionFile("monster_wolf"));
        });
        string file = editor.Tree.ActionFile("monster_wolf");
        byte[] before = File.ReadAllBytes(file);
        var messages = new List<string>();
        editor.Session.Message += messages.Add;

        // No edit was made: the save is refused because of the file's state alone.
        Assert.False(editor.Session.Save());

        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Contains(messages, m => m.Contains($"动作名【{ComposedBite}】【{DecomposedBite}】只在 Unicode 规范化上不同", StringComparison.Ordinal));
        // The clash does not make the reload fail; it only turns the model read-only.
        Assert.Equal("", ActionSettings.ReLoadAll());
        Assert.True(ActionSettings.GetActionHost("monster_wolf")!.IsReadOnly);
    }

    [Fact]
    public void A_rename_takes_the_old_entry_away_and_moves_the_override_entries_of_the_models_that_inherit_it()
    {
        using var editor = new EditorHarness(new GuiOptions("玩家基类", "run"));
        string baseFile = editor.Tree.ActionFile("玩家基类"), playerFile = editor.Tree.ActionFile("player_m");
        // Kept from before the rename, to prove below that the override moved to the new key with
        // its content intact.
        OverrideAction entry = Saved(playerFile).overrideactions["run"];
        SelectAnimation(editor);

        Assert.Null(editor.Window.Inspector.Enter("actionname", "sprint"));
        // The typed name has changed only memory so far; this one call has to write the base file
        // and the player's file.
        Assert.True(editor.Session.Save());

        ModelActions saved = Saved(baseFile);
        Assert.Equal("sprint", saved.actions["sprint"].actionname);
        Assert.False(saved.actions.ContainsKey("run"));
        ModelActions player = Saved(playerFile);
        Assert.False(player.overrideactions.ContainsKey("run"));
        Assert.Equal(ActionCutsceneTests.Xml(entry), ActionCutsceneTests.Xml(player.overrideactions["sprint"]));
        Assert.False(editor.Session.IsDirty);
        // The derived model's file was rewritten by the same save, so its host must not count as
        // changed afterwards.
        Assert.False(ActionSettings.GetActionHost("player_m")!.HasUnsavedChanges);
        Assert.Equal("sprint", editor.Session.Document!.Name);
    }

    /// <summary>Stands for a process killed between the files of a rename.</summary>
    private sealed class Killed : Exception;

    [Fact]
    public void A_rename_cut_off_between_its_files_is_finished_by_the_next_start()
    {
        // The tree is created outside the editors, because the second one has to start on the
        // files the first one left.
        var tree = new FixtureTree();
        string baseFile = tree.ActionFile("玩家基类"), playerFile = tree.ActionFile("player_m");
        OverrideAction entry = Saved(playerFile).overrideactions["run"];
        using (var editor = new EditorHarness(new GuiOptions("玩家基类", "run"), tree: tree))
        {
            var messages = new List<string>();
            // the first file written, the process goes no further
            editor.Session.Message += m =>
            {
                messages.Add(m);
                // The message is added to the list before the count is taken, so the count is 1 at
                // the first saved file only. Throwing there stops the rename after the base file
                // and before the player's; later messages pass.
                if (m == "已保存 " + baseFile && messages.Count(n => n.StartsWith("已保存", StringComparison.Ordinal)) == 1)
                    throw new Killed();
            };
            SelectAnimation(editor);
            Assert.Null(editor.Window.Inspector.Enter("actionname", "sprint"));

            // The exception does not escape: Save answers false, and the rename stays pending on
            // disk.
            Assert.False(editor.Session.Save());

            // split on disk: the base names the new action, the player still overrides the old one
            Assert.True(Saved(baseFile).actions.ContainsKey("sprint"));
            Assert.True(Saved(playerFile).overrideactions.ContainsKey("run"));
            Assert.True(ActionFileSet.Pending);
            Assert.Contains(messages, m => m.Contains("改名没有写完", StringComparison.Ordinal));
            // nothing goes in between, not even a save of another model
            editor.Session.OpenHost(ActionSettings.GetActionHost("player_m")!);
            // Opening another model raises a question about the current document, which is
            // answered by discarding it; the switch then shows that the refusal holds beyond the
            // renamed model.
            editor.Answer(EditorSession.DiscardChoice);
            Assert.Equal("player_m", editor.Session.Host!.ModelName);
            Assert.False(editor.Session.Save());
            Assert.True(messages.Any(m => m.Contains(ActionFileSet.Journal, StringComparison.Ordinal)), string.Join("\n", messages));
            // The command line checks the same pending state: both commands return 1 and print its
            // fault.
            foreach (string command in new[] { "check", "roundtrip" })
            {
                var error = new StringWriter();
                Assert.Equal(1, CommandLine.Run([command, .. tree.Options], new StringWriter(), error));
                Assert.Contains(ActionFileSet.PendingFault!, error.ToString());
            }
            // None of the refused attempts may have finished the rename on the side.
            Assert.True(Saved(playerFile).overrideactions.ContainsKey("run"));
        }

        // Starting on the same tree completes the rename, which is why the new name can be opened
        // directly.
        using (var editor = new EditorHarness(new GuiOptions("玩家基类", "sprint"), tree: tree))
        {
            Assert.Equal("sprint", editor.Session.Document!.Name);
            ModelActions player = Saved(playerFile);
            Assert.False(player.overrideactions.ContainsKey("run"));
            // The override arrives under the new key with the content it had before the cut.
            Assert.Equal(ActionCutsceneTests.Xml(entry), ActionCutsceneTests.Xml(player.overrideactions["sprint"]));
            Assert.False(Saved(baseFile).actions.ContainsKey("run"));
            Assert.False(ActionFileSet.Pending);
            // The pattern matches names beginning with a dot, which covers the journal, the lock
            // and the staged copies, so none may remain after recovery.
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(baseFile)!, ".*"));
            // The file written at start is reported among the reload's changes, so the recovery is
            // not silent.
            Assert.Contains(ActionSettings.ReloadChanges, c => c.Contains(playerFile, StringComparison.Ordinal));
            Assert.True(editor.Session.Save());
        }
    }

    [Fact]
    public void A_file_changed_by_hand_after_a_rename_was_cut_off_is_not_written_over_and_the_rename_is_named()
    {
        var tree = new FixtureTree();
        string baseFile = tree.ActionFile("玩家基类"), playerFile = tree.ActionFile("player_m");
        using (var editor = new EditorHarness(new GuiOptions("玩家基类", "run"), tree: tree))
        {
            editor.Session.Message += m =>
            {
                // Stops the rename right after the base file, leaving the player's file to be
                // finished later.
                if (m == "已保存 " + baseFile)
                    throw new Killed();
            };
            SelectAnimation(editor);
            Assert.Null(editor.Window.Inspector.Enter("actionname", "sprint"));
            Assert.False(editor.Session.Save());
            Assert.True(ActionFileSet.Pending);
        }
        // before the editor starts again, an update changes the player's file
        ModelActions handEdited = Saved(playerFile);
        // Any content change will do: the file no longer matches what the rename was prepared
        // from, so putting the staged copy over it would lose this edit.
        handEdited.overrideactions["run"].effects.Clear();
        handEdited.SaveAConfig(playerFile);
        byte[] edited = File.ReadAllBytes(playerFile);
        // Capturing begins before the editor is made, since the line looked for is logged while it
        // starts.
        using var log = new LogCapture();

        using (var editor = new EditorHarness(new GuiOptions("player_m"), tree: tree))
        {
            Assert.Equal(edited, File.ReadAllBytes(playerFile));
            Assert.True(ActionFileSet.Pending);
            string named = Assert.Single(log.Lines, l => l.Contains("was changed after the rename was cut off", StringComparison.Ordinal));
            Assert.Contains(playerFile, named);
            // The copy prepared for the player's file is kept and named in the log, so that the
            // rename can still be completed by hand.
            string copy = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(playerFile)!, ".player_m.xml.*.rename"));
            Assert.Contains(copy, named);
            // The kept copy holds the renamed override, while the player's file keeps the edited
            // bytes.
            Assert.True(Saved(copy).overrideactions.ContainsKey("sprint"));
            Assert.False(editor.Session.Save());
            var error = new StringWriter();
            Assert.Equal(1, CommandLine.Run(["check", .. tree.Options], new StringWriter(), error));
            Assert.Contains(ActionFileSet.PendingFault!, error.ToString());
            Assert.Equal(edited, File.ReadAllBytes(playerFile));
        }
    }

    /// <summary>The open action renamed "sprint" and saved: the save is refused and no file of the tree is written, made or removed. Returns what the session said.</summary>
    private static List<string> RenameToSprintChangesNoFile(EditorHarness editor)
    {
        // The snapshot covers the tree's names and bytes. Comparing the keys finds files made or
        // removed, and comparing the values finds files rewritten.
        Dictionary<string, byte[]> before = editor.Tree.Snapshot();
        var messages = new List<string>();
        editor.Session.Message += messages.Add;
        SelectAnimation(editor);
        Assert.Null(editor.Window.Inspector.Enter("actionname", "sprint"));

        Assert.False(editor.Session.Save());

        Dictionary<string, byte[]> after = editor.Tree.Snapshot();
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.All(before, f => Assert.Equal(f.Value, after[f.Key]));
        return messages;
    }

    [Fact]
    public void A_rename_a_read_only_derived_file_cannot_follow_is_refused_by_name_before_anything_is_written()
    {
        // The added XML comment is what makes the player's file read-only. The base file could be
        // written, but the rename needs both, so it must be refused as a whole.
        using var editor = new EditorHarness(new GuiOptions("玩家基类", "run"), prepare: t =>
            File.WriteAllText(t.ActionFile("player_m"), File.ReadAllText(t.ActionFile("player_m")).Replace("</modelname>", "</modelname><!-- by hand -->")));
        string baseFile = editor.Tree.ActionFile("玩家基类"), playerFile = editor.Tree.ActionFile("player_m");

        List<string> messages = RenameToSprintChangesNoFile(editor);

        // One failure message has to name both the file that stands in the way and the reason it
        // cannot be written.
        string refusal = Assert.Single(messages, m => m.StartsWith("保存失败", StringComparison.Ordinal));
        Assert.Contains(playerFile, refusal);
        Assert.Contains("the comment 'by hand'", refusal);
        // The rename is still held in memory after the refusal, so the document remains dirty.
        Assert.True(editor.Session.IsDirty);
        Assert.Equal("", ActionSettings.ReLoadAll());
        Assert.True(ActionSettings.GetActionHost("玩家基类")!.GetAction("run") is not null);
        Assert.True(Saved(baseFile).actions.ContainsKey("run"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_rename_whose_copies_cannot_all_be_written_writes_nothing_and_leaves_no_copy()
    {
        // Set inside the prepare callback, since the folder lies under a tree that exists only by
        // then.
        string? shared = null;
        using var editor = new EditorHarness(new GuiOptions("玩家基类", "run"), prepare: t =>
        {
            // the player's file is a link into a folder nothing can be written into
            shared = Path.Combine(t.Root, "shared");
            Directory.CreateDirectory(shared);
            File.Move(t.ActionFile("player_m"), Path.Combine(shared, "player_m.xml"));
            File.CreateSymbolicLink(t.ActionFile("player_m"), Path.Combine(shared, "player_m.xml"));
        });
        string baseFile = editor.Tree.ActionFile("玩家基类");
        // Make reports whether the folder really became unwritable. Where it did not, the copy
        // would succeed and the assertions would not apply, so the test ends here.
        if (!ReadOnlyFolder.Make(shared!))
            return; // neither the mode nor the immutable flag holds for this user here: nothing to show
        try
        {
            List<string> messages = RenameToSprintChangesNoFile(editor);

            // The message has to state that no file was written, and nothing may be left pending.
            Assert.Contains(messages, m => m.Contains("没有写入任何文件", StringComparison.Ordinal));
            Assert.False(ActionFileSet.Pending);
        }
        finally
        {
            // Undone even when an assertion fails, so that the folder does not stay locked for
            // what follows.
            ReadOnlyFolder.Undo(shared!);
        }
        Assert.Equal("", ActionSettings.ReLoadAll());
        // Both files must still use the old name; one new and one old would be a split rename.
        Assert.True(Saved(baseFile).actions.ContainsKey("run"));
        Assert.True(Saved(editor.Tree.ActionFile("player_m")).overrideactions.ContainsKey("run"));
    }

    [Fact]
    public void A_rename_cut_off_while_its_copies_were_written_is_taken_back_by_the_next_start()
    {
        FixtureTree tree = new FixtureTree().Use();
        // This first reload settles the tree before the leftovers are laid out, so that the next
        // start differs only by them.
        Assert.Equal("", ActionSettings.ReLoadAll());
        string player = tree.ActionFile("player_m"), folder = Path.GetDirectoryName(player)!;
        // Two copies are listed but only the player's is put on disk, half written, as if the
        // process had stopped before making the second.
        string staged = Path.Combine(folder, $".player_m.xml.{Guid.NewGuid():N}.rename"), unmade = Path.Combine(folder, $".玩家基类.xml.{Guid.NewGuid():N}.rename");
        File.WriteAllText(staged, "<root>half</root>");
        // Ready = false says the copies were not complete, so recovery must drop them and must not
        // move any into place.
        File.WriteAllText(Path.Combine(folder, ActionFileSet.JournalName), System.Text.Json.JsonSerializer.Serialize(new
        {
            Ready = false,
            Files = new[] { new { Target = player, Staged = staged }, new { Target = tree.ActionFile("玩家基类"), Staged = unmade } },
        }));
        byte[] before = File.ReadAllBytes(player);

        using var editor = new EditorHarness(new GuiOptions("player_m"), tree: tree);

        Assert.Equal(before, File.ReadAllBytes(player));
        Assert.False(ActionFileSet.Pending);
        // The half-written copy and the journal are both gone, and the listed copy that was not
        // made caused no failure.
        Assert.Empty(Directory.GetFiles(folder, ".*"));
        Assert.Contains(ActionSettings.ReloadChanges, c => c.StartsWith("took back a rename", StringComparison.Ordinal));
        Assert.True(editor.Session.Save());
    }

    [Theory]
    [InlineData(true)] // its copies being written
    [InlineData(false)] // just begun: its journal not written yet
    public void A_rename_another_editor_is_writing_is_neither_taken_back_nor_joined_and_is_taken_back_once_that_editor_is_killed(bool journal)
    {
        FixtureTree tree = new FixtureTree().Use();
        Assert.Equal("", ActionSettings.ReLoadAll());
        string player = tree.ActionFile("player_m"), folder = Path.GetDirectoryName(player)!;
        string staged = Path.Combine(folder, $".player_m.xml.{Guid.NewGuid():N}.rename");
        // the other editor's process holds the folder's lock as long as it lives (shared for reading here, so that the
        // snapshots below can read it; a writer's lock is taken all the same); a kill leaves the file, unheld
        var other = new FileStream(Path.Combine(folder, ActionFileSet.LockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        // With a journal the other editor is caught while writing its copies; without one it holds
        // only the lock.
        if (journal)
        {
            File.WriteAllText(staged, "<root>half</root>");
            File.WriteAllText(Path.Combine(folder, ActionFileSet.JournalName), System.Text.Json.JsonSerializer.Serialize(new
            {
                Ready = false,
                Files = new[] { new { Target = player, Staged = staged }, new { Target = tree.ActionFile("玩家基类"), Staged = staged.Replace(".player_m.", ".玩家基类.") } },
            }));
        }
        using var log = new LogCapture();
        using (var editor = new EditorHarness(new GuiOptions("玩家基类", "run"), tree: tree))
        {
            try
            {
                List<string> messages = RenameToSprintChangesNoFile(editor);

                // The staged copy exists only in the journal case, and there it must survive, as
                // it belongs to a rename still under way.
                Assert.Equal(journal, File.Exists(staged));
                // The refusal names what blocks it: the journal if there is one, otherwise the
                // lock file.
                Assert.Contains(messages, m => m.Contains(journal ? ActionFileSet.Journal : ActionFileSet.Lock, StringComparison.Ordinal));
                Assert.Equal(journal, log.Lines.Any(l => l.Contains("left to finish it", StringComparison.Ordinal)));
            }
            finally
            {
                // Closing the stream releases the lock but leaves its file behind, which is the
                // state after a kill.
                other.Dispose();
            }

            // With the lock free, this reload may take the abandoned rename back, which it could
            // not do while the other holder lived.
            Assert.Equal("", ActionSettings.ReLoadAll());
            Assert.False(ActionFileSet.Pending);
            // Taking back a journalled rename clears the hidden files. Without a journal there is
            // nothing to take back, and the unheld lock file stays; it must not block the next
            // save.
            Assert.Equal(journal ? [] : [Path.Combine(folder, ActionFileSet.LockName)], Directory.GetFiles(folder, ".*"));
            SelectAnimation(editor);
            // The same rename that was refused above has to succeed now, with no restart of the
            // editor.
            Assert.Null(editor.Window.Inspector.Enter("actionname", "sprint"));
            Assert.True(editor.Session.Save());
        }
        Assert.Equal("", ActionSettings.ReLoadAll());
        Assert.True(Saved(tree.ActionFile("玩家基类")).actions.ContainsKey("sprint"));
        Assert.True(Saved(player).overrideactions.ContainsKey("sprint"));
        Assert.False(ActionFileSet.Pending);
    }

    [Theory]
    [InlineData("outside")] // a copy that would replace a file outside the action folder
    [InlineData("foreign")] // a file beside an action file that is no copy of it
    [InlineData("garbled")]
    public void A_journal_that_names_anything_but_copies_of_action_files_moves_nothing_and_is_named(string kind)
    {
        // the fresh files of the models the fixture has none for are made first
        FixtureTree tree = new FixtureTree().Use();
        Assert.Equal("", ActionSettings.ReLoadAll());
        string folder = Path.GetDirectoryName(tree.ActionFile("player_m"))!, journal = Path.Combine(folder, ActionFileSet.JournalName);
        string outside = Path.Combine(tree.Root, "victim.xml"), player = tree.ActionFile("player_m");
        // In the "outside" case the copy has a proper name but its target is not in the action
        // folder. In the "foreign" case the target is proper but the staged name is not that of a
        // copy. The journal claims to be ready in these cases, so only the check of the names
        // keeps the move from happening.
        string target = kind == "outside" ? outside : player;
        string staged = kind == "foreign" ? Path.Combine(folder, "notes.txt") : Path.Combine(Path.GetDirectoryName(target)!, $".{Path.GetFileName(target)}.{Guid.NewGuid():N}.rename");
        File.WriteAllText(outside, "<root/>");
        File.WriteAllText(staged, "<root>crafted</root>");
        // The garbled journal is valid JSON with null where the list of files belongs.
        File.WriteAllText(journal, kind == "garbled" ? "{\"Ready\":true,\"Files\":null}"
            : System.Text.Json.JsonSerializer.Serialize(new { Ready = true, Files = new[] { new { Target = target, Staged = staged } } }));
        // Taken after the journal and the other files are laid out, so the comparison also
        // requires that they stay untouched.
        Dictionary<string, byte[]> before = tree.Snapshot();
        using var log = new LogCapture();

        using var editor = new EditorHarness(new GuiOptions("player_m"), tree: tree);

        Dictionary<string, byte[]> after = tree.Snapshot();
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.All(before, f => Assert.Equal(f.Value, after[f.Key]));
        Assert.Contains(log.Lines, l => l.Contains(journal, StringComparison.Ordinal) && l.Contains("left as it is", StringComparison.Ordinal));
        // A journal that cannot be acted on still blocks saves and the command line until someone
        // deals with it.
        Assert.False(editor.Session.Save());
        var error = new StringWriter();
        Assert.Equal(1, CommandLine.Run(["check", .. tree.Options], new StringWriter(), error));
        Assert.Contains(ActionFileSet.PendingFault!, error.ToString());
    }

    [Theory]
    [InlineData("journal")]
    [InlineData("second journal")]
    [InlineData("copy")] // listed by a journal that says the copies are ready
    [InlineData("older copy")] // one an older editor named, checked by reading it
    public void A_file_of_a_rename_that_is_no_plain_file_is_not_read_and_the_next_start_names_it(string which)
    {
        // The test depends on the mkfifo command and on FIFOs in the file system, so it ends at
        // once on Windows.
        if (OperatingSystem.IsWindows())
            return;
        FixtureTree tree = new FixtureTree().Use();
        Assert.Equal("", ActionSettings.ReLoadAll());
        string player = tree.ActionFile("player_m"), folder = Path.GetDirectoryName(player)!;
        // For "copy", cutting 16 characters off the path leaves 16 digits of the id; the name then
        // goes on with 1 and two hexadecimal values that match Before and After in the journal
        // below. The older form has the full id and no such values.
        string fifo = which switch
        {
            "journal" => Path.Combine(folder, ActionFileSet.JournalName),
            "second journal" => Path.Combine(folder, ActionFileSet.SecondJournalName),
            "copy" => Path.Combine(folder, $".player_m.xml.{Guid.NewGuid():N}"[..^16] + ".1.0123456789abcdef.fedcba9876543210.rename"),
            _ => Path.Combine(folder, $".player_m.xml.{Guid.NewGuid():N}.rename"),
        };
        // Only the copies need a journal to lead to them; in the two journal cases the FIFO itself
        // stands under a journal's name.
        if (which == "older copy")
            File.WriteAllText(Path.Combine(folder, ActionFileSet.JournalName),
                System.Text.Json.JsonSerializer.Serialize(new { Ready = true, Files = new[] { new { Target = player, Staged = fifo } } }));
        // the journal of this editor's copies holds the hashes a copy is checked by; an older one none
        if (which == "copy")
            File.WriteAllText(Path.Combine(folder, ActionFileSet.JournalName), System.Text.Json.JsonSerializer.Serialize(new
            {
                Ready = true,
                Files = new[] { new { Target = player, Staged = fifo, Before = 0x0123456789abcdefUL, After = 0xfedcba9876543210UL } },
            }));
        // a FIFO no writer opens: a read of it would wait for ever
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [fifo])!)
            mkfifo.WaitForExit();
        // Only names matching *.xml are read back; the FIFO must not be among them, as reading it
        // would block the test too.
        string[] files = [.. Directory.GetFiles(folder, "*.xml")];
        byte[][] before = [.. files.Select(File.ReadAllBytes)];
        using var log = new LogCapture();

        // Reaching the next line is part of the proof: a start that opened the FIFO for reading
        // would hang here.
        using var editor = new EditorHarness(new GuiOptions("player_m"), tree: tree);

        Assert.Equal(before, files.Select(File.ReadAllBytes));
        Assert.Contains(log.Lines, l => l.Contains(fifo, StringComparison.Ordinal) && l.Contains("no plain file", StringComparison.Ordinal));
        // The state is recorded as damage as well as logged, and saving is refused because of it.
        Assert.NotNull(ActionFileSet.Damage);
        Assert.False(editor.Session.Save());
    }
}
