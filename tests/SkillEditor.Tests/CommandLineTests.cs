/*
 * Drives the command line as a user would and checks exit codes, messages and what is left on
 * disk. Run calls CommandLine.Run in this process with captured writers; one test starts the built
 * program in its own process instead. A test makes a fixture tree, usually damages one file in it,
 * passes the tree's folders as options and compares bytes or messages afterwards. In these tests 0
 * means success, 1 a fault or refusal, and 2 a command line that could not be understood.
 */
using SkillEditor.Tests.Support;

namespace SkillEditor.Tests;

[Collection(EditorCollection.Name)]
public class CommandLineTests
{
    /// <summary>Runs the editor's command line; its exit code and what it wrote to each stream.</summary>
    internal static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = CommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Check_counts_the_one_missing_clip_of_the_fixtures_and_prints_the_reports()
    {
        var tree = new FixtureTree();
        (int code, string output, string error) = Run(["check", .. tree.Options]);

        Assert.Equal(1, code);
        Assert.Contains("monster_wolf: missing clip bite: bite_pre", error);
        Assert.Contains("monster_wolf has missing clip", output);
        Assert.Contains("========================校验资源路径==========================", output);
        // Each problem of the configuration report is a fault: the repeated asset name, the prefab out of its folder
        // and the file of a model the resource config lacks; so is each of the three models without its prefab.
        Assert.Contains("模型gone_model.xml 在 Model.csv已经不存在,请确认后删除！", output);
        Assert.Contains("资源名重复 filename:weapon_sword", output);
        Assert.Contains("pet_fox: no prefab", error);
        // One missing clip, three configuration problems and three models without a prefab make 7.
        // A fixture change that adds or removes a fault must also update the same count in the
        // process test and the 8 in the hit zone test.
        Assert.Contains("10 hosts, 1 templates, 7 faults", output);
    }

    [Fact]
    public async Task The_program_checks_the_fixtures_in_a_process_of_its_own()
    {
        var tree = new FixtureTree();
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The program is taken from beside the test assembly, so the test runs the build it was
        // compiled with.
        foreach (string arg in (string[])[Path.Combine(AppContext.BaseDirectory, "SkillEditor.dll"), "check", .. tree.Options])
            start.ArgumentList.Add(arg);
        using var process = System.Diagnostics.Process.Start(start)!;
        // Reading of the error stream starts before the output is awaited; otherwise a child that
        // fills the error pipe would block while this side waits for its output to end.
        Task<string> error = process.StandardError.ReadToEndAsync();
        string output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();

        // Exit code 1 is the expected result here, because the fixtures hold faults. Any other
        // code fails with the child's error text as the message.
        Assert.True(process.ExitCode == 1, await error);
        Assert.Contains("10 hosts, 1 templates, 7 faults", output);
    }

    [Fact]
    public void Roundtrip_leaves_every_fixture_file_byte_identical()
    {
        var tree = new FixtureTree();
        string[] files = ["怪物基类", "玩家基类", "monster_wolf", "player_m", "npc_guard"];
        // Bytes are compared instead of text so that a changed encoding, byte order mark or line
        // ending also shows.
        Dictionary<string, byte[]> before = files.ToDictionary(f => f, f => File.ReadAllBytes(tree.ActionFile(f)));

        (int code, string output, string error) = Run(["roundtrip", .. tree.Options]);

        Assert.True(code == 0, error);
        Assert.All(files, f => Assert.Equal(before[f], File.ReadAllBytes(tree.ActionFile(f))));
        Assert.Contains("5 model action files saved, 0 changed, 0 left unread", output);
    }

    [Fact]
    public void A_corrupt_file_fails_check_and_roundtrip_and_stays_as_it_was()
    {
        var tree = new FixtureTree();
        // The text breaks off inside an element, so the file exists but cannot be parsed.
        File.WriteAllText(tree.ActionFile("player_m"), "<root><modelname>");
        // Read after the damage is done: the corrupt content itself is what roundtrip has to
        // preserve.
        byte[] before = File.ReadAllBytes(tree.ActionFile("player_m"));

        (int check, _, string checkError) = Run(["check", .. tree.Options]);
        (int roundtrip, _, string roundtripError) = Run(["roundtrip", .. tree.Options]);

        Assert.Equal((1, 1), (check, roundtrip));
        Assert.Contains("player_m.xml", checkError);
        Assert.Contains("left as it is", roundtripError);
        Assert.Equal(before, File.ReadAllBytes(tree.ActionFile("player_m")));
    }

