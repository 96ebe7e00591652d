/*
 * Runs the compiled feature schema in its two forms: records under cfg that read plain lines, and
 * mirrors under xml.cfg that read and write XML. Most tests create objects through CompiledSchema
 * and inspect them with dynamic, as the types do not exist at compile time. The last test writes
 * data files to a temporary folder and loads them through the generated manager, whose tables are
 * static fields.
 */
using System.Xml;

namespace Generators.Tests;

/// <summary>Runs the code generated for the feature schema.</summary>
public class GeneratedCodeTests
{
    /// <summary>
    /// One value per line, in field order: name and object, then shapes, tags, codes, byKey, names,
    /// picked, main and next. Collections begin with their count, and an any field begins with the
    /// full type name. The first shape thus reads as a Circle with id 1, tint 0 and radius 2.5.
    /// Constants and the xml-only field take no line.
    /// </summary>
    private static readonly string[] HolderLines =
    [
        "h", "5",
        "2", "cfg.gentest.Circle", "1", "0", "2.5", "cfg.gentest.Square", "2", "4", "9000000000",
        "3", "a", "b", "a",
        "1", "7",
        "2", "1", "x", "1", "y",
        "1", "3",
        "2",
        "3", "0", "1",
        "cfg.gentest.Circle", "4", "0", "1",
    ];

    [Fact]
    public void The_generated_code_compiles_with_the_library_core() => Assert.Empty(CompiledSchema.Errors);

    [Fact]
    public void Every_field_kind_reads_from_its_lines()
    {
        dynamic h = CompiledSchema.Read("cfg.gentest.Holder", HolderLines);

        Assert.Equal(("h", 5), ((string)h.name, (int)h.@object));
        Assert.Equal(0, (int)h.shapes.Count); // an index fills only its map
        // The value is beyond the range of int, so it shows that a long field is read at full
        // width.
        Assert.Equal(9000000000L, (long)h.shapes_id[2].side);
        Assert.Equal(2.5f, (float)h.shapes_id[1].radius);
        // Three tags are listed, but "a" comes twice and a set keeps it once.
        Assert.Equal(2, (int)h.tags.Count);
        Assert.Equal(2, (int)h.byKey.Count); // record keys compare by identity
        Assert.Equal(2, (int)h.picked);
        Assert.Equal(3, (int)h.main.id);
        Assert.Equal(4, (int)h.next.id);
    }

    [Fact]
    public void A_repeated_index_key_fails_the_record()
    {
        // A copy is changed, because the static array is shared with the other test.
        string[] lines = [.. HolderLines];
        lines[8] = "1"; // the square takes the circle's id
        Assert.Throws<ArgumentException>(() => CompiledSchema.Read("cfg.gentest.Holder", lines));
    }

    [Fact]
    public void Constants_and_type_ids_are_emitted()
    {
        Type holder = CompiledSchema.Type("cfg.gentest.Holder");
        Assert.Equal(new[] { 1, 2, 3 }, holder.GetField("LIMITS")!.GetValue(null));
        Assert.Equal(new[] { 0.5f, 1f }, holder.GetField("RATES")!.GetValue(null));
        Assert.Equal("x#y", holder.GetField("LABEL")!.GetValue(null));
        // The type id is the 32-bit FNV-1a hash of the full name, reinterpreted as a signed int.
        // The mirror has the constants but no such id.
        Assert.Equal(unchecked((int)Fnv("cfg.gentest.Holder")), holder.GetField("TYPEID")!.GetValue(null));
        Assert.Null(CompiledSchema.Type("xml.cfg.gentest.Holder").GetField("TYPEID"));
        Assert.Equal("x#y", CompiledSchema.Type("xml.cfg.gentest.Holder").GetField("LABEL")!.GetValue(null));
    }

    [Fact]
    public void Mirror_defaults_mirror_only_fields_and_enum_checks_follow_the_schema()
    {
        // Nothing is assigned yet, so these are the schema's defaults: radius 1.5 from Circle,
        // BLUE from Square's own default line, and "NULL" for an enum without one.
        dynamic h = CompiledSchema.New("xml.cfg.gentest.Holder");
        Assert.Equal(1.5f, (float)h.main.radius);
        Assert.Equal("BLUE", (string)CompiledSchema.New("xml.cfg.gentest.Square").tint);
        Assert.Equal("NULL", (string)h.picked);

        h.picked = "GREEN ";
        h.next = CompiledSchema.New("xml.cfg.gentest.Square");
        h.editing = true;
        var os = new StringWriter();
        h.Write(os);
        string text = os.ToString();
        Assert.DoesNotContain("editing", text);
        // The type attribute carries the short record name, and the inherited id and tint come
        // before the record's own side.
        Assert.Contains("<next type=\"Square\">\n<id>0</id>\n<tint>BLUE</tint>\n<side>0</side>\n</next>\n", text);

        // Enum text must match the XML spelling exactly. "GREEN" fails too, since the schema
        // spells it with a trailing space.
        foreach (string misspelt in new[] { "green", "GREEN" })
        {
            h.picked = misspelt;
            Exception e = Assert.ThrowsAny<Exception>(() => { h.Write(new StringWriter()); });
            Assert.Equal($"Color.picked={misspelt} isn't valid enum value", e.Message);
        }
    }

