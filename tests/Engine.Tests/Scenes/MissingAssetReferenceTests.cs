/*
 * Loads scenes, templates and material files from JSON text through a locator that fails in chosen
 * ways, then checks the loaded objects, the reports and the log. Reports arrive in _told through
 * the static Missing event and log lines in _log, both connected by the constructor and detached
 * by Dispose. This state belongs to the process, hence the test collection. The type of the field
 * decides the outcome: a missing texture leaves a gap, a missing data asset refuses the file.
 */
using System.Text;
using Engine.Assets;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

/// <summary>
/// A scene or template whose reference names an asset that cannot be had loads without that piece, and says
/// which file, object, field and asset; a reference that is wrong in the file itself still refuses the file.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class MissingAssetReferenceTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);
    private readonly MemorySceneSource _source = new();
    private readonly List<MissingAssetReference> _told = [];
    private readonly StringWriter _log = new();
    private readonly LogScope _scope;

    public MissingAssetReferenceTests()
    {
        // Lets the "type": "PieceHolder" of the JSON be resolved. It runs before each test, so
        // registering the same type again has to be harmless.
        ComponentRegistry.Register<PieceHolder>();
        SceneManager.Source = _source;
        AssetReferences.Locator = new Locator();
        AssetReferences.Missing += _told.Add;
        _scope = new LogScope(_log);
    }

    public void Dispose()
    {
        _scope.Dispose();
        // This is a new delegate, but delegates compare by target and method, so it removes the
        // one added in the constructor.
        AssetReferences.Missing -= _told.Add;
        AssetReferences.Locator = null;
    }

    /// <summary>"good" is there, "gone" is not in its bundle, "damaged" throws as a file that does not decode.</summary>
    private sealed class Locator : IAssetLocator
    {
        /// <summary>
        /// One shared instance, so that tests can check by identity that a field got this very
        /// texture.
        /// </summary>
        public static readonly Texture2D Good = new(1, 1) { Name = "good" };

        /// <summary>
        /// Only the entry name decides; the bundle is ignored. Null stands for "not found" and an
        /// exception for "cannot be loaded". A material is decoded within this call and asks the
        /// locator for "gone" in turn, so a missing texture can turn up while a scene's own
        /// reference is still being resolved.
        /// </summary>
        public object? Load(AssetAddress address) => address.Entry switch
        {
            "good" => Good,
            "damaged" => throw new InvalidDataException("Texture 'damaged' is not a PNG picture."),
            "locked" => throw new IOException("the bundle file cannot be read"),
            // a material that names a texture of the bundle that is not there
            "stone" or "brick" or "slate" => MaterialFile.Decode(address.Entry, Encoding.UTF8.GetBytes("""{ "shader": "Unlit/Texture", "textures": { "_MainTex": { "asset": "pics.bundle", "name": "gone" } } }""")),
            _ => null,
        };
    }

    /// <summary>
    /// A null from the locator gives the "was not found" wording; an exception gives "cannot be
    /// loaded" followed by its message.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "gone", "Asset \"gone\" of \"pics.bundle\" was not found." },
        { "damaged", "Asset \"damaged\" of \"pics.bundle\" cannot be loaded: Texture 'damaged' is not a PNG picture." },
        { "locked", "Asset \"locked\" of \"pics.bundle\" cannot be loaded: the bundle file cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_scene_loads_without_the_piece_it_cannot_have_and_names_file_object_field_and_asset(string entry, string cause)
    {
        // In a $$ string only doubled braces are holes, so the single JSON braces stay as text.
        // The faulty entry is named twice, by Picture and by the second layer, and the message
        // below must count that second use.
        _source.Scenes["map"] = Scene($$"""
            "Picture": { "asset": "pics.bundle", "name": "{{entry}}" }, "Backdrop": { "asset": "pics.bundle", "name": "good" },
            "Layers": [ { "asset": "pics.bundle", "name": "good" }, { "asset": "pics.bundle", "name": "{{entry}}" } ], "Count": 3
            """);

        SceneManager.LoadScene("map");

        var holder = GameObject.Find("Ground")!.GetComponent<PieceHolder>()!;
        Assert.Null(holder.Picture);
        Assert.Same(Locator.Good, holder.Backdrop);
        // The array keeps its length with a null in the gap, so the other layers do not move to
        // new indexes.
        Assert.Equal([Locator.Good, null], holder.Layers);
        // Count comes after the faulty references in the file and shows that reading went on past
        // them.
        Assert.Equal(3, holder.Count);
        // one line and one word to the program for the asset, however many of the file's fields name it
        var told = Assert.Single(_told);
        Assert.Equal(new AssetAddress("pics.bundle", entry), told.Address);
        Assert.Equal("Field \"Picture\" of PieceHolder on \"Ground\" in \"map\"", told.Owner);
        Assert.Equal(cause, told.Cause);
        var error = Assert.Single(_log.ToString().Split('\n'), line => line.Contains("[Error] ", StringComparison.Ordinal));
        // The first field is named in full and the other only counted, as "1 more field(s)".
        Assert.Contains($"[Error] Field \"Picture\" of PieceHolder on \"Ground\" in \"map\" is left empty: {cause}; where it is drawn, a plain fallback texture is drawn instead; 1 more field(s) of the file name it and are left empty too", error);
    }

    [Fact]
    public void A_reference_in_a_record_is_named_within_the_field_that_holds_the_record()
    {
        _source.Scenes["map"] = Scene("""
            "Top": { "Picture": { "asset": "pics.bundle", "name": "gone" }, "Tile": 4 }
            """);

        SceneManager.LoadScene("map");

        var top = GameObject.Find("Ground")!.GetComponent<PieceHolder>()!.Top;
        Assert.Null(top.Picture);
        Assert.Equal(4f, top.Tile);
        // The owner reads from the inside out: the field in the record, then the field holding the
        // record, the object and the file.
        Assert.Equal("Field \"Picture\" of PieceLayer in Field \"Top\" of PieceHolder on \"Ground\" in \"map\"", Assert.Single(_told).Owner);
    }

    [Fact]
    public void A_file_refused_for_another_fault_reports_no_piece_missing()
    {
        // Picture comes first, so its gap is met before Settings refuses the file. Reports
        // therefore have to wait until the whole file has been accepted.
        _source.Scenes["map"] = Scene("""
            "Picture": { "asset": "pics.bundle", "name": "gone" }, "Settings": { "asset": "data.bundle", "name": "gone" }
            """);

        Assert.Throws<SceneFormatException>(() => SceneManager.LoadScene("map"));

        Assert.Empty(_told);
        Assert.DoesNotContain("is left empty", _log.ToString());
    }

    [Fact]
    public void A_template_goes_without_the_piece_too()
    {
        // Parsed straight from text, without _source; the second argument is the name that the
        // report gives as the file.
        var template = Templates.Parse(Scene("""
            "Picture": { "asset": "pics.bundle", "name": "gone" }, "Count": 2
            """), "panel");

        var holder = template.GetComponent<PieceHolder>()!;
        Assert.Null(holder.Picture);
        Assert.Equal(2, holder.Count);
        Assert.Equal("Field \"Picture\" of PieceHolder on \"Ground\" in \"panel\"", Assert.Single(_told).Owner);
    }

    /// <summary>
    /// In turn: a value of the wrong type beside a good reference, a reference without its "asset"
    /// key, and one whose "asset" is empty. None of them is a missing asset, so none may be
    /// reported as one.
    /// </summary>
    [Theory]
    [InlineData("\"Picture\": { \"asset\": \"pics.bundle\", \"name\": \"good\" }, \"Count\": \"three\"", "A Int32 field needs a number.")]
    [InlineData("\"Picture\": { \"name\": \"good\" }", "A reference is written")]
    [InlineData("\"Picture\": { \"asset\": \"\", \"name\": \"good\" }", "cannot be an empty string")]
    public void A_reference_or_value_that_is_wrong_in_the_file_still_refuses_the_file(string fields, string problem)
    {
        _source.Scenes["map"] = Scene(fields);

        var e = Assert.Throws<SceneFormatException>(() => SceneManager.LoadScene("map"));

        Assert.Contains(problem, e.Message);
        // A refused file must leave none of its objects behind.
        Assert.Null(GameObject.Find("Ground"));
        Assert.Empty(_told);
    }

    [Fact]
    public void A_scene_that_cannot_have_a_data_asset_its_component_reads_is_refused_naming_it()
    {
        _source.Scenes["map"] = Scene("""
            "Settings": { "asset": "data.bundle", "name": "gone" }
            """);

        var e = Assert.Throws<SceneFormatException>(() => SceneManager.LoadScene("map"));

        // The wording is the same as for a missing texture, but it travels in the exception, and
        // the Missing event stays silent.
        Assert.Contains("Field \"Settings\" of PieceHolder on \"Ground\" in \"map\": Asset \"gone\" of \"data.bundle\" was not found.", e.Message);
        Assert.Null(GameObject.Find("Ground"));
        Assert.Empty(_told);
    }

    // the material still draws what it draws, without that texture (the plain fallback), and the texture is told once
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_material_file_naming_a_texture_it_cannot_have_loads_without_it_and_names_material_slot_and_asset(string entry, string cause)
    {
        var material = $$"""{ "shader": "Unlit/Texture", "textures": { "_MainTex": { "asset": "pics.bundle", "name": "{{entry}}" }, "_Detail": { "asset": "pics.bundle", "name": "good" } } }""";

        var decoded = MaterialFile.Decode("stone", Encoding.UTF8.GetBytes(material));

        // The slot does not stay null: reading it gives the shared white texture, which is the
        // plain fallback the log line speaks of.
        Assert.Same(Texture2D.WhiteTexture, decoded.GetTexture("_MainTex"));
        Assert.Same(Locator.Good, decoded.GetTexture("_Detail"));
        var told = Assert.Single(_told);
        // Decoded directly and not for a scene, so the owner names only the slot and the material.
        Assert.Equal(("Texture \"_MainTex\" of material \"stone\"", new AssetAddress("pics.bundle", entry)), (told.Owner, told.Address));
        Assert.Single(_log.ToString().Split('\n'), line => line.Contains("Texture \"_MainTex\" of material \"stone\" is left empty: " + cause + "; where it is drawn, a plain fallback texture is drawn instead", StringComparison.Ordinal));
    }

    // a material whose file is wrong for another reason is refused, and the texture it could not have is not told apart
    [Fact]
    public void A_material_file_refused_for_another_fault_tells_no_missing_texture()
    {
        // The text "half" where a number belongs is the fault that refuses the file, after a
        // texture that would otherwise only leave a gap.
        var material = """{ "shader": "Unlit/Texture", "textures": { "_MainTex": { "asset": "pics.bundle", "name": "gone" } }, "floats": { "_Cutoff": "half" } }""";

        Assert.Throws<InvalidDataException>(() => MaterialFile.Decode("stone", Encoding.UTF8.GetBytes(material)));

        Assert.Empty(_told);
    }

    // the scene names a texture that is gone and a material that names it too: one cause, told once with both; a
    // later load of the file tells it again
    [Fact]
    public void A_texture_a_scene_and_its_material_both_name_is_told_once_each_time_the_scene_loads()
    {
        // Surface stands first, so the material meets the missing texture before the scene's own
        // field does; the owners below are joined in that order.
        _source.Scenes["map"] = Scene("""
            "Surface": { "asset": "pics.bundle", "name": "stone" }, "Picture": { "asset": "pics.bundle", "name": "gone" }
            """);

        SceneManager.LoadScene("map");

        var holder = GameObject.Find("Ground")!.GetComponent<PieceHolder>()!;
        Assert.Null(holder.Picture);
        Assert.Equal("stone", holder.Surface!.Name);
        var told = Assert.Single(_told);
        Assert.Equal(("Texture \"_MainTex\" of material \"stone\" and Field \"Picture\" of PieceHolder on \"Ground\" in \"map\"", new AssetAddress("pics.bundle", "gone")), (told.Owner, told.Address));
        Assert.Single(_log.ToString().Split('\n'), line => line.Contains("[Error] ", StringComparison.Ordinal));

        // Once means once a load: the second load adds one report and one error line, making two
        // of each.
        SceneManager.LoadScene("map");
        Assert.Equal(2, _told.Count);
        Assert.Equal(2, _log.ToString().Split('\n').Count(line => line.Contains("[Error] ", StringComparison.Ordinal)));
    }

    // three materials of the scene name one texture that is gone: one line names each of them
    [Fact]
    public void A_texture_several_materials_name_is_told_once_with_every_material()
    {
        // Builds one object for each material, named after it. Their order in the file fixes the
        // order of the owners in the expected text.
        var holders = string.Join(", ", new[] { "stone", "brick", "slate" }.Select(material =>
            $$"""{ "name": "{{material}}", "components": [ { "type": "PieceHolder", "fields": { "Surface": { "asset": "pics.bundle", "name": "{{material}}" } } } ] }"""));
        _source.Scenes["map"] = $$"""{ "objects": [ {{holders}} ] }""";

        SceneManager.LoadScene("map");

        Assert.Equal("slate", GameObject.Find("slate")!.GetComponent<PieceHolder>()!.Surface!.Name);
        const string owners = "Texture \"_MainTex\" of material \"stone\", Texture \"_MainTex\" of material \"brick\" and Texture \"_MainTex\" of material \"slate\"";
        Assert.Equal(owners, Assert.Single(_told).Owner);
        var error = Assert.Single(_log.ToString().Split('\n'), line => line.Contains("[Error] ", StringComparison.Ordinal));
        // Several materials are each named, not counted, and the verb turns plural: "are left
        // empty".
        Assert.Contains(owners + " are left empty: Asset \"gone\" of \"pics.bundle\" was not found.; where it is drawn, a plain fallback texture is drawn instead", error);
    }

    /// <summary>
    /// Takes the inside of the "fields" object, without its braces, and wraps it in a scene with
    /// the single object "Ground" that the tests look up.
    /// </summary>
    private static string Scene(string fields) =>
        $$"""{ "objects": [ { "name": "Ground", "components": [ { "type": "PieceHolder", "fields": { {{fields}} } } ] } ] }""";
}

/// <summary>A component holding textures by reference, beside a plain value.</summary>
public sealed class PieceHolder : Behaviour
{
    /// <summary>
    /// The field names are the keys in the test JSON and appear in the expected messages, so
    /// renaming one breaks both.
    /// </summary>
    public Texture? Picture;
    public Texture? Backdrop;
    public Material? Surface;
    /// <summary>
    /// The elements are nullable because a missing asset leaves a null in its place.
    /// </summary>
    public Texture?[] Layers = [];
    public int Count;
    /// <summary>
    /// Null only when the file does not name it: a named asset that is missing refuses the whole
    /// file.
    /// </summary>
    public PieceSettings? Settings;
    public PieceLayer Top = new();
}

/// <summary>A record a component holds, with a reference of its own.</summary>
[Serializable]
public sealed class PieceLayer
{
    public Texture? Picture;
    public float Tile;
}

/// <summary>Data a component reads: without it the component cannot work.</summary>
public sealed class PieceSettings : DataAsset;
