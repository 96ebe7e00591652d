/*
 * Tests the emitter apart from the parser: HandBuilt assembles a SchemaFile in code, and the
 * emitted text must equal a stored snapshot character for character. The helpers T and F shorten
 * the common cases of a type and a field, while list, map and indexed fields are written out in
 * full. With UPDATE_SNAPSHOTS set to 1 the test also writes its output into the repository.
 */
using Generators.Config;

namespace Generators.Tests;

/// <summary>The emitter fed a model built by hand, compared with the reviewed text in Snapshots/.</summary>
public class EmitterSnapshotTests
{
    /// <summary>
    /// One dummy location serves every model element, since nothing here is parsed from text.
    /// </summary>
    private static readonly LocationInfo At = new("/s.schema", 0, 0, 0, 0, 0);

    private static TypeRef T(TypeKind kind, string name = "") => new(kind, name, null, null);

    private static FieldModel F(string name, TypeRef type, string? xmlDefault = null) => new(name, type, null, null, xmlDefault, At);

    private static SchemaFile HandBuilt()
    {
        // The XML spelling of HIGH ends in a space, so a snapshot that mixed up member name and
        // XML spelling would differ.
        var level = new EnumModel("cfg.demo", "Level", new([new EnumMember("LOW", 0, "LOW"), new EnumMember("HIGH", 5, "HIGH ")]), At);
        var shape = new RecordModel("cfg.demo", "Shape", null, true, new([F("id", T(TypeKind.Int))]), EquatableArray<ConstantModel>.Empty,
            EquatableArray<FieldModel>.Empty, EquatableArray<InheritedDefault>.Empty, At);
        // Dot derives from the abstract Shape and gathers the varied cases: an XML default, a list
        // of any Shape indexed by id, a map, a record from another namespace, a constant, a
        // mirror-only field and a changed default for the inherited id.
        var dot = new RecordModel("cfg.demo", "Dot", "cfg.demo.Shape", false,
            new([
                F("level", T(TypeKind.Enum, "Level")),
                F("size", T(TypeKind.Float), "2"),
                new FieldModel("parts", new TypeRef(TypeKind.List, "", null, T(TypeKind.AnyRecord, "cfg.demo.Shape")), "id", T(TypeKind.Int), null, At),
                F("weights", new TypeRef(TypeKind.Map, "", T(TypeKind.Enum), T(TypeKind.Long))),
                F("at", T(TypeKind.Record, "cfg.common.Vector3")),
            ]),
            new([new ConstantModel("MAX", "int", "3")]),
            new([F("selected", T(TypeKind.Bool))]),
            new([new InheritedDefault("id", "7", At)]),
            At);
        return new SchemaFile("/s.schema", "cfg.demo", new([shape, dot]), new([level]), EquatableArray<TableModel>.Empty, EquatableArray<DiagnosticInfo>.Empty);
    }

    [Fact]
    public void A_hand_built_model_emits_the_reviewed_source()
    {
        // The version is replaced by fixed text, so a new generator version does not invalidate
        // the snapshot.
        string actual = FileEmitter.Emit(HandBuilt()).Replace(ConfigGenerator.Version, "FIXED_VERSION");
        // UPDATE_SNAPSHOTS=1 rewrites the checked-in text; review the diff before committing it.
        if (Environment.GetEnvironmentVariable("UPDATE_SNAPSHOTS") == "1")
            File.WriteAllText(GeneratorRunner.RepositoryFile("tests/Generators.Tests/Snapshots/HandBuilt.g.cs.txt"), actual);
        // Reads the copy beside the test assembly, not the repository file written above. After an
        // update the project must be rebuilt before the new text is compared.
        string expected = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Snapshots", "HandBuilt.g.cs.txt"));
        Assert.Equal(expected, actual);
    }
}
