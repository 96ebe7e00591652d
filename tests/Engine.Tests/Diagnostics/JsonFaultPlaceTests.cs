/*
 * Feeds one malformed JSON text to the scene, shader, material, skeleton and atlas readers and
 * checks that the error gives the place counted from one. Two more tests send the same text
 * through SceneManager, once from a bundle and once from a folder, where the message must also say
 * which file it came from. Both swap the static SceneManager.Source, so a finally block puts the
 * old one back and deletes the temporary folder.
 */
using System.Text;
using Engine.Assets;
using Engine.Scenes;
using Engine.Skeleton2D;

namespace Engine.Tests.Diagnostics;

/// <summary>Every reader of the engine's JSON files says where a file breaks as a content maker counts: from line 1, column 1.</summary>
public sealed class JsonFaultPlaceTests
{
    // the fault, "broken", starts at line 3, column 5
    private const string Broken = "{\n  \"a\": 1,\n    broken\n}";

    /// <summary>
    /// Each name picks an arm of the switch in Read; a name added here without an arm there fails
    /// with ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string> Readers => ["scene", "shader", "material", "skeleton", "atlas"];

    [Theory]
    [MemberData(nameof(Readers))]
    public void A_file_that_is_not_json_is_named_with_its_line_and_column_from_one(string reader)
    {
        var message = Read(reader, Encoding.UTF8.GetBytes(Broken));

        // Two line breaks come before the fault and four spaces stand before it on its line, so a
        // count from zero gives 2 and 4, one less each.
        Assert.Contains("line 3, column 5", message);
        Assert.Contains("is an invalid start of a property name", message);
        // the reader's own 0-based count would contradict the place given
        Assert.DoesNotContain("LineNumber", message);
        Assert.DoesNotContain("BytePositionInLine", message);
    }

    [Fact]
    public void A_fault_without_a_place_keeps_the_readers_words_alone()
    {
        // Built from a message alone, the exception has null for both its line and its byte
        // position, so there is no place to tell.
        var noPlace = new System.Text.Json.JsonException("The text holds null.");

        Assert.Null(JsonFaultText.Place(noPlace));
        Assert.Equal("The text holds null.", JsonFaultText.Describe(noPlace));
    }

    [Fact]
    public void A_broken_scene_in_a_bundle_file_names_the_bundles_path_and_entry()
    {
        var loop = new EngineLoop();
        var dir = Directory.CreateTempSubdirectory("broken-scene-");
        var path = Path.Combine(dir.FullName, "broken_map_for_naming.bundle");
        File.WriteAllBytes(path, new AssetBundleBuilder().Add("broken_map_for_naming.scene", AssetKind.Scene, Encoding.UTF8.GetBytes(Broken)).ToArray());
        var bundle = AssetBundle.LoadFromFile(path);
        var old = SceneManager.Source;
        try
        {
            SceneManager.Source = new BundleSceneSource();
            var operation = SceneManager.LoadSceneAsync("broken_map_for_naming");
            // The failure is read from the operation after a tick, not caught; the scope takes
            // what the tick logs.
            using (new LogScope()) loop.Tick(0);

            Assert.NotNull(operation.Error);
            Assert.Contains($"\"{path}, entry broken_map_for_naming.scene\" cannot be read: line 3, column 5", operation.Error);
        }
        finally
        {
            SceneManager.Source = old;
            bundle.Unload(true);
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_broken_scene_file_in_a_folder_is_named_by_its_path()
    {
        var loop = new EngineLoop();
        var dir = Directory.CreateTempSubdirectory("broken-scene-");
        File.WriteAllText(Path.Combine(dir.FullName, "field.scene.json"), Broken);
        var old = SceneManager.Source;
        try
        {
            SceneManager.Source = new FolderSceneSource(dir.FullName);

            // Unlike the asynchronous load, this one throws to its caller.
            var e = Assert.Throws<SceneFormatException>(() => SceneManager.LoadScene("field"));

            Assert.Contains($"\"{Path.Combine(dir.FullName, "field.scene.json")}\" cannot be read: line 3, column 5", e.Message);
        }
        finally
        {
            SceneManager.Source = old;
            dir.Delete(recursive: true);
        }
        loop.Tick(0);
    }

    /// <summary>
    /// Assert.Throws wants the exact exception type, not a derived one, and returns what it caught,
    /// so the message is that of the reader's own failure.
    /// </summary>
    private static string Read(string reader, byte[] data)
    {
        Exception e = reader switch
        {
            "scene" => Assert.Throws<SceneFormatException>(() => Templates.Parse(Encoding.UTF8.GetString(data), "broken")),
            "shader" => Assert.Throws<InvalidDataException>(() => ShaderAsset.Decode("json_place_probe", data)),
            "material" => Assert.Throws<InvalidDataException>(() => MaterialFile.Decode("broken", data)),
            "skeleton" => Assert.Throws<SkeletonFileException>(() => SkeletonFile.Read("broken", data)),
            "atlas" => Assert.Throws<SkeletonFileException>(() => SkeletonAtlasFile.Read("broken", data)),
            _ => throw new ArgumentOutOfRangeException(nameof(reader)),
        };
        return e.Message;
    }
}
