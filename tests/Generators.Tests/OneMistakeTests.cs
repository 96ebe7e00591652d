/*
 * Makes one edit at a time to the shared feature schema and checks both sides of the result.
 * CompiledSchema.Diagnose returns the schema diagnostics and the C# ones; the first must hold
 * exactly the expected entry and the second must be empty. Mistakes holds wrong names and types,
 * whose location is checked too, and Repeats holds declarations written twice.
 */
using Microsoft.CodeAnalysis;

namespace Generators.Tests;

/// <summary>
/// One mistake in a schema gives one diagnostic, on its line, with a hint where a known name is close, and the
/// generated code still compiles: the C# compiler never reports a consequence of it.
/// </summary>
public class OneMistakeTests
{
    /// <summary>
    /// Each row gives the text to find, its replacement, the diagnostic's id and its full message.
    /// A short record name is reported with the file's namespace, so Shpe becomes cfg.gentest.Shpe,
    /// while an enumeration keeps its bare name. A hint is expected only where a known name is
    /// near: Nothing resembles none, so its message ends without one. The replacement must be
    /// exactly the text the diagnostic points at, since the test compares the two.
    /// </summary>
    public static TheoryData<string, string, string, string> Mistakes => new()
    {
        { "record Circle : Shape", "record Circle : Shpe", "CFG007", "unknown record class 'cfg.gentest.Shpe' (did you mean 'cfg.gentest.Shape'?)" },
        { "main: Circle = new Circle", "main: Circel = new Circle", "CFG007", "unknown record class 'cfg.gentest.Circel' (did you mean 'cfg.gentest.Circle'?)" },
        { "main: Circle = new Circle", "main: Circle = new Circl", "CFG007", "unknown record class 'cfg.gentest.Circl' (did you mean 'cfg.gentest.Circle'?)" },
        { "tint: enum Color", "tint: enum Colour", "CFG007", "unknown enumeration 'Colour' (did you mean 'Color'?)" },
        { "key: Key", "key: Kye", "CFG007", "unknown record class 'cfg.gentest.Kye' (did you mean 'cfg.gentest.Key'?)" },
        { "kids: list<Tree>", "kids: list<cfg.gentest.Nothing>", "CFG007", "unknown record class 'cfg.gentest.Nothing'" },
        { "next: any Shape", "next: any Circle", "CFG008", "'cfg.gentest.Circle' is concrete: write it without 'any'" },
        { "main: Circle = new Circle", "main: Shape = new Circle", "CFG008", "'cfg.gentest.Shape' is abstract: write 'any Shape'" },
        { "main: Circle = new Circle", "main: Circle = new Square", "CFG008", "'cfg.gentest.Square' cannot be the default of a field of type 'cfg.gentest.Circle'" },
        { "main: Circle = new Circle", "main: any Shape = new Key", "CFG008", "'cfg.gentest.Key' cannot be the default of a field of type 'cfg.gentest.Shape'" },
        { "main: Circle = new Circle", "main: int = new Circle", "CFG008", "'cfg.gentest.Circle' cannot be the default of a field of type 'int'" },
        { "record Circle : Shape", "record Circle : Key", "CFG008", "the base 'cfg.gentest.Key' is concrete: only an abstract record can be a base" },
        { "shapes: list<any Shape> index id: int", "shapes: list<any Shape> index idd: int", "CFG012", "unknown field 'idd' of 'cfg.gentest.Shape' (did you mean 'id'?)" },
        { "default tint = \"BLUE\"", "default tnit = \"BLUE\"", "CFG012", "unknown field 'tnit' inherited by 'cfg.gentest.Square' (did you mean 'tint'?)" },
        { "tags: set<string>", "tags: set<float>", "CFG011", "a set cannot hold float values: its elements are int, long, string or enumeration values" },
        { "tags: set<string>", "tags: set<bool>", "CFG011", "a set cannot hold bool values: its elements are int, long, string or enumeration values" },
        { "tags: set<string>", "tags: set<Key>", "CFG011", "a set cannot hold records: its elements are int, long, string or enumeration values" },
        { "tags: set<string>", "tags: set<any Shape>", "CFG011", "a set cannot hold records: its elements are int, long, string or enumeration values" },
        { "byKey: map<Key, string>", "byKey: map<float, string>", "CFG011", "a map cannot be keyed by float values: its keys are int, long, string, enumeration values or records" },
        { "byKey: map<Key, string>", "byKey: map<bool, string>", "CFG011", "a map cannot be keyed by bool values: its keys are int, long, string, enumeration values or records" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_gives_its_diagnostic_and_nothing_else(string line, string mistaken, string id, string message)
    {
        // Replace leaves the text as it was when nothing matches, so a row gone stale after a
        // schema edit is caught here, with a clearer failure than a missing diagnostic.
        Assert.Contains(line, FeatureSchema.Text);
        string text = FeatureSchema.Text.Replace(line, mistaken);
        var (schema, csharp) = CompiledSchema.Diagnose(text);

        // Fails on a second diagnostic as well as on none, so a mistake that sets off a follow-up
        // error is caught.
        Diagnostic d = Assert.Single(schema);
        Assert.Equal((id, message), (d.Id, d.GetMessage()));
        // Cuts the reported span out of the edited text: it must cover the whole mistaken piece,
        // neither a single word nor the indentation before it.
        Assert.Equal(mistaken, text.Substring(d.Location.SourceSpan.Start, d.Location.SourceSpan.Length));
        Assert.Empty(csharp);
    }

    /// <summary>
    /// The line breaks around each text make it match a whole line, so a longer name that begins
    /// the same is left alone. For records and enumerations the added declaration comes first and
    /// the schema's own body follows the second heading; the repeated owner field has another type,
    /// int against string.
    /// </summary>
    public static TheoryData<string, string, string, string> Repeats => new()
    {
        { "\nrecord Key\n", "\nrecord Key\n  a: int\n\nrecord Key\n", "CFG004", "'cfg.gentest.Key' is declared more than once" },
        { "\nenum Color\n", "\nenum Color\n  RED = 0\n\nenum Color\n", "CFG004", "'cfg.gentest.Color' is declared more than once" },
        { "\n  owner: string\n", "\n  owner: string\n  owner: int\n", "CFG009", "'owner' is declared more than once in this record" },
    };

    [Theory]
    [MemberData(nameof(Repeats))]
    public void A_repeated_declaration_is_emitted_once(string line, string repeated, string id, string message)
    {
        Assert.Contains(line, FeatureSchema.Text);
        var (schema, csharp) = CompiledSchema.Diagnose(FeatureSchema.Text.Replace(line, repeated));

        Diagnostic d = Assert.Single(schema);
        Assert.Equal((id, message), (d.Id, d.GetMessage()));
        // A type or field written twice would be a C# error, so an empty list shows that the
        // repeat did not reach the generated code.
        Assert.Empty(csharp);
    }
}
