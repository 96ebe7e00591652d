/*
 * Pins how XmlMarshaller and the xml.cfg mirror classes turn values into XML text and back.
 * Written captures what a write action produces, and Element parses a snippet into the element
 * that the readers expect. The first tests cover scalars, strings and collections, the next ones
 * the creation of classes from a type attribute, and the last ones whole mirror records. Many of
 * them fix exact messages and the state left behind by a failure, since reads and writes are not
 * undone when they throw.
 */
using System.Xml;
using xml.cfg;

namespace Config.Tests;

public class XmlCodecTests
{
    /// <summary>
    /// The expected texts contain \n, so the writers must emit it themselves; WriteLine on a
    /// StringWriter would use the platform's line end.
    /// </summary>
    private static string Written(Action<TextWriter> write)
    {
        var os = new StringWriter();
        write(os);
        return os.ToString();
    }

    private static XmlElement Element(string xml)
    {
        var doc = new XmlDocument();
        doc.LoadXml(xml);
        return doc.DocumentElement!;
    }

    /// <summary>
    /// Seven digits can lose precision: 123456789 is written as 1.234568E+08 and would read back as
    /// 123456800. Numbers of eight digits before the point, and those below 0.0001, take the
    /// exponent form.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(1f, "1")]
    [InlineData(123456789f, "1.234568E+08")]
    [InlineData(12345678f, "1.234568E+07")]
    [InlineData(0.0001f, "0.0001")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(-2.5f, "-2.5")]
    public void Floats_are_written_with_seven_significant_digits(float value, string text) =>
        Assert.Equal($"<f>{text}</f>\n", Written(os => XmlMarshaller.Write(os, "f", value)));

    [Theory]
    [InlineData(true, "<b>True</b>\n")]
    [InlineData(false, "<b>False</b>\n")]
    public void Bools_are_written_capitalised(bool value, string text) => Assert.Equal(text, Written(os => XmlMarshaller.Write(os, "b", value)));

    [Theory]
    [InlineData("<b>TRUE</b>", true)]
    [InlineData("<b>True</b>", true)]
    [InlineData("<b>false</b>", false)]
    public void Bools_read_in_any_case(string xml, bool expected) => Assert.Equal(expected, XmlMarshaller.ReadBool(Element(xml)));

    /// <summary>
    /// The text is lowered but not trimmed: Yes shows up as yes in the message, and a leading blank
    /// is enough to make true invalid.
    /// </summary>
    [Theory]
    [InlineData("<b> true</b>", "' true' is not valid bool")]
    [InlineData("<b>Yes</b>", "'yes' is not valid bool")]
    public void Other_bool_texts_fail(string xml, string message) =>
        Assert.Equal(message, Assert.ThrowsAny<Exception>(() => XmlMarshaller.ReadBool(Element(xml))).Message);

    [Fact]
    public void Strings_escape_markup_and_normalise_line_breaks()
    {
        // Both \r\n and a lone \r become \n, so a string with carriage returns does not read back
        // as it was. Quotes need no escape in element text.
        string text = Written(os => XmlMarshaller.Write(os, "s", "a<b & c>d \"q\"\r\nx\ry"));
        Assert.Equal("<s>a&lt;b &amp; c&gt;d \"q\"\nx\ny</s>\n", text);
        Assert.Equal("a<b & c>d \"q\"\nx\ny", XmlMarshaller.ReadString(Element(text)));
    }

