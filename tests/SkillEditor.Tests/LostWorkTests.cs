/*
 * Damages a fresh fixture tree in one way per test, then runs the reload, a save or a batch
 * command and looks at both what is reported and what is left on disk. The damage is done to the
 * files first, since ActionSettings.ReLoadAll and the commands read them from the tree.
 * ActionSettings holds its hosts statically, so a test reloads after its edit before asking for a
 * host. A reload that returns an empty string has succeeded, and faults in single files then show
 * in the log, on the host or in ReloadChanges.
 */
using SkillEditor.Tests.Support;

namespace SkillEditor.Tests;

/// <summary>What one fault in the data must not cost the rest: cycles, missing templates, leftovers of killed saves, unwritable folders, odd keys.</summary>
[Collection(EditorCollection.Name)]
public class LostWorkTests
{
    private static (int Code, string Output, string Error) Run(params string[] args) => CommandLineTests.Run(args);

    /// <summary>
    /// Rewrites the model's own file with another base name; hosts that are already loaded do not
    /// see it until the next reload.
    /// </summary>
    private static void NameAsBase(FixtureTree tree, string model, string baseModel)
    {
        var file = new xml.cfg.skill.ModelActions();
        file.LoadAConfig(tree.ActionFile(model));
        file.basemodelname = baseModel;
        file.SaveAConfig(tree.ActionFile(model));
    }

    [Fact]
    public void A_cycle_of_base_models_locks_the_models_on_it_and_leaves_the_others_usable()
    {
        FixtureTree tree = new FixtureTree().Use();
        // The wolf already inherits from 怪物基类, so naming the wolf as its base closes a loop of
        // two.
        NameAsBase(tree, "怪物基类", "monster_wolf");
        using var log = new LogCapture();

        // A cycle is no failure of the whole reload: the result is empty and the fault sits on the
        // hosts concerned.
        Assert.Equal("", ActionSettings.ReLoadAll());

        // the wolf and the base name each other; the bat only inherits from the cycle, and is locked with it
        foreach (string locked in new[] { "怪物基类", "monster_wolf", "monster_bat" })
        {
            ActionHost host = ActionSettings.GetActionHost(locked)!;
            Assert.True(host.IsReadOnly, locked);
            // The chain may be reported from either model of the loop, with the locked model or
            // the bat ahead of it, so the pattern does not depend on which host was walked first.
            // For the bat, "monster_bat->monster_wolf->怪物基类->monster_wolf" matches.
            Assert.Matches($"^{System.Text.RegularExpressions.Regex.Escape(host.FileName)}: 存在循环继承！({locked}->)?(monster_bat->)?(怪物基类->monster_wolf->怪物基类|monster_wolf->怪物基类->monster_wolf)$", host.ChainError);
            // A locked host throws instead of writing, so a caller has to look at IsReadOnly
            // before it saves.
            Assert.Throws<InvalidOperationException>(() => host.Save(new(), new(), new()));
        }
        Assert.Contains(log.Errors, e => e.Contains("monster_wolf.xml") && e.Contains("存在循环继承！"));
        ActionHost player = ActionSettings.GetActionHost("player_m")!;
        Assert.False(player.IsReadOnly);
        // The player's list is still complete and in order, which shows that its own chain was
        // resolved despite the cycle elsewhere.
        Assert.Equal(["attack01", "idle", "run"], player.AllActions.Select(a => a.actionname));

        (int code, string output, string error) = Run(["check", .. tree.Options]);
        Assert.Equal(1, code);
        Assert.Contains("monster_wolf.xml: 存在循环继承！monster_wolf->怪物基类->monster_wolf", error);
        // the models outside the cycle are checked as ever: the wolf's missing clip is not reported, the player's rules are
        Assert.Contains("10 hosts, 1 templates", output);
        Assert.DoesNotContain("monster_wolf: missing clip", error);
    }

