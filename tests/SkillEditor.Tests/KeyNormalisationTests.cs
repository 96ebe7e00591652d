/*
 * Checks how model keys with accented letters are matched to action files when the same text is
 * stored with composed or decomposed characters. The tests rename sample models to the two
 * spellings of one word, move their files to match, and then run the reload, the editor and the
 * command line over the tree. One key with one file has to work whichever spelling either uses.
 * Two keys that differ only in spelling are a conflict: one is kept, the other is refused, and
 * neither may touch the other's file.
 */
using SkillEditor.Tests.Support;
using SkillEditorSample;

namespace SkillEditor.Tests;

/// <summary>Keys and file names are compared as the file system keeps them: a composed key finds its decomposed file, and look-alike keys are warned of.</summary>
[Collection(EditorCollection.Name)]
public class KeyNormalisationTests
{
    /// <summary>
    /// The first holds é as one character, the second as e followed by a combining acute accent.
    /// They look the same on screen, so the escapes keep the difference visible in the source.
    /// </summary>
    private static readonly string s_composed = "familiar_caf\u00e9", s_decomposed = "familiar_cafe\u0301";

    /// <summary>
    /// Marks below and above a letter belong to different combining classes, so normalisation sorts
    /// them and their typed order does not matter. Acute and grave share a class and keep their
    /// order, so swapping them makes a different text.
    /// </summary>
    [Theory]
    [InlineData("caf\u00e9", "cafe\u0301", true)]
    [InlineData("\ud55c", "\u1112\u1161\u11ab", true)] // a Hangul syllable and its letters
    [InlineData("a\u0323\u0301", "a\u0301\u0323", true)] // marks of two classes in either order
    [InlineData("\u1e69", "s\u0323\u0307", true)] // a letter with two marks, composed
    [InlineData("cafe", "caf\u00e9", false)]
    [InlineData("a\u0301\u0300", "a\u0300\u0301", false)] // marks of one class keep their order
    [InlineData("怪物基类", "怪物基类", true)]
    public void Keys_compare_equal_exactly_when_they_are_one_text_composed_or_decomposed(string a, string b, bool same) =>
        Assert.Equal(same, ModelKeys.Compared(a) == ModelKeys.Compared(b));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_key_finds_its_file_stored_in_the_other_normalisation_and_the_reload_neither_trashes_nor_replaces_it(bool keyComposed)
    {
        FixtureTree tree = FixtureTree.Sample();
        string key = keyComposed ? s_composed : s_decomposed, stored = keyComposed ? s_decomposed : s_composed;
        tree.RenameModel(SampleModels.Familiar, key);
        // RenameModel changes the key but leaves the action file under its old name, so the test
        // moves it, on purpose to the spelling the key does not use.
        File.Move(tree.ActionFile(SampleModels.Familiar), tree.ActionFile(stored));
        byte[] before = File.ReadAllBytes(tree.ActionFile(stored));
        tree.Use();

        Assert.Equal("", ActionSettings.ReLoadAll());

        ActionHost familiar = ActionSettings.GetActionHost(key)!;
        // The host must keep the file's stored spelling as its name. Building the path from the
        // key would point to a second file, which the checks below rule out.
        Assert.Equal(Path.GetFullPath(tree.ActionFile(stored)), Path.GetFullPath(familiar.FileName));
        Assert.NotEmpty(familiar.ModelActions.Concat<xml.cfg.skill.ModelActionBase>(familiar.SkillActions));
        Assert.Equal(before, File.ReadAllBytes(tree.ActionFile(stored)));
        Assert.False(File.Exists(tree.ActionFile(key)));
        Assert.Empty(ActionTrash.CopiesOf(stored));
        // Both spellings are looked for, because an ordinal search for one does not find the
        // other.
        Assert.DoesNotContain(ActionSettings.ReloadChanges, c => c.Contains(key, StringComparison.Ordinal) || c.Contains(stored, StringComparison.Ordinal));
        // nor does the check call it a file of a model that is gone
        var output = new StringWriter();
        Assert.Equal(0, CommandLine.Run(["check", .. tree.Options], output, new StringWriter()));
        Assert.DoesNotContain("Model.csv已经不存在", output.ToString());
    }

