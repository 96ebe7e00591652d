/*
 * Feeds small faulty schemas to the generator and checks that each yields exactly one diagnostic,
 * at the right place. AssertSingle does the comparison, and each test supplies the id, the
 * offending text, its line and the input files. Since a second diagnostic fails the test, every
 * input is valid apart from the one fault under test. Master is passed wherever a table is
 * declared.
 */
using Microsoft.CodeAnalysis;

namespace Generators.Tests;

/// <summary>One test per diagnostic id: the id and the exact span of schema text it points at.</summary>
public class DiagnosticTests
{
    /// <summary>
    /// The line is zero-based, so 2 means the third line of the schema.
    /// </summary>
    private static void AssertSingle(string id, string spanText, int line, params MemoryText[] files)
    {
        Diagnostic d = Assert.Single(GeneratorRunner.Diagnostics(files));
        Assert.Equal(id, d.Id);
        // The diagnostic's own path picks the file, so a report against an unknown path fails
        // here. The span is then cut out of that file's text and compared as a string, which is
        // easier to read than offsets.
        MemoryText file = files.Single(f => f.Path == d.Location.GetLineSpan().Path);
        string text = file.GetText().ToString();
        Assert.Equal(spanText, text.Substring(d.Location.SourceSpan.Start, d.Location.SourceSpan.Length));
        Assert.Equal(line, d.Location.GetLineSpan().StartLinePosition.Line);
    }

    /// <summary>
    /// Line endings are made uniform so that spans and text agree on every platform.
    /// </summary>
    private static MemoryText Schema(string path, string text) => new(path, text.Replace("\r\n", "\n"));

    /// <summary>
    /// Declares one as a single-record table and keyed as an ordinary one; the tests below play
    /// against these two entries.
    /// </summary>
    private static readonly MemoryText Master = new("/r/tables.list", "/a/one.data single\n/a/keyed.data\n");

    [Fact]
    public void CFG001_SyntaxError() =>
        AssertSingle("CFG001", "x: list<int", 2, Schema("/r/a.schema", "namespace cfg.a\nrecord R\n  x: list<int\n"), Master);

    [Fact]
    public void CFG001_MalformedMasterList() =>
        AssertSingle("CFG001", "one.data", 0, new MemoryText("/r/tables.list", "one.data\n"));

    [Fact]
    public void CFG002_TableNotInMasterList() =>
        AssertSingle("CFG002", "table other: R", 3, Schema("/r/a.schema", "namespace cfg.a\nrecord R\n  id: int\ntable other: R\n"), Master);

    [Fact]
    public void CFG003_KeyFieldNotFound() =>
        AssertSingle("CFG003", "table keyed: R key nope", 3, Schema("/r/a.schema", "namespace cfg.a\nrecord R\n  id: int\ntable keyed: R key nope\n"), Master);

    /// <summary>
    /// The clash comes from the shared namespace, although the records are in separate files.
    /// </summary>
    [Fact]
    public void CFG004_DuplicateDeclaration() =>
        AssertSingle("CFG004", "record R", 1,
            Schema("/r/a.schema", "namespace cfg.a\nrecord R\n"),
            Schema("/r/b.schema", "namespace cfg.a\nrecord R\n"));

    /// <summary>
    /// The master list marks one as single, but the table line here does not.
    /// </summary>
    [Fact]
    public void CFG005_TableKindMismatch() =>
        AssertSingle("CFG005", "table one: R", 3, Schema("/r/a.schema", "namespace cfg.a\nrecord R\n  id: int\ntable one: R\n"), Master);

    /// <summary>
    /// Table names must be unique across namespaces: records R and S differ, yet both tables are
    /// called keyed. The expected span is the second declaration.
    /// </summary>
    [Fact]
    public void CFG006_DuplicateTable() =>
        AssertSingle("CFG006", "table keyed: S", 3,
            Schema("/r/a.schema", "namespace cfg.a\nrecord R\n  id: int\ntable keyed: R\n"),
            Schema("/r/b.schema", "namespace cfg.b\nrecord S\n  id: int\ntable keyed: S\n"),
            Master);

    [Fact]
    public void CFG007_UnknownType() =>
        AssertSingle("CFG007", "x: enum Colour", 2, Schema("/r/a.schema", "namespace cfg.a\nrecord R\n  x: enum Colour\n"));

    [Fact]
    public void CFG007_UnknownRecordOfAnotherArea() =>
        AssertSingle("CFG007", "x: list<cfg.common.Vector9>", 2, Schema("/r/a.schema", "namespace cfg.a\nrecord R\n  x: list<cfg.common.Vector9>\n"));

    /// <summary>
    /// The three cases are an abstract record used without any, any applied to a record that is not
    /// abstract, and inheritance from a record that is not abstract.
    /// </summary>
    [Theory]
    [InlineData("namespace cfg.a\nabstract record B\nrecord R\n  x: B\n", "x: B", 3)]
    [InlineData("namespace cfg.a\nrecord C\nrecord R\n  x: map<int, any C>\n", "x: map<int, any C>", 3)]
    [InlineData("namespace cfg.a\nrecord C\nrecord R : C\n", "record R : C", 2)]
    public void CFG008_WrongKind(string text, string span, int line) => AssertSingle("CFG008", span, line, Schema("/r/a.schema", text));

    /// <summary>
    /// In the second case, indexing xs by id generates a member called xs_id, which collides with
    /// the field declared under that name.
    /// </summary>
    [Theory]
    [InlineData("namespace cfg.a\nrecord R\n  id: int\n  id: string\n", "id: string", 3)]
    [InlineData("namespace cfg.a\nrecord E\n  id: int\nrecord R\n  xs: list<E> index id: int\n  xs_id: int\n", "xs_id: int", 5)]
    public void CFG009_DuplicateMember(string text, string span, int line) => AssertSingle("CFG009", span, line, Schema("/r/a.schema", text));

    /// <summary>
    /// Guards the opposite direction: a schema using the whole format must not set off any of the
    /// checks above.
    /// </summary>
    [Fact]
    public void A_valid_schema_reports_nothing() => Assert.Empty(GeneratorRunner.Diagnostics(FeatureSchema.Schema(), FeatureSchema.Master()));
}