    /// <summary>
    /// Reload, tidy and check each have to report the path, and none of them may put an empty
    /// template file in its place.
    /// </summary>
    [Fact]
    public void A_missing_template_file_is_named_and_stays_missing()
    {
        FixtureTree tree = new FixtureTree().Use();
        string template = Path.Combine(tree.Csv, "skill/modelactiontemplates/tpl_humanoid.xml");
        File.Delete(template);
        using var log = new LogCapture();

        // A missing template is a warning, so the reload still returns an empty string.
        Assert.Equal("", ActionSettings.ReLoadAll());
        (_, _, string tidy) = Run(["tidy", .. tree.Options]);
        (_, _, string check) = Run(["check", .. tree.Options]);

        Assert.False(File.Exists(template));
        Assert.Contains(log.Lines, l => l.Contains(template) && l.Contains("模板文件不存在"));
        Assert.Contains("warning: " + template, tidy);
        Assert.Contains("warning: " + template, check);
        // The template keeps its host, with an empty action list, so code that walks
        // AllTemplateHosts still finds one entry.
        Assert.Empty(Assert.Single(ActionSettings.AllTemplateHosts).ModelActionTemplate.actions);
    }

    [Fact]
    public void The_reload_removes_what_killed_saves_left_and_nothing_a_running_save_may_be_writing()
    {
        FixtureTree tree = new FixtureTree().Use();
        string actions = Path.GetDirectoryName(tree.ActionFile("monster_wolf"))!, templates = Path.Combine(tree.Csv, "skill/modelactiontemplates");
        // The name pattern of a temporary file: a dot, the target's name, 32 hex digits from the
        // Guid's N format, then .tmp.
        string Temp(string folder, string name) => Path.Combine(folder, $".{name}.{Guid.NewGuid():N}.tmp");
        string oldAction = Temp(actions, "monster_wolf.xml"), oldTemplate = Temp(templates, "tpl_humanoid.xml");
        // Three files that must survive, each for its own reason: young has a matching name but
        // was just written, .notes.tmp has no 32-digit part, and the last has 32 characters that
        // are not hex digits.
        string young = Temp(actions, "player_m.xml"), lookalike = Path.Combine(actions, ".notes.tmp"), other = Path.Combine(actions, $".x.{new string('Z', 32)}.tmp");
        foreach (string file in new[] { oldAction, oldTemplate, young, lookalike, other })
        {
            File.WriteAllText(file, "<root>half");
            // Age is what tells a killed save from a running one. Five minutes back counts as
            // abandoned, while young keeps the current time.
            if (file != young)
                File.SetLastWriteTimeUtc(file, DateTime.UtcNow - TimeSpan.FromMinutes(5));
        }

        // the batch check only reads: it leaves them
        Run(["check", .. tree.Options]);
        Assert.True(File.Exists(oldAction));

        // Unlike check, a plain reload may change files, and it is this call that clears the
        // leftovers.
        Assert.Equal("", ActionSettings.ReLoadAll());

        Assert.False(File.Exists(oldAction) || File.Exists(oldTemplate));
        Assert.True(File.Exists(young) && File.Exists(lookalike) && File.Exists(other));
        // The removal is listed in ReloadChanges with the full path, so a deleted file does not
        // vanish unmentioned.
        Assert.Contains($"removed {oldAction}, left by an interrupted save", ActionSettings.ReloadChanges);
    }

    /// <summary>The temporary files the writer makes beside what the editor's saves replace (the file's name and its suffix), and look-alikes no save makes.</summary>
    public static TheoryData<string, bool> WriterLeftovers => new()
    {
        { "the action file's", true },
        { "the template file's", true },
        { "the backup's", true },
        { "the first journal's", true },
        { "the second journal's", true },
        { "a young action file's", false },
        { "a note's", false },
        { "the rename lock's replacement", false },
    };

