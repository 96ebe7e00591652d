/*
 * Supplies the schema and master list that the generator tests share, as constants and as
 * in-memory files. Other tests depend on details of the text: expected type names, field order,
 * defaults and enum numbers are repeated there, so a change here usually needs one there too.
 */
namespace Generators.Tests;

/// <summary>A small schema of its own that uses every construct of the format.</summary>
internal static class FeatureSchema
{
    /// <summary>
    /// Inside this class the name hides System.IO.Path.
    /// </summary>
    public const string Path = "/repo/records/gentest/gentest.schema";
    public const string MasterPath = "/repo/records/tables.list";

    /// <summary>
    /// GREEN has an XML spelling with a trailing space, and Square overrides the default of the
    /// tint it inherits; both are asserted in the generated code tests.
    /// </summary>
    public const string Text = """
        # Every construct of the schema format.
        namespace cfg.gentest

        enum Color
          RED = 0
          BLUE = 4
          GREEN = 2 xml "GREEN "

        abstract record Shape
          id: int
          tint: enum Color

        record Circle : Shape
          radius: float = 1.5

        record Square : Shape
          side: long
          default tint = "BLUE"

        record Key
          a: int

        record Holder
          const LIMITS: int[] = 1, 2, 3
          const RATES: float[] = 0.5, 1
          const LABEL: string = "x#y"
          const SCALE: float = 0.25
          xml-only editing: bool
          name: string
          object: int
          shapes: list<any Shape> index id: int
          tags: set<string>
          codes: set<long>
          byKey: map<Key, string>
          names: list<name>
          picked: enum Color
          main: Circle = new Circle
          next: any Shape

        record Tree
          kids: list<Tree>

        record Pair
          owner: string
          id: int

        record ByKey
          key: Key
          value: string

        table holders: Holder
        table shapes: Shape
        table pairs: Pair key id
        table one: Key single
        table bykey: ByKey
        """;

    /// <summary>
    /// Every table in Text needs an entry here, matched by file name, and single must appear on
    /// both sides or on neither.
    /// </summary>
    public const string MasterList = """
        # load order
        /gentest/one.data single
        /gentest/pairs.data
        /gentest/shapes.data
        /gentest/holders.data
        /gentest/bykey.data
        """;

    public static MemoryText Schema() => new(Path, Text);

    public static MemoryText Master() => new(MasterPath, MasterList);
}
