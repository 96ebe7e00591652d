namespace SkillEditor.Tests;

/// <summary>
/// The text a save puts in a file, from the file, the records as read and the records to be written (both in the
/// writer's form, one element to a line): only what changed between the two is changed in the file.
/// </summary>
public class SplicedTextTests
{
    private static string Writer(params string[] items) =>
        $"<root type=\"M\">\n<name>k</name>\n<actions>\n{string.Concat(items)}</actions>\n</root>\n";

    private static string Item(string key, string speed, string type = "V") =>
        $"<item>\n<key>{key}</key>\n<value type=\"{type}\">\n<speed>{speed}</speed>\n</value>\n</item>\n";

    /// <summary>A file (indented by two blanks, CRLF, or on one line), the records as read and as written, and what the file becomes.</summary>
    public static TheoryData<string, string, string, string, string> Cases => new()
    {
        {
            "an item removed from among others",
            "<root>\r\n  <name>k</name>\r\n  <actions>\r\n    <item><key>a</key><value type=\"V\"><speed>1</speed></value></item>\r\n    <item><key>b</key><value type=\"V\"><speed>2</speed></value></item>\r\n    <item><key>c</key><value type=\"V\"><speed>3</speed></value></item>\r\n  </actions>\r\n</root>",
            Writer(Item("a", "1"), Item("b", "2"), Item("c", "3")),
            Writer(Item("a", "1"), Item("c", "3")),
            "<root>\r\n  <name>k</name>\r\n  <actions>\r\n    <item><key>a</key><value type=\"V\"><speed>1</speed></value></item>\r\n    <item><key>c</key><value type=\"V\"><speed>3</speed></value></item>\r\n  </actions>\r\n</root>"
        },
        {
            // the removal comes after the kept item's edit as the edits are found: they are made in the file's order
            "an item removed before one edited",
            "<root>\r\n  <name>k</name>\r\n  <actions>\r\n    <item><key>a</key><value type=\"V\"><speed>1</speed></value></item>\r\n    <item><key>b</key><value type=\"V\"><speed>2</speed></value></item>\r\n  </actions>\r\n</root>",
            Writer(Item("a", "1"), Item("b", "2")),
            Writer(Item("b", "7")),
            "<root>\r\n  <name>k</name>\r\n  <actions>\r\n    <item><key>b</key><value type=\"V\"><speed>7</speed></value></item>\r\n  </actions>\r\n</root>"
        },
        {
            // the new item goes in where the removed one stood: the insertion and the removal start at one place
            "an item edited and the one after it replaced",
            "<root><name>k</name><actions><item><key>a</key><value type='V'><speed>1</speed></value></item><item><key>b</key><value type='V'><speed>2</speed></value></item></actions></root>",
            Writer(Item("a", "1"), Item("b", "2")),
            Writer(Item("a", "5"), Item("z", "2")),
            "<root><name>k</name><actions><item><key>a</key><value type='V'><speed>5</speed></value></item><item><key>z</key><value type=\"V\"><speed>2</speed></value></item></actions></root>"
        },
        {
            // items of one map in another order: the first kept, those that come back before it written again after it
            "items that come back in another order",
            "<root><name>k</name><actions><item><key>a</key><value type='V'><speed>1</speed></value></item><item><key>b</key><value type='V'><speed>2</speed></value></item><item><key>c</key><value type='V'><speed>3</speed></value></item></actions></root>",
            Writer(Item("a", "1"), Item("b", "2"), Item("c", "3")),
            Writer(Item("c", "3"), Item("a", "1"), Item("b", "2")),
            "<root><name>k</name><actions><item><key>c</key><value type='V'><speed>3</speed></value></item><item><key>a</key><value type=\"V\"><speed>1</speed></value></item><item><key>b</key><value type=\"V\"><speed>2</speed></value></item></actions></root>"
        },
        {
            // a renamed entry: the old key goes, the new one comes at the end, and the item between keeps its bytes
            "an item renamed",
            "<root>\n  <name>k</name>\n  <actions>\n    <item>\n      <key>a</key>\n      <value type=\"V\">\n        <speed>1.0</speed>\n      </value>\n    </item>\n    <item>\n      <key>b</key>\n      <value type=\"V\">\n        <speed>2.0</speed>\n      </value>\n    </item>\n  </actions>\n</root>\n",
            Writer(Item("a", "1"), Item("b", "2")),
            Writer(Item("b", "2"), Item("z", "1")),
            "<root>\n  <name>k</name>\n  <actions>\n    <item>\n      <key>b</key>\n      <value type=\"V\">\n        <speed>2.0</speed>\n      </value>\n    </item>\n    <item>\n      <key>z</key>\n      <value type=\"V\">\n        <speed>1</speed>\n      </value>\n    </item>\n  </actions>\n</root>\n"
        },
        {
            "the first item of an empty list",
            "<root>\n  <name>k</name>\n  <actions></actions>\n</root>\n",
            Writer(),
            Writer(Item("a", "1")),
            "<root>\n  <name>k</name>\n  <actions>\n    <item>\n      <key>a</key>\n      <value type=\"V\">\n        <speed>1</speed>\n      </value>\n    </item>\n  </actions>\n</root>\n"
        },
        {
            "the first item of an empty-element list",
            "<root>\r\n\t<name>k</name>\r\n\t<actions />\r\n</root>",
            Writer(),
            Writer(Item("a", "1")),
            "<root>\r\n\t<name>k</name>\r\n\t<actions>\r\n\t\t<item>\r\n\t\t\t<key>a</key>\r\n\t\t\t<value type=\"V\">\r\n\t\t\t\t<speed>1</speed>\r\n\t\t\t</value>\r\n\t\t</item>\r\n\t</actions>\r\n</root>"
        },
        {
            // markup after the document element is no tag of it, whatever it holds
            "the first item of a list in a file whose trailing comment holds the root's end tag",
            "<?xml version=\"1.0\"?>\r\n<?note <root>?>\r\n<root>\r\n\t<name>k</name>\r\n\t<actions />\r\n</root>\r\n<!-- was </root> -->",
            Writer(),
            Writer(Item("a", "1")),
            "<?xml version=\"1.0\"?>\r\n<?note <root>?>\r\n<root>\r\n\t<name>k</name>\r\n\t<actions>\r\n\t\t<item>\r\n\t\t\t<key>a</key>\r\n\t\t\t<value type=\"V\">\r\n\t\t\t\t<speed>1</speed>\r\n\t\t\t</value>\r\n\t\t</item>\r\n\t</actions>\r\n</root>\r\n<!-- was </root> -->"
        },
        {
            // the reader's lines and positions: CR, CR LF and LF each end a line, a character outside the BMP counts two
            "a text edited past mixed line ends and characters outside the BMP",
            "<root a=\"😀\">\r  <name>k😀</name>\r  <actions>\r\n    <item><key>a</key><value type=\"V\">\n\t<speed>1</speed></value></item>\n  </actions>\r</root>",
            Writer(Item("a", "1")),
            Writer(Item("a", "5")),
            "<root a=\"😀\">\r  <name>k😀</name>\r  <actions>\r\n    <item><key>a</key><value type=\"V\">\n\t<speed>5</speed></value></item>\n  </actions>\r</root>"
        },
        {
            "an item added on one line",
            "<root><name>k</name><actions><item><key>a</key><value type='V'><speed>1</speed></value></item></actions></root>",
            Writer(Item("a", "1")),
            Writer(Item("a", "1"), Item("b", "2")),
            "<root><name>k</name><actions><item><key>a</key><value type='V'><speed>1</speed></value></item><item><key>b</key><value type=\"V\"><speed>2</speed></value></item></actions></root>"
        },
        {
            // another record type in a value: written anew, laid out where the old one stood
            "a record of another type",
            "<root>\n  <name>k</name>\n  <actions>\n    <item>\n      <key>a</key>\n      <value type=\"V\"><speed>1</speed></value>\n    </item>\n  </actions>\n</root>\n",
            Writer(Item("a", "1")),
            Writer(Item("a", "1", "W")),
            "<root>\n  <name>k</name>\n  <actions>\n    <item>\n      <key>a</key>\n      <value type=\"W\">\n        <speed>1</speed>\n      </value>\n    </item>\n  </actions>\n</root>\n"
        },
        {
            // an attribute value holding '>' and a comment holding markup do not end the element they stand in
            "a text edited past markup-like content",
            "<root a=\"x>y\">\n  <!-- <actions> -->\n  <name>k</name>\n  <actions>\n    <item><key>a</key><value type=\"V\"><speed><![CDATA[1]]></speed></value></item>\n  </actions>\n</root>\n",
            Writer(Item("a", "1")),
            Writer(Item("a", "5")),
            "<root a=\"x>y\">\n  <!-- <actions> -->\n  <name>k</name>\n  <actions>\n    <item><key>a</key><value type=\"V\"><speed>5</speed></value></item>\n  </actions>\n</root>\n"
        },
        {
            "a text put in an empty element",
            "<root>\n  <name/>\n  <actions/>\n</root>\n",
            "<root type=\"M\">\n<name></name>\n<actions>\n</actions>\n</root>\n",
            "<root type=\"M\">\n<name>k &amp; co</name>\n<actions>\n</actions>\n</root>\n",
            "<root>\n  <name>k &amp; co</name>\n  <actions/>\n</root>\n"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_what_changed_is_changed_in_the_file(string what, string file, string asRead, string toWrite, string expected)
    {
        Assert.True(expected == SplicedText.Of(file, asRead, toWrite), what);
    }

    [Fact]
    public void A_file_that_holds_an_element_the_records_do_not_where_the_edit_goes_is_refused_rather_than_spliced_wrongly()
    {
        string file = "<root>\n  <name>k</name>\n  <extra>1</extra>\n  <actions/>\n</root>\n";
        string asRead = "<root type=\"M\">\n<name>k</name>\n<actions>\n</actions>\n</root>\n";

        Assert.Throws<InvalidDataException>(() => SplicedText.Of(file, asRead, asRead.Replace("<actions>\n</actions>", "<actions>\n" + Item("a", "1") + "</actions>")));
    }

    [Fact]
    public void A_character_the_files_encoding_cannot_hold_is_written_as_a_character_reference()
    {
        byte[] latin = System.Text.Encoding.Latin1.GetBytes("<?xml version=\"1.0\" encoding=\"iso-8859-1\"?>\n<root>\n  <name>café</name>\n</root>\n");
        FileText text = FileText.Of(latin);
        string spliced = SplicedText.Of(text.Text, "<root type=\"M\">\n<name>café</name>\n</root>\n", "<root type=\"M\">\n<name>骑士 café</name>\n</root>\n", text.Representable);

        byte[] bytes = text.Encode(spliced);

        Assert.Equal("<?xml version=\"1.0\" encoding=\"iso-8859-1\"?>\n<root>\n  <name>&#x9A91;&#x58EB; café</name>\n</root>\n", System.Text.Encoding.Latin1.GetString(bytes));
        var read = new System.Xml.XmlDocument();
        read.Load(new MemoryStream(bytes));
        Assert.Equal("骑士 café", read.DocumentElement!["name"]!.InnerText);
    }
}