    /// <summary>
    /// Each row builds one leftover beside a different target and expects it to be removed or kept;
    /// the text of the row picks the target in the switch below.
    /// </summary>
    [Theory]
    [MemberData(nameof(WriterLeftovers))]
    public void The_reload_removes_what_the_writer_leaves_of_a_killed_save_and_nothing_else(string what, bool removed)
    {
        FixtureTree tree = new FixtureTree().Use();
        string wolf = tree.ActionFile("monster_wolf"), template = Path.Combine(tree.Csv, "skill/modelactiontemplates/tpl_humanoid.xml");
        // The notes file and the lock are not replaced by the editor's saves, so their leftovers
        // stay even when old. The player's file is a proper target, and only the age of its
        // leftover protects it.
        string of = what switch
        {
            "the action file's" => wolf,
            "the template file's" => template,
            "the backup's" => ActionFiles.BackupOf(wolf),
            "the first journal's" => ActionFileSet.Journal,
            "the second journal's" => Path.Combine(Path.GetDirectoryName(wolf)!, ActionFileSet.SecondJournalName),
            "a young action file's" => tree.ActionFile("player_m"),
            "a note's" => Path.Combine(Path.GetDirectoryName(wolf)!, "notes"),
            _ => ActionFileSet.Lock,
        };
        // These leftovers have a fixed name, the target's path plus the writer's suffix, unlike
        // the Guid names in the test above.
        string left = of + Engine.WritePlace.ReplaceSuffix;
        File.WriteAllText(left, "<root>half");
        if (what != "a young action file's")
            File.SetLastWriteTimeUtc(left, DateTime.UtcNow - TimeSpan.FromMinutes(5));

        Assert.Equal("", ActionSettings.ReLoadAll());

        Assert.Equal(removed, !File.Exists(left));
        // The report has to agree with the disk in both directions: a removed file is listed, and
        // a kept one is not claimed as removed.
        Assert.Equal(removed, ActionSettings.ReloadChanges.Contains($"removed {left}, left by an interrupted save"));
        // A half-written journal replacement must not be taken for a journal that still has to be
        // carried out.
        Assert.False(ActionFileSet.Pending);
    }

    /// <summary>
    /// Two files in a folder without write access: one holds a comment that a save would drop, the
    /// other has only an unusual layout. The first must be refused and the second counted as
    /// unchanged, with no write attempted for either.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Roundtrip_in_a_folder_it_cannot_write_writes_nothing_as_it_changes_nothing_and_refuses_a_file_it_would_lose_from()
    {
        FixtureTree tree = new FixtureTree().Use();
        // The variable bat holds the path of player_m's file, not that of monster_bat.
        string wolf = tree.ActionFile("monster_wolf"), folder = Path.GetDirectoryName(wolf)!, bat = tree.ActionFile("player_m");
        // The comment goes in front of modelname, where the XML stays valid but the loaded data
        // has no place to keep it.
        File.WriteAllText(wolf, File.ReadAllText(wolf).Replace("<modelname>", "<!-- a note --><modelname>", StringComparison.Ordinal));
        // laid out its own way: a roundtrip leaves the layout as it is
        File.WriteAllText(bat, "<?xml version=\"1.0\"?>\r\n" + File.ReadAllText(bat).Replace("\n<", "\r\n\t<"));
        byte[] batBefore = File.ReadAllBytes(bat);
        byte[] before = File.ReadAllBytes(wolf);
        // Make reports whether the folder really became unwritable. Where it did not, the test
        // ends early and passes without having shown anything.
        if (!ReadOnlyFolder.Make(folder))
            return; // neither the mode nor the immutable flag holds for this user here: nothing to show
        try
        {
            (int code, string output, string error) = Run(["roundtrip", .. tree.Options]);

            // The exit code comes from the refused wolf file; the folder itself gives no error, as
            // nothing needed writing.
            Assert.Equal(1, code);
            Assert.Contains($"{wolf}: a save would not write back the comment 'a note'", error);
            Assert.Contains("(left as it is)", error);
            // The wolf is the one left unread. The other four count as saved, yet none as changed,
            // because their content would come out the same.
            Assert.Contains("4 model action files saved, 0 changed, 1 left unread", output);
            Assert.DoesNotContain("could not be written", output + error);
            Assert.DoesNotContain("rewrites", output);
        }
        finally
        {
            // Has to run even when an assertion fails, or the folder would stay locked for
            // whatever cleans up or reuses it.
            ReadOnlyFolder.Undo(folder);
        }
        Assert.Equal(before, File.ReadAllBytes(wolf));
        Assert.Equal(batBefore, File.ReadAllBytes(bat));
    }

