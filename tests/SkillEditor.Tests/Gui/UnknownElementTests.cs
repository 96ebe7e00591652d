using System.Text;
using SkillEditor.Tests.Support;
using SkillEditorSample;

namespace SkillEditor.Tests.Gui;

/// <summary>What the editor does not read (a newer editor's fields and attributes, comments) is never dropped by a save: the file is read-only and the check names it.</summary>
[Collection(EditorCollection.Name)]
public class UnknownElementTests
{
    private const string BulletField = "skillactions/item/value/actions/item/glowcolour", CheerField = "actions/item/value/mood";

    /// <summary>The knight's file with a field of a newer editor in the slash's bullet and another in the cheer.</summary>
    private static void NewerFields(FixtureTree tree)
    {
        string file = tree.ActionFile(SampleModels.Knight);
        string text = File.ReadAllText(file);
        text = Insert(text, "<item type=\"FlyWeapon\">", "<glowcolour>red</glowcolour>");
        text = Insert(text, "<actionname>cheer</actionname>", "<mood>happy</mood>");
        File.WriteAllText(file, text);
    }

    private static string Insert(string text, string after, string element)
    {
        int at = text.IndexOf(after, StringComparison.Ordinal);
        Assert.True(at >= 0, after);
        return text.Insert(at + after.Length, element);
    }

    /// <summary>The open action is read-only and its save refused; returns what the session said.</summary>
    private static List<string> SaveIsRefused(EditorHarness editor)
    {
        var messages = new List<string>();
        editor.Session.Message += messages.Add;
        Assert.True(editor.Session.Document!.IsReadOnly);
        Assert.False(editor.Session.Save());
        return messages;
    }

    [Fact]
    public void A_window_save_is_refused_naming_them_and_the_file_keeps_them()
    {
        using var editor = new EditorHarness(new GuiOptions(SampleModels.Knight, "slash"), prepare: NewerFields, tree: FixtureTree.Sample());
        string file = editor.Tree.ActionFile(SampleModels.Knight);
        byte[] before = File.ReadAllBytes(file);

        List<string> messages = SaveIsRefused(editor);
        editor.Ctrl(Engine.KeyCode.S);

        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.False(File.Exists(file + ".bak"));
        Assert.Contains(messages, m => m.Contains(BulletField, StringComparison.Ordinal) && m.Contains(CheerField, StringComparison.Ordinal));
        // the other models are not held up
        Assert.False(ActionSettings.GetActionHost(SampleModels.Familiar)!.IsReadOnly);
    }

    /// <summary>One thing a save would not write back, put in the knight's file: the text it replaces, the text put there, and how the refusal names it.</summary>
    public static TheoryData<string, string, string> NotWrittenBack => new()
    {
        { "<item type=\"FlyWeapon\">", "<item type=\"FlyWeapon\" colour=\"red\">", "attribute 'colour' of 'skillactions/item/value/actions/item'" },
        { "<actionname>cheer</actionname>", "<actionname note=\"by hand\">cheer</actionname>", "attribute 'note' of 'actions/item/value/actionname'" },
        { "<root type=\"ModelActions\">", "<root type=\"ModelActions\" version=\"2\">", "attribute 'version' of the root" },
        // a field of the bomb, where the bullet has none
        { "<item type=\"FlyWeapon\">", "<item type=\"FlyWeapon\"><attacklistid>3</attacklistid>", "element 'skillactions/item/value/actions/item/attacklistid'" },
        { "<actionname>cheer</actionname>", "<actionname>cheer</actionname><!-- tuned by hand -->", "the comment 'tuned by hand' in 'actions/item/value'" },
        { "<actionname>cheer</actionname>", "<actionname>cheer</actionname><?review pending?>", "the processing instruction 'review' in 'actions/item/value'" },
        { "<root type=\"ModelActions\">", "<!-- kept by the build -->\n<root type=\"ModelActions\">", "the comment 'kept by the build'" },
        // a text beside the fields of a record, and inside a list: no record holds it
        { "<actionname>cheer</actionname>", "stray<actionname>cheer</actionname>", "stray' in 'actions/item/value'" },
        { "<actions>", "<actions>loose", "the text 'loose" },
        // a field given twice: the reader keeps the last
        { "<actionname>cheer</actionname>", "<actionname>cheer</actionname><actionname>cheer2</actionname>", "the text of 'actions/item/value/actionname': 'cheer' written as 'cheer2'" },
        // a text that reads as a number is still a text: its carriage return would be written as a line feed
        { "<othermodelname></othermodelname>", "<othermodelname>5&#13;</othermodelname>", "the text of 'actions/item/value/othermodelname'" },
        { "<othermodelname></othermodelname>", "<othermodelname>True&#13;</othermodelname>", "the text of 'actions/item/value/othermodelname'" },
        // read as the float just above 1, written with seven digits as 1; through a double the text rounds to 1 twice
        { "<actionspeed>1</actionspeed>", "<actionspeed>1.0000000596046447753906251</actionspeed>", "the text of 'actions/item/value/actionspeed': '1.0000000596046447753906251' written as '1'" },
    };