    /// <summary>
    /// A missing command, an unknown command, an option without its value and an unknown option
    /// give 2; asking for help gives 0.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 2)]
    [InlineData(new[] { "--help" }, 0)]
    [InlineData(new[] { "fly" }, 2)]
    [InlineData(new[] { "check", "--csv" }, 2)]
    [InlineData(new[] { "check", "--colour", "x" }, 2)]
    public void A_wrong_command_line_prints_the_usage(string[] args, int expected)
    {
        (int code, string output, string error) = Run(args);
        Assert.Equal(expected, code);
        // The streams are joined because the usage text is accepted on either one.
        Assert.Contains("usage: SkillEditor", output + error);
    }

    [Fact]
    public void Check_and_report_only_read()
    {
        var tree = new FixtureTree();
        // A backup file lies beside the action file so that the snapshots would also show a
        // command deleting or replacing it.
        File.WriteAllText(tree.ActionFile("monster_wolf") + ".bak", "backup");
        Dictionary<string, byte[]> before = tree.Snapshot();

        Run(["check", .. tree.Options]);
        (int code, string report, _) = Run(["report", .. tree.Options]);

        Dictionary<string, byte[]> after = tree.Snapshot();
        // The names catch files added or removed, the next line catches files whose content
        // changed.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.All(before, f => Assert.Equal(f.Value, after[f.Key]));
        Assert.Contains("模型gone_model.xml 在 Model.csv已经不存在,请确认后删除！", report);
        Assert.Equal(1, code);
    }

    [Fact]
    public void Report_exits_1_for_a_file_that_does_not_read_and_names_it()
    {
        FixtureTree tree = FixtureTree.Sample();
        // The file stays in place but stops in mid-element, so this tests a failed read and not a
        // missing file.
        File.WriteAllText(tree.ActionFile("sample_familiar"), "<root><modelname>");

        (int code, _, string error) = Run(["report", .. tree.Options]);

        Assert.Equal(1, code);
        Assert.Contains("sample_familiar.xml", error);
    }

    /// <summary>
    /// On the sample every action lays out its clips (the knight's cheer through its template's table), and the base
    /// models, which have no clips of their own, are not blamed; an action naming a clip its model lacks is named.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("nope", "sample_familiar: idle: 没有动作！")]
    public void An_action_without_clips_is_named_with_its_model_and_base_models_are_not_blamed_for_theirs(string? clip, string? expected)
    {
        FixtureTree tree = FixtureTree.Sample();
        // The row without a clip leaves the sample untouched and is the control: nothing may be
        // named then, base models included.
        if (clip is not null)
        {
            // The edit goes through the editor's own load and save, so the file stays readable and
            // only the clip name is wrong.
            var actions = new xml.cfg.skill.ModelActions();
            actions.LoadAConfig(tree.ActionFile("sample_familiar"));
            actions.actions["idle"].actionfile = clip;
            actions.SaveAConfig(tree.ActionFile("sample_familiar"));
        }
        // The message is read from the log, not from the error stream, so the capture must exist
        // before the command runs.
        using var log = new LogCapture();

        Run(["check", .. tree.Options]);

        List<string> lines = log.Errors.Where(e => e.Contains("没有动作！", StringComparison.Ordinal)).ToList();
        // The whole list is compared, so a second model blamed by mistake fails the test too.
        Assert.Equal(expected is null ? [] : [expected], lines);
    }

    /// <summary>A folder where an action or template file should be is a fault of check, and neither tidy nor the reload writes into or over it.</summary>
    [Theory]
    [InlineData("skill/modelactions/sample_familiar.xml")]
    [InlineData("skill/modelactions/sample_template.xml")]
    [InlineData("skill/modelactiontemplates/sample_template.xml")]
    public void A_folder_in_place_of_a_file_is_a_fault_and_stays_as_it_is(string file)
    {
        FixtureTree tree = FixtureTree.Sample();
        string path = Path.Combine(tree.Csv, file);
        // The file has to go first, because a folder cannot be created under a name that a file
        // holds.
        File.Delete(path);
        Directory.CreateDirectory(path);

        (int check, _, string error) = Run(["check", .. tree.Options]);
        (int tidy, _, string tidyError) = Run(["tidy", .. tree.Options]);

        Assert.Equal(1, check);
        Assert.Contains($"{path}: a folder stands where the file should be", error);
        Assert.Equal(1, tidy);
        Assert.Contains($"{path}: a folder stands where the file should be", tidyError);
        Assert.True(Directory.Exists(path));
        // Tidy would normally create missing action files; an empty folder shows that it did not
        // write inside this one either.
        Assert.Empty(Directory.GetFileSystemEntries(path));
    }

    [Fact]
    public void Gui_with_an_unknown_model_names_it_and_exits_1_before_opening_a_window()
    {
        // The folders are valid, so exit code 1 comes from the model name and not from a missing
        // folder, which gives the same code.
        var tree = new FixtureTree();

        (int code, _, string error) = Run(["gui", "--model", "nobody", "--frames", "1", .. tree.Options]);

        Assert.Equal(1, code);
        Assert.Contains("没有模型【nobody】", error);
    }