    /// <summary>
    /// The key in the file and the action's own name can differ. The reload only reports this, and
    /// the next save puts the entry under its name, so the test follows one entry through both
    /// steps.
    /// </summary>
    [Fact]
    public void An_entry_keyed_apart_from_its_action_name_is_named_when_read_and_when_a_save_re_keys_it()
    {
        FixtureTree tree = new FixtureTree().Use();
        string wolf = tree.ActionFile("monster_wolf");
        var file = new xml.cfg.skill.ModelActions();
        file.LoadAConfig(wolf);
        string name = file.skillactions.Keys.First();
        xml.cfg.skill.SkillAction action = file.skillactions[name];
        // The same action object is put back under old_key, so its actionname still holds the
        // former key and the two disagree.
        file.skillactions.Remove(name);
        file.skillactions["old_key"] = action;
        file.SaveAConfig(wolf);
        using var log = new LogCapture();

        Assert.Equal("", ActionSettings.ReLoadAll());
        ActionHost host = ActionSettings.GetActionHost("monster_wolf")!;
        string entry = $"{wolf}: skillactions 'old_key' holds the action '{name}'";
        // Exactly one entry is listed, so actions whose key matches their name are not reported.
        Assert.Equal([entry], host.Rekeyed);
        Assert.Contains(log.Lines, l => l.StartsWith(entry, StringComparison.Ordinal) && l.Contains("a save files it under its name"));

        host.Save(new(), new(), new());

        Assert.Contains(log.Lines, l => l.StartsWith(entry + ": saved under its name", StringComparison.Ordinal));
        // Read again into a new object, so the assertion sees what the save wrote to disk and not
        // what the host holds in memory.
        file = new xml.cfg.skill.ModelActions();
        file.LoadAConfig(wolf);
        Assert.True(file.skillactions.ContainsKey(name) && !file.skillactions.ContainsKey("old_key"));
        // The save also clears the host's list; otherwise the window would go on reporting a
        // mismatch that is gone from the file.
        Assert.Empty(host.Rekeyed);
    }

    [Fact]
    public void Gui_with_an_action_but_no_model_is_a_wrong_command_line()
    {
        var tree = new FixtureTree();
        (int code, _, string error) = Run(["gui", "--action", "idle", "--frames", "1", .. tree.Options]);

        // Exit code 2 marks a wrong command line, apart from the 1 that the checks return for
        // faults in the data.
        Assert.Equal(2, code);
        Assert.Contains("--action idle needs --model KEY", error);
    }

    [Fact]
    public void The_window_and_the_check_agree_on_which_models_miss_their_prefab()
    {
        FixtureTree tree = new FixtureTree().Use();
        // With changeFiles false the reload only reads, as the batch check does, so both views
        // start from the same files.
        Assert.Equal("", ActionSettings.ReLoadAll(changeFiles: false));

        // base models have no body of their own; the bat, the cg actor and the fox lack theirs
        Assert.Equal(["monster_bat", "cg_actor", "pet_fox"], ActionSettings.AllHosts.Where(h => h.PrefabFault is not null).Select(h => h.ModelName));
        // Missing is true for a base model as well, so it cannot serve as the fault test.
        // PrefabFault is the one that leaves base models out.
        Assert.True(ActionSettings.GetActionHost("怪物基类")!.Missing);
        (_, _, string error) = Run(["check", .. tree.Options]);
        Assert.Contains("monster_bat: no prefab 'monster_bat' under Assets/GameAssets/character / 模型缺失", error);
        Assert.DoesNotContain("怪物基类: no prefab", error);
        Assert.DoesNotContain("模型基类: no prefab", error);
    }
}
