using SkillEditor.Tests.Support;
using SkillEditorSample;

namespace SkillEditor.Tests;

/// <summary>Keys and file names are compared as the file system keeps them: a composed key finds its decomposed file, and look-alike keys are warned of.</summary>
[Collection(EditorCollection.Name)]
public class KeyNormalisationTests
{
    private static readonly string s_composed = "familiar_caf\u00e9", s_decomposed = "familiar_cafe\u0301";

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
        File.Move(tree.ActionFile(SampleModels.Familiar), tree.ActionFile(stored));
        byte[] before = File.ReadAllBytes(tree.ActionFile(stored));
        tree.Use();

        Assert.Equal("", ActionSettings.ReLoadAll());

        ActionHost familiar = ActionSettings.GetActionHost(key)!;
        Assert.Equal(Path.GetFullPath(tree.ActionFile(stored)), Path.GetFullPath(familiar.FileName));
        Assert.NotEmpty(familiar.ModelActions.Concat<xml.cfg.skill.ModelActionBase>(familiar.SkillActions));
        Assert.Equal(before, File.ReadAllBytes(tree.ActionFile(stored)));
        Assert.False(File.Exists(tree.ActionFile(key)));
        Assert.Empty(ActionTrash.CopiesOf(stored));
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

        string warning = Assert.Single(ActionSettings.LookAlikeKeys);
        Assert.Contains(s_composed, warning);
        Assert.Contains(s_decomposed, warning);
        Assert.Contains("warning: " + warning, error.ToString());
        Assert.Contains(log.Lines, l => l.Contains(warning, StringComparison.Ordinal));
    }
}
