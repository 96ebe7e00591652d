/*
 * Tests the schema parser by itself, without running the generator. Parse turns a text into a
 * SchemaFile, by default the shared feature schema, and the tests look up its records, tables and
 * enums by name. Malformed input is read from the file's Diagnostics, as the parser reports it
 * there and still returns a model.
 */
using Generators.Config;
using Microsoft.CodeAnalysis.Text;

namespace Generators.Tests;

public class SchemaParserTests
{
    private static SchemaFile Parse(string text = FeatureSchema.Text) => SchemaParser.Parse(FeatureSchema.Path, SourceText.From(text));

    private static RecordModel Record(SchemaFile f, string name) => f.Records.Single(r => r.Name == name);

    [Fact]
    public void Field_types_resolve_short_names_in_the_file_namespace()
    {
        RecordModel holder = Record(Parse(), "Holder");
        FieldModel shapes = holder.Fields.Single(f => f.Name == "shapes");
        // The schema writes the short name Shape; the file's namespace is put before it.
        // Enumerations are not qualified: Color stays bare below, and an enum element without a
        // name has an empty one.
        Assert.Equal(new TypeRef(TypeKind.List, "", null, new TypeRef(TypeKind.AnyRecord, "cfg.gentest.Shape", null, null)), shapes.Type);
        Assert.Equal(("id", TypeRef.Scalar(TypeKind.Int)), (shapes.IndexKey, shapes.IndexKeyType));
        Assert.Equal(new TypeRef(TypeKind.Enum, "Color", null, null), holder.Fields.Single(f => f.Name == "picked").Type);
        Assert.Equal(new TypeRef(TypeKind.Enum, "", null, null), holder.Fields.Single(f => f.Name == "names").Type.Element);
        Assert.Equal("new Circle", holder.Fields.Single(f => f.Name == "main").XmlDefault);
        // Fields of this kind are kept in a list of their own.
        Assert.Equal(["editing"], holder.MirrorOnly.Select(f => f.Name));
        Assert.Equal(4, holder.Constants.Count);
    }

    [Fact]
    public void Tables_take_their_key_from_the_first_field_unless_named()
    {
        SchemaFile f = Parse();
        Assert.Equal(("name", "string"), Key(f, "holders"));
        Assert.Equal(("id", "int"), Key(f, "pairs"));
        Assert.Equal(("id", "int"), Key(f, "shapes"));
        TableModel one = f.Tables.Single(t => t.Name == "one");
        Assert.True(one.IsSingle);
        Assert.True(f.Tables.Single(t => t.Name == "shapes").IsAbstract);

        // Pairs the key's field with its type, so one assertion checks both; either may be null.
        static (string?, string?) Key(SchemaFile f, string table)
        {
            TableModel t = f.Tables.Single(x => x.Name == table);
            return (t.KeyField, t.KeyType);
        }
    }

    [Fact]
    public void Enum_members_keep_declaration_order_values_and_xml_names()
    {
        EnumModel color = Parse().Enums.Single();
        // The values 0, 4, 2 show that members are not sorted by value. The XML name of GREEN
        // keeps its trailing space, while the member's name has none.
        Assert.Equal([("RED", 0, "RED"), ("BLUE", 4, "BLUE"), ("GREEN", 2, "GREEN ")], color.Members.Select(m => (m.Name, m.Value, m.XmlName)));
    }

    /// <summary>
    /// Each text has one fault and must give exactly one diagnostic, whose Argument is the reason
    /// alone. A missing namespace is reported once, although a record follows it.
    /// </summary>
    [Theory]
    [InlineData("namespace cfg.a\nrecord R\n  x: list<list<int>>", "collections do not nest")]
    [InlineData("namespace cfg.a\nrecord R\n  x: map<int>", "expected ','")]
    [InlineData("namespace cfg.a\nrecord R\n  x: other.Thing", "'other.Thing': a class of another area is named in full, from 'cfg.'")]
    [InlineData("namespace cfg.a\nenum E\n  NULL = -1", "NULL = -1 is implicit in every enum")]
    [InlineData("record R", "the file must begin with 'namespace cfg.<area>'")]
    [InlineData("namespace cfg.a\nrecord R\n  x: list<int> index id: int", "an index belongs to a list of records")]
    [InlineData("namespace cfg.a\ntable t: R single key id", "a single table has no key")]
    public void Malformed_lines_are_reported_with_a_reason(string text, string message) =>
        Assert.Equal(message, Assert.Single(Parse(text).Diagnostics).Argument);

    [Fact]
    public void One_bad_line_does_not_hide_the_rest()
    {
        // The third line has no colon and is dropped with one diagnostic; parsing goes on inside
        // the same record, so id is still a field of R and the table after it is read.
        SchemaFile f = Parse("namespace cfg.a\nrecord R\n  bad line\n  id: int\ntable r: R\n");
        Assert.Single(f.Diagnostics);
        Assert.Equal(["id"], Record(f, "R").Fields.Select(x => x.Name));
        Assert.Single(f.Tables);
    }
}