    [Theory]
    [InlineData("  ", "  ")]
    [InlineData("\t", "\t")]
    [InlineData(" \r\n ", " \n ")]
    [InlineData("", "")]
    [InlineData(" a ", " a ")]
    public void A_text_of_blanks_only_reads_back_as_written(string value, string read)
    {
        // XmlDocument drops text made only of blanks unless told to preserve it, and neither
        // document below is. The writer therefore has to put such text in a form that survives
        // parsing.
        string text = Written(os => XmlMarshaller.Write(os, "s", value));
        var document = new XmlDocument();
        // Tests both ways into the reader: a document filled through an XmlReader and one filled
        // by LoadXml could treat blanks differently.
        using (XmlReader reader = XmlReader.Create(new StringReader(text), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit }))
            document.Load(reader);
        Assert.Equal(read, XmlMarshaller.ReadString(document.DocumentElement));
        Assert.Equal(read, XmlMarshaller.ReadString(Element(text)));
    }

    /// <summary>
    /// A control character, a lone surrogate and a noncharacter: XML 1.0 allows none of them, not
    /// even as a character reference, so escaping cannot help and the write must fail.
    /// </summary>
    [Theory]
    [InlineData(0x0001)]
    [InlineData(0xD800)]
    [InlineData(0xFFFF)]
    public void Characters_that_XML_cannot_hold_fail_the_write(int code) =>
        Assert.Throws<XmlException>(() => Written(os => XmlMarshaller.Write(os, "s", "a" + (char)code)));

    [Fact]
    public void Collections_write_items_and_maps_write_key_value_pairs_in_insertion_order()
    {
        var set = new OrderedSet<string> { "b", "a" };
        // Removing and adding b again must move it behind a, so the set may not reuse the freed
        // place as a HashSet can.
        set.Remove("b");
        set.Add("b");
        var map = new OrderedDictionary<string, int> { ["z"] = 1, ["a"] = 2 };
        // The empty list still writes its opening and closing lines, and the map keeps z before a,
        // so nothing is sorted.
        string text = Written(os =>
        {
            XmlMarshaller.Write(os, "l", new List<int>());
            XmlMarshaller.Write(os, "s", set);
            XmlMarshaller.Write(os, "m", map);
        });
        Assert.Equal(
            "<l>\n</l>\n<s>\n<item>a</item>\n<item>b</item>\n</s>\n<m>\n<item>\n<key>z</key>\n<value>1</value>\n</item>\n<item>\n<key>a</key>\n<value>2</value>\n</item>\n</m>\n",
            text);
    }

    /// <summary>
    /// 1.5 is a double, a type with no XML form here, while a float would be written.
    /// </summary>
    [Fact]
    public void The_any_kind_writer_refuses_unknown_kinds_with_their_full_name() =>
        Assert.Equal("unknown marshal type;System.Double", Assert.ThrowsAny<Exception>(() => Written(os => XmlMarshaller.WriteAny(os, "x", 1.5))).Message);

    /// <summary>
    /// Having no such child is allowed and gives null; only a duplicate throws, so callers must
    /// handle the null.
    /// </summary>
    [Fact]
    public void GetOnlyChild_finds_one_and_refuses_two()
    {
        XmlElement item = Element("<item><key>1</key><value>2</value><value>3</value></item>");
        Assert.Equal("1", XmlMarshaller.GetOnlyChild(item, "key")!.InnerText);
        Assert.Null(XmlMarshaller.GetOnlyChild(item, "none"));
        Assert.Equal("child:value duplicate", Assert.Throws<XmlException>(() => XmlMarshaller.GetOnlyChild(item, "value")).Message);
    }

    [Fact]
    public void ReadAttribute_gives_empty_text_for_anything_missing()
    {
        Assert.Equal("", XmlMarshaller.ReadAttribute(null, "type"));
        Assert.Equal("", XmlMarshaller.ReadAttribute(Element("<a/>"), "type"));
        Assert.Equal("B", XmlMarshaller.ReadAttribute(Element("<a type=\"B\"/>"), "type"));
    }

    /// <summary>
    /// The three names fail for different reasons: no such class, an abstract class, and a class
    /// that exists but is not a mirror. The message is the same for all.
    /// </summary>
    [Theory]
    [InlineData("xml.cfg.rune.Nothing")]
    [InlineData("xml.cfg.rune.RuneBase")]
    [InlineData("System.Object")]
    public void Create_makes_only_concrete_mirror_classes(string name) =>
        Assert.Equal($"type:{name} create fail!", Assert.ThrowsAny<Exception>(() => XmlMarshaller.Create(null, name)).Message);

    /// <summary>
    /// The missing attribute reads as empty text, so namespace, dot and nothing give the name
    /// xml.cfg.rune. with its trailing dot, which no class has.
    /// </summary>
    [Fact]
    public void A_missing_type_attribute_on_an_abstract_field_fails_with_the_namespace() =>
        Assert.Equal("type:xml.cfg.rune. create fail!",
            Assert.ThrowsAny<Exception>(() => XmlMarshaller.ReadDynamicObject<xml.cfg.rune.RuneBase>(Element("<r/>"), "xml.cfg.rune")).Message);

    /// <summary>
    /// TimeReborn is a real class of the same namespace, but it belongs to RuneCreateType. Finding
    /// the name is thus not enough; the class must also derive from the type asked for.
    /// </summary>
    [Fact]
    public void A_type_outside_the_declared_family_fails_before_construction() =>
        Assert.Throws<InvalidCastException>(() =>
            XmlMarshaller.ReadDynamicObject<xml.cfg.rune.RuneBase>(Element("<r type=\"TimeReborn\"/>"), "xml.cfg.rune"));

    [Fact]
    public void Mirrors_read_fields_in_any_order_ignore_strangers_and_take_the_last_scalar()
    {
        var rune = new xml.cfg.rune.rune();
        // The stranger x is skipped, runeinfo comes before id, and the second id replaces the
        // first. The runes element appears twice, and its second item is tagged i and has no type.
        rune.Read(Element("<r><x>9</x><runeinfo type=\"RandomRune\"><runes><item type=\"RandomRuneInfo\"><runeid>5</runeid></item></runes>" +
                          "<runes><i><weight>3</weight></i></runes></runeinfo><id>1</id><id>2</id></r>"));
        Assert.Equal(2, rune.id);
        Assert.Null(rune.createinfo);
        var random = Assert.IsType<xml.cfg.rune.RandomRune>(rune.runeinfo);
        // The two runes elements add up instead of replacing each other. A field absent from an
        // item keeps its default, giving (5, 0) and (0, 3).
        Assert.Equal([(5, 0), (0, 3)], random.runes.Select(r => (r.runeid, r.weight)));
    }

    [Fact]
    public void A_concrete_field_ignores_the_type_attribute()
    {
        var info = new xml.cfg.book.StoryConfig();
        info.Read(Element("<r><question><item>4</item></question></r>"));
        var dialog = new xml.cfg.prop.PropDialog();
        // The list's class is concrete and known from the field, so Whatever is never looked up;
        // the same text on an abstract field would fail.
        dialog.Read(Element("<r><props_M><item type=\"Whatever\"><className>c</className></item></props_M></r>"));
        Assert.Equal([4], info.question);
        Assert.Equal("c", dialog.props_M[0].className);
    }

    [Fact]
    public void A_repeated_map_key_fails_the_read()
    {
        var exam = new xml.cfg.book.BookExamConfig();
        XmlElement e = Element("<r><dailyexamrewards><item><key>1</key><value>2</value></item><item><key>1</key><value>3</value></item></dailyexamrewards></r>");
        Assert.Throws<ArgumentException>(() => exam.Read(e));
        // The entry read before the failure stays in the map, so a record whose read threw is
        // partly filled and should not be used.
        Assert.Equal(2, exam.dailyexamrewards[1]);
    }

    [Fact]
    public void A_map_item_without_its_record_value_gets_a_default_record_and_without_its_key_fails()
    {
        var deps = new xml.cfg.editor.checkresource.AssetDependencies();
        deps.Read(Element("<r><dependencies><item><key>a.png</key></item></dependencies></r>"));
        // The missing value yields a new record with its defaults, so readers of the map need not
        // expect null.
        Assert.Equal("", deps.dependencies["a.png"].assetPath);
        // ThrowsAny also accepts subclasses such as ArgumentNullException; the point is that an
        // entry without a key is not skipped.
        Assert.ThrowsAny<ArgumentException>(() => deps.Read(Element("<r><dependencies><item><value/></item></dependencies></r>")));
    }

    [Fact]
    public void A_fresh_mirror_writes_NULL_names_and_fails_at_its_first_absent_record()
    {
        var config = new xml.cfg.editor.checkresource.CheckResourceConfig();
        Assert.Contains("<checktype>NULL</checktype>", Written(config.Write));

        // Record fields start as null and cannot be written, so createinfo and runeinfo must be
        // set before a rune is saved.
        var rune = new xml.cfg.rune.rune { id = 3 };
        var os = new StringWriter();
        Assert.Throws<ArgumentNullException>(() => rune.Write(os));
        // The id line is already out when the write throws: a direct write can leave half a record
        // in its target.
        Assert.Equal("<id>3</id>\n", os.ToString());
    }

    [Fact]
    public void An_invalid_enum_name_is_written_then_fails_and_nothing_after_it_is_written()
    {
        var config = new xml.cfg.editor.checkresource.CheckResourceConfig { checktype = "ScriptMissing", level = "low", name = "n" };
        var os = new StringWriter();
        Exception e = Assert.ThrowsAny<Exception>(() => config.Write(os));
        // The value is checked after its line is written, so the output ends with the bad level
        // line and the later fields are missing.
        Assert.Equal("ResourceBugLevel.level=low isn't valid enum value", e.Message);
        Assert.EndsWith("<level>low</level>\n", os.ToString());
        Assert.DoesNotContain("affectquality", os.ToString());
    }

    /// <summary>
    /// The list holds this name with one trailing blank, and the comparison is exact: without the
    /// blank, with two, or in lower case it is refused.
    /// </summary>
    [Theory]
    [InlineData("PESTS ", true)]
    [InlineData("PESTS", false)]
    [InlineData("PESTS  ", false)]
    [InlineData("pests ", false)]
    [InlineData("", false)]
    public void Enum_names_pass_the_write_test_only_as_the_list_spells_them(string name, bool valid)
    {
        var record = new xml.cfg.community.CareType { type = name };
        Exception? e = Record.Exception(() => record.Write(new StringWriter()));
        Assert.Equal(valid, e is null);
    }
}
