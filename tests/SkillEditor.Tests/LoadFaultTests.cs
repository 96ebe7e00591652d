/*
 * Checks what happens when an action file or the custom group file cannot be read in full. The
 * tests spoil one file of a fixture tree, reload, and look at the host's LoadError, its read-only
 * flag and the actions that could still be read. Some go on to open the editor on the spoiled
 * model or run the check command, which must name the fault and exit with 1. Throughout, the other
 * models load as usual, and a faulty action file keeps its exact bytes, because a save from a
 * partial reading would lose the rest.
 */
using SkillEditor.Tests.Support;

namespace SkillEditor.Tests;

/// <summary>A faulty action file costs only its own model: it is read-only and named, and every other model loads.</summary>
[Collection(EditorCollection.Name)]
public class LoadFaultTests
{
    /// <summary>
    /// A row gives the text to replace, its replacement, a part of the expected error and the
    /// actions that can still be read. A fault inside bite leaves pounce, and a repeated or missing
    /// key on the second item leaves bite. 1e99 is too large for a float, so it is refused much
    /// like NaN. The last row leaves a tag unclosed: the XML itself is broken, the error gives a
    /// line, and no action is read.
    /// </summary>
    [Theory]
    [InlineData("<key>pounce</key>", "<key>bite</key>", "skillactions 'bite': the key appears twice", "bite")]
    [InlineData("<key>pounce</key>\n", "", "skillactions item 2: missing element 'key'", "bite")]
    [InlineData("<attackrange>3</attackrange>", "<attackrange>NaN</attackrange>", "skillactions 'bite': element 'value/attackrange' holds 'NaN', not a finite number", "pounce")]
    [InlineData("<attackrange>3</attackrange>", "<attackrange>1e99</attackrange>", "skillactions 'bite': element 'value/attackrange' holds '1e99'", "pounce")]
    [InlineData("<actionsourcetype>SelfModel</actionsourcetype>", "<actionsourcetype>Sideways</actionsourcetype>",
        "skillactions 'bite': ActionSourceType.actionsourcetype=Sideways isn't valid enum value", "pounce")]
    [InlineData("<loopplay>0</loopplay>", "<loopplay>99999999999</loopplay>", "skillactions 'bite': element 'value/loopplay' holds '99999999999', out of the number's range", "pounce")]
    [InlineData("<loopplay>0</loopplay>", "<loopplay>one</loopplay>", "skillactions 'bite': element 'value/loopplay' holds 'one'", "pounce")]
    [InlineData("<canmove>False</canmove>", "<canmove>maybe</canmove>", "skillactions 'bite': element 'value/canmove' holds 'maybe'", "pounce")]
    [InlineData("<item type=\"FlyWeapon\">", "<item type=\"FlyingCarpet\">", "skillactions 'bite': element 'value/actions/item' holds the record type 'FlyingCarpet', which the editor does not know", "pounce")]
    [InlineData("<modelname>monster_wolf</modelname>", "<modelname>monster_wolf", "line ", "")]
    public void A_faulty_file_is_read_only_and_named_shows_what_reads_and_the_other_models_load(string from, string to, string expected, string readable)
    {
        var tree = new FixtureTree().Use();
        string file = tree.ActionFile("monster_wolf");
        string text = File.ReadAllText(file);
        int at = text.IndexOf(from, StringComparison.Ordinal);
        // Without this, a change to the fixture's text would leave the file sound and the failure
        // hard to explain.
        Assert.True(at >= 0);
        // Replaces the first occurrence alone, as the same element may appear again in a later
        // action and should stay sound there.
        File.WriteAllText(file, text.Remove(at, from.Length).Insert(at, to));
        byte[] before = File.ReadAllBytes(file);

        Assert.Equal("", ActionSettings.ReLoadAll());

        ActionHost wolf = ActionSettings.GetActionHost("monster_wolf")!;
        Assert.True(wolf.IsReadOnly);
        Assert.StartsWith(file + ": ", wolf.LoadError);
        Assert.Contains(expected, wolf.LoadError);
        // The empty string of the last row becomes an empty list here, not a list with one empty
        // name.
        Assert.Equal(readable.Split(',', StringSplitOptions.RemoveEmptyEntries), wolf.SkillActions.Select(a => a.actionname));
        Assert.All(ActionSettings.AllHosts.Where(h => h != wolf), h => Assert.False(h.IsReadOnly, h.LoadError));
        Assert.NotEmpty(ActionSettings.GetActionHost("player_m")!.AllActions);
        // The bytes were taken after the fault was put in, so this shows that the reload neither
        // repaired nor rewrote the file.
        Assert.Equal(before, File.ReadAllBytes(file));
        // The advice about document types belongs to files that declare one and must not appear
        // with other faults.
        Assert.DoesNotContain("DOCTYPE", wolf.LoadError);
    }