    [Fact]
    public void Tidy_creates_the_files_of_new_models_and_moves_those_of_removed_ones()
    {
        var tree = new FixtureTree();
        (int code, string output, string error) = Run(["tidy", .. tree.Options]);

        // The same fixtures make check exit with 1, but tidy succeeds: the faults that check
        // counts do not decide its exit code.
        Assert.True(code == 0, error);
        // monster_bat is in the configuration without an action file, while gone_model has a file
        // but no configuration entry.
        Assert.Contains($"created {tree.ActionFile("monster_bat")}", output);
        Assert.Contains($"moved {tree.ActionFile("gone_model")} to ", output);
        Assert.True(File.Exists(tree.ActionFile("monster_bat")));
        Assert.False(File.Exists(tree.ActionFile("gone_model")));
    }

    [Fact]
    public void Check_runs_the_save_rules_on_every_action_and_finds_repeated_hit_zone_ids()
    {
        var tree = new FixtureTree();
        tree.RepeatFirstHitZone("monster_wolf");

        (int code, string output, string error) = Run(["check", .. tree.Options]);

        Assert.Equal(1, code);
        Assert.Contains($"{tree.ActionFile("monster_wolf")}: bite: ", error);
        // The repeated id adds exactly one fault to the 7 that the untouched fixtures have.
        Assert.Contains("10 hosts, 1 templates, 8 faults", output);
    }

    [Fact]
    public void An_unknown_enumeration_name_is_refused_and_every_command_goes_on_to_the_next_file()
    {
        var tree = new FixtureTree();
        string wolf = tree.ActionFile("monster_wolf");
        // The first file gets a value that cannot be read, the second one readable content that a
        // save would lose. The two refusals take different paths and both must let the run
        // continue.
        File.WriteAllText(wolf, File.ReadAllText(wolf).Replace("<animstatetype>Normal</animstatetype>", "<animstatetype>Wobbly</animstatetype>"));
        File.WriteAllText(tree.ActionFile("player_m"), File.ReadAllText(tree.ActionFile("player_m")).Replace("</modelname>", "</modelname>\n<!-- kept? -->"));
        byte[] before = File.ReadAllBytes(wolf);

        (int check, string checkOutput, string checkError) = Run(["check", .. tree.Options]);
        (int roundtrip, string output, string error) = Run(["roundtrip", .. tree.Options]);

        Assert.Equal((1, 1), (check, roundtrip));
        Assert.Contains($"{wolf}: skillactions 'bite': AnimStateType.animstatetype=Wobbly isn't valid enum value", checkError);
        Assert.Contains("faults", checkOutput);
        Assert.Contains($"{wolf}: skillactions 'bite': AnimStateType.animstatetype=Wobbly", error);
        Assert.Contains("(left as it is)", error);
        // the comment a rewrite would drop: refused, as the window refuses it
        Assert.Contains($"{tree.ActionFile("player_m")}: a save would not write back the comment 'kept?'", error);
        // Of the five action files, the wolf's and the player's are refused, which leaves three.
        Assert.Contains("3 model action files saved, 0 changed, 2 left unread", output);
        Assert.Equal(before, File.ReadAllBytes(wolf));
        Assert.Contains("<!-- kept? -->", File.ReadAllText(tree.ActionFile("player_m")));
    }

    [Fact]
    public void A_dry_run_names_the_files_it_would_refuse_and_why_and_writes_nothing()
    {
        var tree = new FixtureTree();
        string player = tree.ActionFile("player_m");
        // Two losses are planted, a comment and an unknown element, because the refusal has to
        // list both.
        File.WriteAllText(player, File.ReadAllText(player).Replace("</modelname>", "</modelname>\n<!-- a note -->\n<mystery>1</mystery>"));
        Dictionary<string, byte[]> before = tree.Snapshot();

        (int code, string output, string error) = Run(["roundtrip", "--dry-run", .. tree.Options]);

        Assert.Equal(1, code);
        Assert.Contains($"{player}: a save would not write back the comment 'a note', element 'mystery'", error);
        // A refused file must not also be announced as one that would change.
        Assert.DoesNotContain($"would change {player}", output);
        // The total still counts the refused file, so the line reads 0 of 5 with 1 unread.
        Assert.Contains("0 of 5 model action files would change, 1 left unread; nothing written", output);
        Dictionary<string, byte[]> after = tree.Snapshot();
        Assert.All(before, f => Assert.Equal(f.Value, after[f.Key]));
    }