    [Fact]
    public void Two_keys_that_differ_only_by_normalisation_are_warned_of_in_the_log_and_by_the_check()
    {
        FixtureTree tree = FixtureTree.Sample();
        tree.RenameModel(SampleModels.Familiar, s_composed);
        tree.RenameModel(SampleModels.Knight, s_decomposed);
        tree.Use();
        using var log = new LogCapture();

        Assert.Equal("", ActionSettings.ReLoadAll());
        var error = new StringWriter();
        CommandLine.Run(["check", .. tree.Options], new StringWriter(), error);

        // The pair gives one warning that names both keys, not one for each key.
        string warning = Assert.Single(ActionSettings.LookAlikeKeys);
        Assert.Contains(s_composed, warning);
        Assert.Contains(s_decomposed, warning);
        // The check writes the same sentence to its error output, with a prefix.
        Assert.Contains("warning: " + warning, error.ToString());
        Assert.Contains(log.Lines, l => l.Contains(warning, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Of_two_look_alike_keys_the_second_is_refused_naming_both_and_never_shares_the_first_ones_file(bool firstHasFile)
    {
        FixtureTree tree = FixtureTree.Sample();
        tree.RenameModel(SampleModels.Familiar, s_composed);
        tree.RenameModel(SampleModels.Knight, s_decomposed);
        File.Move(tree.ActionFile(SampleModels.Familiar), tree.ActionFile(s_composed));
        File.Move(tree.ActionFile(SampleModels.Knight), tree.ActionFile(s_decomposed));
        tree.Use();
        // Reloading without changing files lets the test learn which key is refused before
        // anything is moved or written. The test does not assume which one it is and takes the
        // other as the first.
        Assert.Equal("", ActionSettings.ReLoadAll(changeFiles: false));
        (string refused, string refusal) = Assert.Single(ActionSettings.RefusedKeys);
        string first = refused == s_composed ? s_decomposed : s_composed;
        Assert.Contains($"【{refused}】与【{first}】只在 Unicode 规范化上不同", refusal);
        // In this case the kept key has no file, and the only one that looks like its own belongs
        // to the refused key. Loading or saving must not fall back on that one.
        if (!firstHasFile)
            File.Delete(tree.ActionFile(first));
        byte[] second = File.ReadAllBytes(tree.ActionFile(refused));

        // The harness is closed at the end of this block, before the command line works on the
        // same tree.
        using (var editor = new EditorHarness(new GuiOptions(first, firstHasFile ? "slash" : null), tree: tree))
        {
            ActionHost host = editor.Session.Host!;
            Assert.Equal(first, host.ModelName);
            Assert.Equal(Path.GetFullPath(tree.ActionFile(first)), Path.GetFullPath(host.FileName));
            Assert.Null(ActionSettings.GetActionHost(refused));
            if (firstHasFile)
            {
                editor.Session.Select(editor.Session.Document!.Cutscene.GetActionGroup<BaseTrackGroup>()!.Animation);
                // An edit gives the save something to write. Enter returns null when the value is
                // accepted.
                Assert.Null(editor.Window.Inspector.Enter("actionspeed", "1.75"));
            }

            Assert.True(editor.Session.Save());

            Assert.Equal(second, File.ReadAllBytes(tree.ActionFile(refused)));
            // Reading the file back shows that the save went to the kept key's own path, including
            // where that file had been deleted.
            var saved = new xml.cfg.skill.ModelActions();
            saved.LoadAConfig(tree.ActionFile(first));
            Assert.Equal(first, saved.modelname);
        }
        // opened again, and tidied, each key keeps to its own file
        var error = new StringWriter();
        // The exit code is 1 because a key is still refused: tidying reports the conflict and does
        // not settle it by moving files.
        Assert.Equal(1, CommandLine.Run(["tidy", .. tree.Options], new StringWriter(), error));
        Assert.Contains(refusal, error.ToString());
        Assert.Equal("", ActionSettings.ReLoadAll());
        Assert.Equal(refused, Assert.Single(ActionSettings.RefusedKeys).Key);
        // Byte for byte the same after a save, a tidy and a full reload.
        Assert.Equal(second, File.ReadAllBytes(tree.ActionFile(refused)));
        Assert.True(File.Exists(tree.ActionFile(first)));
        Assert.Empty(ActionTrash.CopiesOf(first).Concat(ActionTrash.CopiesOf(refused)));
    }
}