    /// <summary>A declaration alone, one naming a file to fetch, and one whose entity the document uses.</summary>
    [Theory]
    [InlineData("<!DOCTYPE root>\n", "<modelname>monster_wolf</modelname>")]
    [InlineData("<!DOCTYPE root SYSTEM \"http://127.0.0.1:9/actions.dtd\">\n", "<modelname>monster_wolf</modelname>")]
    [InlineData("<!DOCTYPE root [<!ENTITY wolf \"monster_wolf\">]>\n", "<modelname>&wolf;</modelname>")]
    public void A_file_that_declares_a_document_type_is_told_so_in_the_editors_words_on_a_line_of_its_own(string declaration, string modelName)
    {
        // Set inside Declare, which the harness runs while it is being built, so the path is known
        // only after the constructor returns.
        string file = "";
        void Declare(FixtureTree tree)
        {
            file = tree.ActionFile("monster_wolf");
            // In the entity row the model name is written only as a reference, so the name would
            // be right if the entity were expanded. The file must be refused all the same.
            File.WriteAllText(file, declaration + File.ReadAllText(file).Replace("<modelname>monster_wolf</modelname>", modelName, StringComparison.Ordinal));
        }
        using var editor = new EditorHarness(new GuiOptions("monster_wolf", "pounce"), prepare: Declare);
        byte[] before = File.ReadAllBytes(file);
        var messages = new List<string>();
        editor.Session.Message += messages.Add;

        string[] lines = ActionSettings.GetActionHost("monster_wolf")!.LoadError!.Split('\n');

        // the reader's own sentence, then the editor's
        Assert.Equal(2, lines.Length);
        // Both lines carry the path, so either can be understood when shown on its own.
        Assert.All(lines, l => Assert.StartsWith(file + ": ", l));
        Assert.DoesNotContain("文档类型声明", lines[0]);
        Assert.Contains("<!DOCTYPE ...>", lines[1]);
        Assert.Contains("文件含有文档类型声明", lines[1]);
        // The save is refused, and the message it raises repeats the editor's sentence, so the
        // user learns the reason and not just that nothing was saved.
        Assert.False(editor.Session.Save());
        Assert.Contains(messages, m => m.Contains(lines[1], StringComparison.Ordinal));
        var error = new StringWriter();
        Assert.Equal(1, CommandLine.Run(["check", .. editor.Tree.Options], new StringWriter(), error));
        Assert.Contains(lines[1], error.ToString());
        Assert.Equal(before, File.ReadAllBytes(file));
    }

    /// <summary>The wolf's bite holds "one" for its loop count: the window opens its pounce read-only and says why it cannot open the bite.</summary>
    [Theory]
    [InlineData("pounce", true)]
    [InlineData("bite", false)]
    public void The_window_shows_a_faulty_models_readable_actions_read_only_and_names_the_fault_of_the_missing_one(string action, bool opens)
    {
        // Spoils the first loop count in the file, which belongs to bite, and leaves pounce
        // readable. It has to run as the prepare step, before the editor loads the tree.
        static void Spoil(FixtureTree tree)
        {
            string file = tree.ActionFile("monster_wolf");
            string text = File.ReadAllText(file);
            int at = text.IndexOf("<loopplay>0</loopplay>", StringComparison.Ordinal);
            File.WriteAllText(file, text.Remove(at, "<loopplay>0</loopplay>".Length).Insert(at, "<loopplay>one</loopplay>"));
        }
        using var editor = new Support.EditorHarness(new GuiOptions("monster_wolf", action), prepare: Spoil);

        Assert.Contains(editor.Session.Rows, r => r.Name == "pounce");
        // The pattern is false for a missing document as well as for a writable one, so for pounce
        // it demands a document that is open and read-only.
        Assert.Equal(opens, editor.Session.Document is { IsReadOnly: true });
        string fault = ActionSettings.GetActionHost("monster_wolf")!.LoadError!;
        if (!opens)
        {
            // The log must give the read fault as the reason. Saying that the action does not
            // exist would be misleading, since it is in the file but could not be read.
            Assert.Contains(editor.Log.Lines, l => l.Text == $"模型【monster_wolf】的文件读取失败，打不开动作【bite】：{fault}");
            Assert.DoesNotContain(editor.Log.Lines, l => l.Text.Contains("没有动作【bite】", StringComparison.Ordinal));
        }
        Assert.False(editor.Session.Save());
    }

    [Fact]
    public void A_faulty_custom_group_file_costs_only_the_groups()
    {
        var tree = new FixtureTree().Use();
        string groups = Path.Combine(tree.Csv, "skill/custommodeltype.xml");
        // The one group in this file has an empty value and no key, which is enough to make the
        // file unreadable as a list of groups.
        File.WriteAllText(groups, "<root><item type=\"CustomModelType\"><modeltypes><item><value/></item></modeltypes></item></root>");

        // An empty result means the reload as a whole succeeded. The fault is kept apart in
        // CustomModelTypeError, and the group list is left empty, not null.
        Assert.Equal("", ActionSettings.ReLoadAll());

        Assert.StartsWith(groups + ": ", ActionSettings.CustomModelTypeError);
        Assert.Empty(ActionSettings.CustomModelType.modeltypes);
        // The fixture has ten models, and all of them are still there without the groups.
        Assert.Equal(10, ActionSettings.AllHosts.Count);
        var output = new StringWriter();
        var error = new StringWriter();
        // The check is stricter than the reload: the same fault gives exit code 1 and puts the
        // file's path in the error output.
        Assert.Equal(1, CommandLine.Run(["check", .. tree.Options], output, error));
        Assert.Contains(groups, error.ToString());
    }
}
