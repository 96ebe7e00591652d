/*
 * Tests the key rule at two levels. ModelKeys is called directly with good and bad keys and paths,
 * and then a sample model is renamed to a bad key and taken through the batch commands, the window
 * and the gui command. The commands must name the key and fail while the tree stays byte for byte
 * the same, and the window must still list the model, but without a host to open.
 */
using SkillEditor.Tests.Support;
using SkillEditorSample;

namespace SkillEditor.Tests;

/// <summary>A model key is a file name: one with path parts is refused and named everywhere, and no file moves or appears for it.</summary>
[Collection(EditorCollection.Name)]
public class ModelKeyTests
{
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = CommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Dots inside a name are fine, as in a.b..c, but "." or ".." alone is refused, as are an empty
    /// key, a tab, a colon and either kind of slash.
    /// </summary>
    [Theory]
    [InlineData("sample_knight", false)]
    [InlineData("玩家基类", false)]
    [InlineData("a.b..c", false)]
    [InlineData("../../../escaped_knight", true)]
    [InlineData("sub/knight", true)]
    [InlineData("..\\knight", true)]
    [InlineData("/abs/knight", true)]
    [InlineData("C:knight", true)]
    [InlineData("..", true)]
    [InlineData(".", true)]
    [InlineData("", true)]
    [InlineData("tab\tknight", true)]
    public void A_key_is_refused_unless_it_is_a_plain_file_name(string key, bool refused)
    {
        Assert.Equal(refused, ModelKeys.Refusal(key) is not null);
        // FileIn appends the key straight to the folder text, so the folder has to end in a slash
        // for the expected path to come out.
        string folder = TestRunFolder.NewFolder("keys") + "/";
        if (refused)
            Assert.Throws<InvalidOperationException>(() => ModelKeys.FileIn(folder, key));
        else
            Assert.Equal(folder + key + ".xml", ModelKeys.FileIn(folder, key));
    }

    /// <summary>
    /// Paths are compared after they are resolved: /tmp/x/../a.xml is really /tmp/a.xml and so
    /// outside, while a doubled slash or a folder without its last slash makes no difference.
    /// /tmp/xy only shares its first letters with /tmp/x, so a plain prefix test would get it
    /// wrong.
    /// </summary>
    [Theory]
    [InlineData("/tmp/x/a.xml", "/tmp/x/", true)]
    [InlineData("/tmp/x/../a.xml", "/tmp/x/", false)]
    [InlineData("/tmp/x/sub/a.xml", "/tmp/x/", false)]
    [InlineData("/tmp/x//a.xml", "/tmp/x", true)]
    [InlineData("/tmp/xy/a.xml", "/tmp/x/", false)]
    public void Only_a_file_directly_in_the_folder_is_inside_it(string file, string folder, bool inside) =>
        Assert.Equal(inside, ModelKeys.IsInside(folder, file));

    /// <summary>
    /// The familiar's key mistyped with path parts: every command names it and fails, and none writes the file the key
    /// points at or moves the familiar's own file to the trash.
    /// </summary>
    [Theory]
    [InlineData("../../../sample_familiar")]
    [InlineData("sub/sample_familiar")]
    [InlineData("..\\sample_familiar")]
    [InlineData("/abs/sample_familiar")]
    [InlineData("C:sample_familiar")]
    public void Every_command_names_a_refused_key_and_nothing_is_written_or_moved_for_it(string key)
    {
        FixtureTree tree = FixtureTree.Sample();
        tree.RenameModel(SampleModels.Familiar, key);
        // Taken after the rename, so the bad key is part of the starting state and only what the
        // commands do can differ.
        Dictionary<string, byte[]> before = tree.Snapshot();

        // All four run on the same tree, one after another, including tidy and roundtrip, which
        // may write files.
        foreach (string command in new[] { "check", "report", "tidy", "roundtrip" })
        {
            (int code, _, string error) = Run([command, .. tree.Options]);
            Assert.True(code == 1, $"{command}: {error}");
            Assert.Contains($"模型名【{key}】", error);
        }

        Dictionary<string, byte[]> after = tree.Snapshot();
        // Comparing the names catches files that were added or moved away; the next line catches
        // changed content.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.All(before, f => Assert.Equal(f.Value, after[f.Key]));
    }

    [Fact]
    public void The_window_lists_a_refused_key_apart_and_the_gui_command_refuses_to_open_it()
    {
        const string key = "../../../sample_familiar";
        using (var editor = new EditorHarness(new GuiOptions(), tree: Renamed(key)))
        {
            Engine.UI.TreeNode group = Assert.Single(editor.Window.Models.VisibleNodes, n => n.Node.Text == EditorWindow.RefusedGroupName).Node;
            Engine.UI.TreeNode model = Assert.Single(group.Children);
            // The node keeps the key as its text but has no value, so selecting it gives the
            // window no ActionHost to work on.
            Assert.Equal((key, "非法模型名", null), (model.Text, model.Tag, model.Value));
            Assert.DoesNotContain(editor.Window.Models.VisibleNodes, n => n.Node.Value is ActionHost { ModelName: key });
            Assert.Contains(editor.Log.Lines, l => l.Error && l.Text == ModelKeys.Refusal(key));
        }

        // A second, fresh tree, made after the window is closed, so nothing the editor did can
        // affect the command.
        FixtureTree tree = Renamed(key);
        (int code, _, string error) = Run(["gui", "--model", key, "--frames", "1", .. tree.Options]);
        Assert.Equal(1, code);
        Assert.Contains($"模型名【{key}】", error);
    }

    private static FixtureTree Renamed(string key)
    {
        FixtureTree tree = FixtureTree.Sample();
        tree.RenameModel(SampleModels.Familiar, key);
        return tree;
    }
}
