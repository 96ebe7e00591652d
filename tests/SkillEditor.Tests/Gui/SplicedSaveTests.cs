/*
 * Checks that saving an edited skill file alters only the text of the edit, in several layouts and
 * encodings and when the file is linked, locked or replaced on disk. A test typically passes a
 * local function as the harness's prepare step, which rewrites the sample knight's file before the
 * editor opens it and keeps the text it wrote. EditSpeed then changes one number through the
 * inspector and saves. The expected file is built by hand: SpeedOf finds the number in the kept
 * text and the new one is spliced in there, so any other difference fails the comparison.
 */
using System.Text;
using System.Xml;
using System.Xml.Linq;
using SkillEditor.Tests.Support;
using SkillEditorSample;
using xml.cfg.skill;

namespace SkillEditor.Tests.Gui;

/// <summary>
/// A save changes the bytes of what the edit changed and no other: the file's line ends, indentation, encoding, byte
/// order mark and the links it holds stay as they were read.
/// </summary>
[Collection(EditorCollection.Name)]
public class SplicedSaveTests
{
    /// <summary>
    /// 1.75 has an exact float value, so the tests can compare it for equality after it has been
    /// read back.
    /// </summary>
    private const string Action = "slash", NewSpeed = "1.75";

    /// <summary>The sample knight's file laid out or encoded another way: its text and the encoding its bytes are in.</summary>
    private static (string Text, Encoding Encoding) Variant(string writerText, string layout)
    {
        // Parsing drops the blanks between elements, so the indentation and line ends come from
        // the writer settings alone. The writer's own declaration is left out because, writing to
        // a string, it would name utf-16 whatever bytes follow; a layout that needs a declaration
        // passes it in, and it goes first.
        string Laid(bool indent, string newLine, string indentChars = "    ", string declaration = "")
        {
            XDocument document = XDocument.Parse(writerText);
            var text = new StringBuilder(declaration);
            using (var writer = XmlWriter.Create(text, new XmlWriterSettings { Indent = indent, IndentChars = indentChars, NewLineChars = newLine, OmitXmlDeclaration = true }))
                document.Save(writer);
            return text.ToString();
        }
        // The "crlf" case keeps the writer's own layout and swaps only the line ends, so it counts
        // on text that holds bare line feeds. The others are laid out anew.
        return layout switch
        {
            "crlf" => (writerText.Replace("\n", "\r\n"), new UTF8Encoding(false)),
            "indented" => (Laid(true, "\n"), new UTF8Encoding(false)),
            "tabs and crlf" => (Laid(true, "\r\n", "\t"), new UTF8Encoding(false)),
            "one line" => (Laid(false, ""), new UTF8Encoding(false)),
            "utf-16 with a byte order mark" => (Laid(true, "\r\n", "  ", "<?xml version=\"1.0\" encoding=\"utf-16\"?>\r\n"), new UnicodeEncoding(false, true)),
            "utf-16 big-endian without one" => (Laid(true, "\n", "  "), new UnicodeEncoding(true, false)),
            "utf-8 with a byte order mark" => (Laid(true, "\n", "  "), new UTF8Encoding(true)),
            _ => throw new ArgumentOutOfRangeException(nameof(layout)),
        };
    }

    public static TheoryData<string> Layouts =>
        ["crlf", "indented", "tabs and crlf", "one line", "utf-16 with a byte order mark", "utf-16 big-endian without one", "utf-8 with a byte order mark"];

    /// <summary>
    /// GetBytes does not write a byte order mark, so the preamble is put in front. It is empty for
    /// an encoding built without a mark, which lets one method serve both kinds.
    /// </summary>
    private static byte[] Bytes(string text, Encoding encoding) => [.. encoding.GetPreamble(), .. encoding.GetBytes(text)];

    /// <summary>Where the text of the action's speed stands in the file's text.</summary>
    private static (int Start, int Length) SpeedOf(string text, string action)
    {
        // Searching from the action's key skips the speeds of actions that stand earlier. The key
        // and a speed after it must both be present. For "<actionspeed>1</actionspeed>" the result
        // is the position of the "1" and length 1, counted in characters and not bytes, so callers
        // splice the text first and encode it afterwards.
        int item = text.IndexOf($"<key>{action}</key>", StringComparison.Ordinal);
        int start = text.IndexOf("<actionspeed>", item, StringComparison.Ordinal) + "<actionspeed>".Length;
        return (start, text.IndexOf("</actionspeed>", start, StringComparison.Ordinal) - start);
    }