    [Fact]
    public void Mirrors_read_back_what_they_write()
    {
        dynamic h = CompiledSchema.New("xml.cfg.gentest.Holder");
        h.name = "n";
        h.tags.Add("a");
        h.codes.Add(5L);
        h.names.Add("ANY");
        h.next = CompiledSchema.New("xml.cfg.gentest.Circle");
        h.byKey.Add(CompiledSchema.New("xml.cfg.gentest.Key"), "v");
        var os = new StringWriter();
        h.Write(os);
        var doc = new XmlDocument();
        // Write produces sibling elements without a common parent, and an XML document needs
        // exactly one root.
        doc.LoadXml("<root>" + os + "</root>");

        dynamic back = CompiledSchema.New("xml.cfg.gentest.Holder");
        back.Read(doc.DocumentElement);
        var again = new StringWriter();
        back.Write(again);
        // Comparing the two written texts covers every written field without listing them,
        // including the key and value of the map.
        Assert.Equal(os.ToString(), again.ToString());
    }

    [Fact]
    public void Nesting_is_capped_in_both_forms_so_crafted_input_cannot_exhaust_the_stack()
    {
        const int Deep = 300;
        // Each "1" says that the node has one child and the final "0" ends the chain, so this tree
        // is 10 levels below its root. The same shape 300 deep must be refused.
        dynamic shallow = CompiledSchema.Read("cfg.gentest.Tree", [.. Enumerable.Repeat("1", 10), "0"]);
        Assert.Equal(1, (int)shallow.kids.Count);
        Assert.Throws<FormatException>(() => CompiledSchema.Read("cfg.gentest.Tree", [.. Enumerable.Repeat("1", Deep), "0"]));

        var doc = new XmlDocument();
        doc.LoadXml("<r>" + string.Concat(Enumerable.Repeat("<kids><item>", Deep)) + string.Concat(Enumerable.Repeat("</item></kids>", Deep)) + "</r>");
        dynamic tree = CompiledSchema.New("xml.cfg.gentest.Tree");
        Exception e = Assert.ThrowsAny<Exception>(() => { tree.Read(doc.DocumentElement); });
        // ThrowsAny would accept any exception, so the exact type is checked separately.
        Assert.IsType<XmlException>(e);
    }

    [Fact]
    public void The_registry_loads_second_field_keys_abstract_tables_and_record_keys_by_identity()
    {
        string root = Path.Combine(Path.GetTempPath(), "gentest-" + Guid.NewGuid().ToString("N"));
        string dir = Path.Combine(root, "gentest");
        Directory.CreateDirectory(dir);
        try
        {
            LoadAndCheck(dir);
        }
        finally
        {
            // Runs even when a check fails, so no test folder is left behind.
            Directory.Delete(root, true);
        }
    }

    private static void LoadAndCheck(string dir)
    {
        // Each file starts with its record count, even for the single table: here one record whose
        // a is 3.
        File.WriteAllText(Path.Combine(dir, "one.data"), "1\n3\n");
        // Both pairs have the owner ann. Only a table keyed by the second field, id, can hold the
        // two.
        File.WriteAllText(Path.Combine(dir, "pairs.data"), "2\nann\n10\nann\n11\n");
        File.WriteAllText(Path.Combine(dir, "shapes.data"), "1\ncfg.gentest.Square\n5\n4\n12\n");
        File.WriteAllText(Path.Combine(dir, "holders.data"), "0\n");
        // Both keys have a = 1 but are separate objects, so the count of 2 checked below shows
        // that they are compared by reference.
        File.WriteAllText(Path.Combine(dir, "bykey.data"), "2\n1\na\n1\nb\n");
        Type manager = CompiledSchema.Type("cfg.CfgMgr");
        // The master list's paths already contain /gentest/, so the data directory is the parent
        // folder. It must be set before Load runs.
        manager.GetNestedType("DataDir")!.GetProperty("Dir")!.SetValue(null, Path.GetDirectoryName(dir));
        manager.GetMethod("Load", Type.EmptyTypes)!.Invoke(null, null);

        dynamic pairs = manager.GetField("pairs")!.GetValue(null)!;
        Assert.Equal(2, (int)pairs.Count);
        Assert.Equal("ann", (string)pairs[11].owner);
        Assert.Equal(12L, (long)((dynamic)manager.GetField("shapes")!.GetValue(null)!)[5].side);
        Assert.Equal(2, (int)((dynamic)manager.GetField("bykey")!.GetValue(null)!).Count);
        Assert.Equal(3, (int)((dynamic)manager.GetField("one")!.GetValue(null)!).a);
    }

    /// <summary>
    /// FNV-1a over the UTF-8 bytes: XOR first, then multiply, wrapping at 32 bits. It is computed
    /// here independently, so the test does not rely on the generator's own hash.
    /// </summary>
    private static uint Fnv(string s)
    {
        uint hash = 0x811C9DC5;
        foreach (byte b in System.Text.Encoding.UTF8.GetBytes(s))
            hash = unchecked((hash ^ b) * 0x01000193);
        return hash;
    }
}
