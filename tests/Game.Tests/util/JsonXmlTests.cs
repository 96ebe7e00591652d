/*
 * Covers the JSON save and load helpers and the XML node readers. The JSON tests take a small
 * record through text and through files; the XML tests build one-element documents and read
 * values, attributes and typed objects from the root. Empty or missing XML input gives a neutral
 * result such as zero, false, empty text or null, whereas a malformed number throws.
 */
using System.Xml;

namespace Game.Tests.app;

public sealed class JsonXmlTests
{
    public sealed class Record
    {
        /// <summary>
        /// A public field, which System.Text.Json skips by default; the round trips below work only
        /// if the helper includes fields.
        /// </summary>
        public float ratio;
        public string name = "";
        public List<int> Items { get; set; } = [];
    }

    [Fact]
    public void Floats_travel_as_their_exact_double_and_come_back_the_same()
    {
        var text = JsonSerialization.ToString(new Record { ratio = 0.1f, name = "a" }, false);
        // The float 0.1 widened to double is 0.10000000149011612. That longer number is what gets
        // written, and narrowing it on reading gives back the same float.
        Assert.Contains("0.10000000149011612", text);
        Assert.DoesNotContain("\n", text);
        Assert.Equal(0.1f, JsonSerialization.ToObject<Record>(text).ratio);
        Assert.Contains("\n", JsonSerialization.ToString(new Record()));
    }

    [Fact]
    public void Files_are_replaced_whole_and_missing_files_report_false()
    {
        // The config folder does not exist yet, so saving has to create it.
        var path = Path.Combine(Directory.CreateTempSubdirectory("json").FullName, "config", "setting.json");
        Assert.False(JsonSerialization.FromFile<Record>(path, out var none));
        Assert.Null(none);

        Assert.True(JsonSerialization.ToFile(path, new Record { name = new string('x', 500), Items = [1, 2, 3] }));
        // Shorter than the first save: bytes left over from the 500-character name would make the
        // file unreadable.
        Assert.True(JsonSerialization.ToFile(path, new Record { name = "short" }));

        var bytes = File.ReadAllBytes(path);
        Assert.Equal([0xEF, 0xBB, 0xBF], bytes[..3]);
        Assert.True(JsonSerialization.FromFile<Record>(path, out var back));
        Assert.Equal("short", back!.name);
        // The saved file stands alone, so no temporary or backup copy stays beside it.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void Bad_json_is_an_error()
    {
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonSerialization.ToObject<Record>("{ratio:"));
    }

    private static XmlNode Node(string xml)
    {
        var doc = new XmlDocument();
        doc.LoadXml(xml);
        return doc.DocumentElement!;
    }

    [Theory]
    [InlineData("<v>TRUE</v>", true)]
    [InlineData("<v>yes</v>", false)]
    [InlineData("<v></v>", false)]
    public void Bools_are_the_word_true_in_any_case(string xml, bool expected) =>
        Assert.Equal(expected, XmlUtil.GetBool(Node(xml)));

    [Fact]
    public void Numbers_are_zero_when_empty_and_parsed_invariantly()
    {
        Assert.Equal(0, XmlUtil.GetInt(Node("<v/>")));
        Assert.Equal(2.5f, XmlUtil.GetFloat(Node("<v>2.5</v>")));
        Assert.Equal(-7L, XmlUtil.GetLong(Node("<v>-7</v>")));
        Assert.Throws<FormatException>(() => XmlUtil.GetInt(Node("<v>x</v>")));
        Assert.Equal("", XmlUtil.GetAttribute(Node("<v/>"), "type"));
        Assert.Equal("", XmlUtil.GetAttribute(null, "type"));
    }

    [Fact]
    public void Entities_are_made_by_type_name_with_the_namespace_for_plain_names()
    {
        Assert.IsType<Game.Workflow.EmptyState>(XmlUtil.GetEntity(Node("<v type='EmptyState'/>"), "Game.Workflow"));
        // A name that contains a dot is used as it stands, so the namespace argument "Other" has
        // no effect.
        Assert.IsType<Game.Workflow.FrameDelay>(XmlUtil.GetEntity(Node("<v type='Game.Workflow.FrameDelay'/>"), "Other"));
        Assert.Null(XmlUtil.GetEntity(Node("<v type='Nope'/>"), "Game.Workflow"));
        // An existing framework type named in full gives null too, just like an unknown name.
        Assert.Null(XmlUtil.GetEntity(Node("<v type='System.IO.FileInfo'/>"), ""));
        Assert.Null(XmlUtil.GetEntity(null, "x"));
    }
}