    private static void EditSpeed(EditorHarness editor, string speed)
    {
        // The inspector shows the selected item, so the animation has to be selected before its
        // speed can be entered. Enter gives null when the value is taken. The save must succeed
        // too, so tests that expect a refusal enter the value themselves instead of calling this.
        editor.Session.Select(editor.Session.Document!.Cutscene.GetActionGroup<BaseTrackGroup>()!.Animation);
        Assert.Null(editor.Window.Inspector.Enter("actionspeed", speed));
        Assert.True(editor.Session.Save());
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void One_field_edited_changes_that_fields_bytes_only(string layout)
    {
        // Filled in by Lay while the harness is being built, since the sample's text can be read
        // only once the tree exists. They hold real values only after the constructor returns.
        string original = "";
        Encoding encoding = Encoding.UTF8;
        void Lay(FixtureTree tree)
        {
            string file = tree.ActionFile(SampleModels.Knight);
            (original, encoding) = Variant(File.ReadAllText(file), layout);
            File.WriteAllBytes(file, Bytes(original, encoding));
        }
        using var editor = new EditorHarness(new GuiOptions(SampleModels.Knight, Action), prepare: Lay, tree: FixtureTree.Sample());
        string file = editor.Tree.ActionFile(SampleModels.Knight);
        // A fault would make the file read-only, so the layout alone must not cause one.
        Assert.Null(editor.Session.Host!.Fault);

        EditSpeed(editor, NewSpeed);

        (int start, int length) = SpeedOf(original, Action);
        // Splices by position instead of replacing text, as another action may have the same
        // speed.
        string expected = original[..start] + NewSpeed + original[(start + length)..];
        Assert.Equal(Bytes(expected, encoding), File.ReadAllBytes(file));
        // and it reads back as edited
        Assert.Equal("", ActionSettings.ReLoadAll());
        // Read through the reloaded settings, so the value comes from the file and not from the
        // open document.
        Assert.Equal(1.75f, ActionSettings.GetActionHost(SampleModels.Knight)!.GetSkillAction(Action)!.actionspeed);
        Assert.Null(ActionSettings.GetActionHost(SampleModels.Knight)!.Fault);
    }

    /// <summary>A text of the slash's, before the edited field, in a CDATA section that holds end tags; and what follows the document element.</summary>
    [Theory]
    [InlineData("", "<!-- was </root> -->")]
    [InlineData("", "\n<?note the end is </root>?>\n")]
    [InlineData("<![CDATA[</value></item></skillactions>]]>", "")]
    [InlineData("<![CDATA[</value></item></skillactions>]]>", "<!-- was </root> -->\n<!-- </actionspeed> -->")]
    public void Markup_that_holds_end_tags_is_never_taken_for_them_and_the_save_changes_the_edited_field_only(string otherModel, string trailer)
    {
        string original = "";
        void Lay(FixtureTree tree)
        {
            string file = tree.ActionFile(SampleModels.Knight), text = File.ReadAllText(file);
            int slash = text.IndexOf($"<key>{Action}</key>", StringComparison.Ordinal);
            // The position just inside the first empty othermodelname after the slash's key, so
            // the inserted CDATA section lies between the key and the speed. A save that searched
            // for raw end tags would stop inside it.
            int other = text.IndexOf("<othermodelname></othermodelname>", slash, StringComparison.Ordinal) + "<othermodelname>".Length;
            // The trailer goes after the document element, where a search for the last end tag
            // from the back would meet it first.
            original = text.Insert(other, otherModel) + trailer;
            File.WriteAllText(file, original);
        }
        using var editor = new EditorHarness(new GuiOptions(SampleModels.Knight, Action), prepare: Lay, tree: FixtureTree.Sample());
        string file = editor.Tree.ActionFile(SampleModels.Knight);
        Assert.Null(editor.Session.Host!.Fault);

        EditSpeed(editor, NewSpeed);

        (int start, int length) = SpeedOf(original, Action);
        Assert.Equal(original[..start] + NewSpeed + original[(start + length)..], File.ReadAllText(file));

        // an element added is laid out as the file's are, and the rest stays: the new text goes in at one place
        string edited = File.ReadAllText(file);
        editor.Session.NewHitZone();
        Assert.True(editor.Session.Save());
        string saved = File.ReadAllText(file);
        // Counts the characters both texts share from the front, then from the back. The suffix
        // stops where the prefix ends, so nothing is counted twice. For "ab" saved as "aXb" the
        // prefix is 1 and the suffix 1, which adds up to the old length 2; had an old character
        // been changed or lost, the sum would fall short.
        int prefix = edited.AsSpan().CommonPrefixLength(saved), suffix = 0;
        while (suffix < edited.Length - prefix && edited[^(suffix + 1)] == saved[^(suffix + 1)])
            suffix++;
        Assert.Equal(edited.Length, prefix + suffix);
        Assert.Equal(2, Saved(file).skillactions[Action].hitzones.Count);
    }

    private static ModelActions Saved(string file)
    {
        // Loads the file into a fresh record, apart from the hosts the editor has open, so the
        // result shows what is on disk.
        var saved = new ModelActions();
        saved.LoadAConfig(file);
        return saved;
    }

    [Theory]
    [InlineData("indented")]
    [InlineData("tabs and crlf")]
    [InlineData("one line")]
    public void A_field_the_file_leaves_out_is_added_laid_out_as_its_neighbours(string layout)
    {
        string original = "";
        void Lay(FixtureTree tree)
        {
            string file = tree.ActionFile(SampleModels.Knight);
            (string text, _) = Variant(File.ReadAllText(file), layout);
            // the field cut out with the blanks before it, as a person writing the file by hand leaves it out
            (int start, int length) = SpeedOf(text, Action);
            // Widens the range from the number to its whole element, then back over the blanks in
            // front. Cutting only the element would leave an empty line in the indented layouts;
            // in "one line" there are no blanks and the loop does not step.
            int open = start - "<actionspeed>".Length, close = start + length + "</actionspeed>".Length;
            while (open > 0 && char.IsWhiteSpace(text[open - 1]))
                open--;
            original = text[..open] + text[close..];
            // The layouts given to this test are all UTF-8 without a mark, which is what
            // WriteAllText produces, so the encoding from Variant can be dropped.
            File.WriteAllText(file, original);
        }
        using var editor = new EditorHarness(new GuiOptions(SampleModels.Knight, Action), prepare: Lay, tree: FixtureTree.Sample());
        string file = editor.Tree.ActionFile(SampleModels.Knight);

        EditSpeed(editor, NewSpeed);

        string saved = File.ReadAllText(file);
        string element = $"<actionspeed>{NewSpeed}</actionspeed>";
        int at = saved.IndexOf(element, StringComparison.Ordinal);
        Assert.True(at > 0, saved);
        int blanks = at;
        // Walks back to the end of the preceding markup, so that before holds exactly the line end
        // and indentation put in with the new element.
        while (char.IsWhiteSpace(saved[blanks - 1]))
            blanks--;
        string before = saved[blanks..at];
        // the same blanks as stand before the element it follows
        int previous = saved.LastIndexOf('<', blanks - 1);
        // The first search lands on the preceding element's end tag, this second one on its start
        // tag. In "<a>x</a> <actionspeed>" they find "</a>" and then "<a>". This holds while that
        // element contains plain text and has an end tag of its own.
        previous = saved.LastIndexOf('<', previous - 1);
        int previousBlanks = previous;
        while (previousBlanks > 0 && char.IsWhiteSpace(saved[previousBlanks - 1]))
            previousBlanks--;
        Assert.Equal(saved[previousBlanks..previous], before);
        // Taking out the element and its blanks must give back the text as it was before the save,
        // so the addition went in as one piece.
        Assert.Equal(original, saved[..blanks] + saved[(at + element.Length)..]);
    }

    [Fact]
    public void A_save_without_an_edit_and_an_edit_taken_back_leave_every_byte()
    {
        string original = "";
        void Lay(FixtureTree tree)
        {
            string file = tree.ActionFile(SampleModels.Knight);
            original = Variant(File.ReadAllText(file), "tabs and crlf").Text;
            // Writes the speed as "1.0", a form equal in value to what the editor would write but
            // different in bytes, so a needless rewrite of the field shows up.
            File.WriteAllText(file, original.Replace("<actionspeed>1</actionspeed>", "<actionspeed>1.0</actionspeed>"));
        }
        using var editor = new EditorHarness(new GuiOptions(SampleModels.Knight, Action), prepare: Lay, tree: FixtureTree.Sample());
        string file = editor.Tree.ActionFile(SampleModels.Knight);
        byte[] before = File.ReadAllBytes(file);

        // With nothing edited, the save still reports success.
        Assert.True(editor.Session.Save());
        Assert.Equal(before, File.ReadAllBytes(file));
        editor.Session.Select(editor.Session.Document!.Cutscene.GetActionGroup<BaseTrackGroup>()!.Animation);
        // Entered but not saved: EditSpeed puts the value back to 1 before the save, so the file
        // is compared after a change that cancels out.
        Assert.Null(editor.Window.Inspector.Enter("actionspeed", NewSpeed));
        EditSpeed(editor, "1");

        // the number back at its value keeps the file's "1.0", not the writer's "1"
        Assert.Equal(before, File.ReadAllBytes(file));
    }

    /// <summary>A link of the knight's file, and how to take the model it names out of the resource config.</summary>
    public static TheoryData<string, string> Links => new()
    {
        { "templatemodelname", SampleModels.Template },
        { "basemodelname", SampleModels.MonsterBase },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_link_to_a_model_out_of_the_resource_config_is_written_as_read(string field, string model)
    {
        // The model is renamed before the editor opens, so the knight's file still names one that
        // the config no longer lists. The check that follows makes sure the renaming left the link
        // in place.
        using var editor = new EditorHarness(new GuiOptions(SampleModels.Knight, Action), prepare: t => t.RenameModel(model, model + "_gone"), tree: FixtureTree.Sample());
        string file = editor.Tree.ActionFile(SampleModels.Knight);
        Assert.Contains($"<{field}>{model}</{field}>", File.ReadAllText(file));

        EditSpeed(editor, NewSpeed);

        Assert.Contains($"<{field}>{model}</{field}>", File.ReadAllText(file));
        var saved = new ModelActions();
        saved.LoadAConfig(file);
        Assert.Equal(1.75f, saved.skillactions[Action].actionspeed);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_save_keeps_the_files_mode_and_every_hard_link_to_it()
    {
        using var editor = new EditorHarness(new GuiOptions(SampleModels.Knight, Action), tree: FixtureTree.Sample());
        string file = editor.Tree.ActionFile(SampleModels.Knight), link = Path.Combine(editor.Tree.Root, "knight-link.xml");
        // Mode 640, unlike the 644 that new files commonly get, so a file created afresh without
        // copying the mode would be noticed.
        const UnixFileMode mode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead;
        File.SetUnixFileMode(file, mode);
        Assert.Equal(0, Mono.Unix.Native.Syscall.link(file, link));
        // The inode tells whether the save wrote into the existing file. Replacing it by a rename
        // would give the path a new inode and leave the second name with the old content, so a
        // file with several links has to be written in place.
        long inode = new Mono.Unix.UnixFileInfo(file).Inode;

        EditSpeed(editor, NewSpeed);

        Assert.Equal(mode, File.GetUnixFileMode(file));
        Assert.Equal(inode, new Mono.Unix.UnixFileInfo(file).Inode);
        Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(link));
        Assert.Contains($"<actionspeed>{NewSpeed}</actionspeed>", File.ReadAllText(link));
        // alone again, the file is replaced whole and still keeps its mode
        File.Delete(link);
        EditSpeed(editor, "2");
        Assert.Equal(mode, File.GetUnixFileMode(file));
        Assert.Contains("<actionspeed>2</actionspeed>", File.ReadAllText(file));
        // The whole-file replacement must not leave a hidden temporary file beside the target.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, ".*.tmp"));
    }

    [Fact]
    public void A_file_another_process_holds_locked_is_told_as_locked_and_not_written()
    {
        using var editor = new EditorHarness(new GuiOptions(SampleModels.Knight, Action), tree: FixtureTree.Sample());
        string file = editor.Tree.ActionFile(SampleModels.Knight);
        byte[] before = File.ReadAllBytes(file);
        var messages = new List<string>();
        editor.Session.Message += messages.Add;
        editor.Session.Select(editor.Session.Document!.Cutscene.GetActionGroup<BaseTrackGroup>()!.Animation);
        Assert.Null(editor.Window.Inspector.Enter("actionspeed", NewSpeed));

        // An exclusive handle in this process plays the other program. It is released at the end
        // of this statement, before the file is read again and the save repeated.
        using (new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            Assert.False(editor.Session.Save());

        // The message must say "locked by another program" and not "modified on disk", as the user
        // has to react differently to each.
        Assert.Contains(messages, m => m.Contains("被其他程序锁定", StringComparison.Ordinal));
        Assert.DoesNotContain(messages, m => m.Contains("已在磁盘上被修改", StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(file));
        // let go, the same edit saves
        Assert.True(editor.Session.Save());
        Assert.Contains($"<actionspeed>{NewSpeed}</actionspeed>", File.ReadAllText(file));
    }

    [Fact]
    public void Writing_over_a_file_changed_on_disk_keeps_its_layout_and_refuses_to_drop_what_it_now_holds()
    {
        using var editor = new EditorHarness(new GuiOptions(SampleModels.Knight, Action), tree: FixtureTree.Sample());
        string file = editor.Tree.ActionFile(SampleModels.Knight);
        var messages = new List<string>();
        editor.Session.Message += messages.Add;
        editor.Session.Select(editor.Session.Document!.Cutscene.GetActionGroup<BaseTrackGroup>()!.Animation);
        Assert.Null(editor.Window.Inspector.Enter("actionspeed", NewSpeed));
        // The same content in another layout, taken before any save, so the file on disk still has
        // the old speed while the new one waits in the session.
        string changed = Variant(File.ReadAllText(file), "tabs and crlf").Text;

        // The round with the comment comes first: its write is refused, so the edit stays pending
        // and the second round can write it without entering it again.
        foreach (bool comment in new[] { true, false })
        {
            string onDisk = comment ? changed.Replace("<modelname>", "<!-- by hand --><modelname>", StringComparison.Ordinal) : changed;
            File.WriteAllText(file, onDisk);
            Assert.False(editor.Session.Save());
            // Save returns false because the file on disk differs from what was read; choosing to
            // overwrite then starts the actual write, whose outcome is seen in the file and the
            // messages.
            editor.Answer(EditorSession.OverwriteChoice);

            if (comment)
            {
                Assert.Equal(onDisk, File.ReadAllText(file));
                // "保存失败" means that the save failed; the message must also name the comment that
                // would have been lost.
                Assert.Contains(messages, m => m.StartsWith("保存失败", StringComparison.Ordinal) && m.Contains("the comment 'by hand'", StringComparison.Ordinal));
                continue;
            }
            (int start, int length) = SpeedOf(onDisk, Action);
            Assert.Equal(onDisk[..start] + NewSpeed + onDisk[(start + length)..], File.ReadAllText(file));
        }
    }

    [Fact]
    public void A_file_replaced_by_a_fifo_while_it_is_open_is_not_read_by_the_save_and_nothing_is_written()
    {
        // The mkfifo command used below belongs to Unix systems, so the test ends here on Windows.
        if (OperatingSystem.IsWindows())
            return;
        using var editor = new EditorHarness(new GuiOptions(SampleModels.Knight, Action), tree: FixtureTree.Sample());
        string file = editor.Tree.ActionFile(SampleModels.Knight);
        editor.Session.Select(editor.Session.Document!.Cutscene.GetActionGroup<BaseTrackGroup>()!.Animation);
        Assert.Null(editor.Window.Inspector.Enter("actionspeed", NewSpeed));
        // mkfifo refuses a path that exists, so the file has to go first.
        File.Delete(file);
        // a FIFO no writer opens: a read of it would wait for ever
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [file])!)
            mkfifo.WaitForExit();

        Assert.False(editor.Session.Save());

        // The path must still be a special file: a save that replaced it would have left a regular
        // one.
        Assert.Equal(Engine.EntryKind.Special, Engine.StorageEntry.KindAt(file));
    }
}