    [Fact]
    public void The_check_names_an_override_entry_that_names_no_inherited_action()
    {
        var tree = new FixtureTree();
        string player = tree.ActionFile("player_m");
        string text = File.ReadAllText(player);
        // Splitting into two parts proves that the key occurs exactly once, so the replacement
        // below hits only the override entry.
        Assert.Equal(2, text.Split("<key>run</key>").Length);
        File.WriteAllText(player, text.Replace("<key>run</key>", "<key>walk</key>"));

        (int code, _, string error) = Run(["check", .. tree.Options]);

        Assert.Equal(1, code);
        Assert.Contains($"{player}: overrideactions 'walk' names no action it inherits / 重写项【walk】没有对应的继承动作", error);
        Assert.DoesNotContain("overrideactions 'run'", error);
        (_, _, string before) = Run(["check", .. new FixtureTree().Options]);
        // The control run on fresh fixtures shows that the message comes from the renamed key and
        // is not there anyway.
        Assert.DoesNotContain("重写项", before);
    }

    [Theory]
    [InlineData(false, true, false)] // a live override: the base's file still holds its action
    [InlineData(true, true, true)] // an override of an action the base's file does not hold
    [InlineData(true, false, false)] // the base's file gone too: what it held is unknown
    public void The_check_judges_overrides_through_the_base_key_as_written_while_the_base_is_out_of_the_config(bool orphan, bool baseFile, bool named)
    {
        var tree = new FixtureTree();
        string player = tree.ActionFile("player_m");
        // Renaming takes the base out of the configuration, while its action file keeps the old
        // name that the player's file still refers to.
        tree.RenameModel("玩家基类", "玩家基类_gone");
        if (orphan)
            File.WriteAllText(player, File.ReadAllText(player).Replace("<key>run</key>", "<key>walk</key>"));
        // Without the base's file there is nothing to compare the override with, so the check has
        // to stay silent instead of calling it an orphan.
        if (!baseFile)
            File.Delete(tree.ActionFile("玩家基类"));

        (_, _, string error) = Run(["check", .. tree.Options]);

        Assert.DoesNotContain("overrideactions 'run'", error);
        // With 'walk' as the key and the base's file present, the file shows that no such action
        // is inherited, and only then is the entry named.
        Assert.Equal(named, error.Contains($"{player}: overrideactions 'walk' names no action it inherits", StringComparison.Ordinal));
    }

    [Fact]
    public void A_roundtrip_through_a_linked_action_file_refuses_what_it_would_lose_and_keeps_the_link()
    {
        var tree = new FixtureTree();
        string player = tree.ActionFile("player_m"), shared = Path.Combine(tree.Root, "shared-player_m.xml");
        // The shared copy carries a root attribute and a comment that a save would drop, so the
        // refusal has two things to report.
        File.WriteAllText(shared, File.ReadAllText(player).Replace("</modelname>", "</modelname>\n<!-- a note -->").Replace("<root type=\"ModelActions\">", "<root type=\"ModelActions\" v=\"2\">"));
        File.Delete(player);
        // The action file is replaced by a link to the shared copy; reads through the path reach
        // that copy.
        File.CreateSymbolicLink(player, shared);

        byte[] before = File.ReadAllBytes(shared);

        (int code, string output, string error) = Run(["roundtrip", .. tree.Options]);

        Assert.Equal(1, code);
        Assert.Contains($"{player}: a save would not write back attribute 'v' of the root, the comment 'a note'", error);
        Assert.DoesNotContain("rewrites", output);
        // Both checks are needed: a save that swapped the link for a new file would leave the
        // shared copy intact, and one that wrote through the link would keep the link.
        Assert.Equal(shared, new FileInfo(player).LinkTarget);
        Assert.Equal(before, File.ReadAllBytes(shared));
    }

    [Theory]
    [InlineData("--csv", "csv folder", "csv 目录")]
    [InlineData("--data", "config table folder", "配置表目录")]
    [InlineData("--assets", "project folder", "工程目录")]
    public void A_missing_folder_gets_one_line_in_english_and_chinese_naming_it_and_its_option(string option, string english, string chinese)
    {
        var tree = new FixtureTree();
        string missing = Path.Combine(tree.Root, "nowhere");
        List<string> args = ["check", .. tree.Options];
        // Each option is followed directly by its value, so the entry after the option's name is
        // the folder to replace.
        args[args.IndexOf(option) + 1] = missing;

        foreach (string command in new[] { "check", "report", "gui" })
        {
            // The first argument is the command, so one argument list serves all three commands.
            args[0] = command;
            (int code, _, string error) = Run([.. args]);
            Assert.Equal(1, code);
            // Exactly one line is allowed, and it must hold the English text, the option and the
            // Chinese text together.
            string line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains($"The {english} {missing}", line);
            Assert.Contains($"set it with {option} DIR", line);
            Assert.Contains($"找不到{chinese} {missing}", line);
        }
    }
}