    [Theory]
    [MemberData(nameof(NotWrittenBack))]
    public void Anything_a_save_would_not_write_back_makes_the_file_read_only_and_the_save_names_it(string replaced, string by, string named)
    {
        void Put(FixtureTree tree)
        {
            string file = tree.ActionFile(SampleModels.Knight), text = File.ReadAllText(file);
            int at = text.IndexOf(replaced, StringComparison.Ordinal);
            Assert.True(at >= 0, replaced);
            File.WriteAllText(file, text[..at] + by + text[(at + replaced.Length)..]);
        }
        using (var editor = new EditorHarness(new GuiOptions(SampleModels.Knight, "slash"), prepare: Put, tree: FixtureTree.Sample()))
        {
            string file = editor.Tree.ActionFile(SampleModels.Knight);
            byte[] before = File.ReadAllBytes(file);

            List<string> messages = SaveIsRefused(editor);

            Assert.Equal(before, File.ReadAllBytes(file));
            Assert.True(messages.Any(m => m.Contains("不能保存", StringComparison.Ordinal) && m.Contains(named, StringComparison.Ordinal)), string.Join("\n", messages));
            Assert.DoesNotContain(messages, m => m.StartsWith("已保存", StringComparison.Ordinal));

            // opened again, it is read-only again, and the check fails on it
            Assert.Equal("", ActionSettings.ReLoadAll());
            Assert.Contains(named, ActionSettings.GetActionHost(SampleModels.Knight)!.Fault);
            var error = new StringWriter();
            Assert.Equal(1, CommandLine.Run(["check", .. editor.Tree.Options], new StringWriter(), error));
            Assert.Contains(named, error.ToString());
            Assert.Equal(before, File.ReadAllBytes(file));
        }
    }

    [Fact]
    public void A_file_that_differs_from_its_rewrite_only_in_what_a_reader_cannot_tell_stays_writable()
    {
        void Reform(FixtureTree tree)
        {
            string file = tree.ActionFile(SampleModels.Knight), text = File.ReadAllText(file);
            // a declaration, indentation, a number in another form and a field left out
            text = "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n" + text.Replace("\n<", "\n  <").Replace("<actionspeed>1</actionspeed>", "<actionspeed>1.000</actionspeed>");
            text = text.Replace("<othermodelname></othermodelname>", "", StringComparison.Ordinal);
            File.WriteAllText(file, text);
        }
        using var editor = new EditorHarness(new GuiOptions(SampleModels.Knight, "slash"), prepare: Reform, tree: FixtureTree.Sample());
        string file = editor.Tree.ActionFile(SampleModels.Knight);
        Assert.Contains("1.000", File.ReadAllText(file));

        Assert.Null(ActionSettings.GetActionHost(SampleModels.Knight)!.Fault);
        Assert.True(editor.Session.Save());

        Assert.Equal("", ActionSettings.ReLoadAll());
        Assert.Null(ActionSettings.GetActionHost(SampleModels.Knight)!.Fault);
        // a save without an edit changes no byte: the declaration, the layout and the number's form stay
        Assert.Contains("  <actionspeed>1.000</actionspeed>", File.ReadAllText(file));
        Assert.StartsWith("<?xml", File.ReadAllText(file));
    }

    /// <summary>An encoding the record reader takes from the file itself, and how a file is written in it.</summary>
    public static TheoryData<string> Encodings => ["utf-16 without a byte order mark", "utf-16 with one", "utf-8 with one", "declared iso-8859-1"];

    private static byte[] Encoded(string text, string encoding) => encoding switch
    {
        "utf-16 without a byte order mark" => new UnicodeEncoding(false, false).GetBytes(text),
        "utf-16 with one" => [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(text)],
        "utf-8 with one" => [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(text)],
        _ => Encoding.Latin1.GetBytes("<?xml version=\"1.0\" encoding=\"iso-8859-1\"?>\n" + text),
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void A_file_in_an_encoding_the_reader_takes_is_compared_as_read_and_saves_whole(string encoding)
    {
        byte[] written = [];
        void Reencode(FixtureTree tree)
        {
            string file = tree.ActionFile(SampleModels.Knight);
            string text = File.ReadAllText(file).Replace("<othermodelname></othermodelname>", "<othermodelname>café</othermodelname>", StringComparison.Ordinal);
            File.WriteAllBytes(file, written = Encoded(text, encoding));
        }
        // the harness's reload fails when one file's comparison takes every model down
        using var editor = new EditorHarness(new GuiOptions(SampleModels.Knight, "slash"), prepare: Reencode, tree: FixtureTree.Sample());
        string file = editor.Tree.ActionFile(SampleModels.Knight);

        Assert.Null(ActionSettings.GetActionHost(SampleModels.Knight)!.Fault);
        Assert.True(editor.Session.Save());

        // kept in its encoding, behind its byte order mark or without one
        Assert.Equal(written, File.ReadAllBytes(file));
        Assert.Equal("", ActionSettings.ReLoadAll());
        Assert.Null(ActionSettings.GetActionHost(SampleModels.Knight)!.Fault);
        Assert.Equal("café", ActionSettings.GetActionHost(SampleModels.Knight)!.GetAction("cheer")!.othermodelname);
    }

    [Fact]
    public void The_check_names_them()
    {
        FixtureTree tree = FixtureTree.Sample().Use();
        NewerFields(tree);

        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(1, CommandLine.Run(["check", .. tree.Options], output, error));

        Assert.Contains(tree.ActionFile(SampleModels.Knight), error.ToString());
        Assert.Contains(BulletField, error.ToString());
        Assert.Contains(CheerField, error.ToString());
    }
}
