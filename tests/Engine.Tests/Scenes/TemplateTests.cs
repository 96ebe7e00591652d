/*
 * Covers templates: loading and caching, copying with references intact, refusing malformed ones,
 * and reading them from a folder on disk. The constructor fills an in-memory source with one valid
 * template and two bad ones, and clears the static event list that Sample writes to.
 * Templates.Load returns a dormant object, and Object.Instantiate makes live copies of it in the
 * active scene. The folder test swaps in a source of its own.
 */
using Engine;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

[Collection(nameof(SampleEventsCollection))]
public class TemplateTests
{
    private readonly EngineLoop _loop = new(() => 0d);
    private readonly MemorySceneSource _source = new();

    public TemplateTests()
    {
        ComponentRegistry.Register<Sample>();
        SceneManager.Source = _source;
        Sample.Events.Clear();
        // Target and Peer refer to the child, so a copy that kept the template's references would
        // point outside itself.
        _source.TemplateFiles["enemy"] = """
            { "objects": [ { "id": 1, "name": "Enemy", "components": [
                { "type": "Sample", "id": 2, "fields": { "Target": { "ref": 3 }, "Peer": { "ref": 4 }, "Count": 5 } } ],
              "children": [ { "id": 3, "name": "Weapon", "components": [ { "type": "Sample", "id": 4 } ] } ] } ] }
            """;
        _source.TemplateFiles["loop"] = """{ "objects": [ { "template": "loop" } ] }""";
        _source.TemplateFiles["pair"] = """{ "objects": [ { "name": "a" }, { "name": "b" } ] }""";
    }

    [Fact]
    public void Instances_of_a_template_point_at_their_own_parts()
    {
        var template = Templates.Load("enemy");
        // A second load returns the same object without reading the file again.
        Assert.Same(template, Templates.Load("enemy"));
        Assert.Equal(1, _source.TemplateReads);
        Assert.Empty(Sample.Events);

        var first = Object.Instantiate(template);
        var second = Object.Instantiate(template);
        Assert.Equal("Enemy(Clone)", first.Name);
        var firstSample = first.GetComponent<Sample>()!;
        var secondSample = second.GetComponent<Sample>()!;
        Assert.Same(first.Transform.Find("Weapon")!.GameObject, firstSample.Target);
        Assert.Same(first.Transform.Find("Weapon")!.GetComponent<Sample>(), firstSample.Peer);
        Assert.Same(second.Transform.Find("Weapon")!.GameObject, secondSample.Target);
        Assert.Equal(5, secondSample.Count);
        // No tick has run, so Awake happens inside Instantiate, parent before child. The names
        // show that "(Clone)" is added before Awake.
        Assert.Equal(["Enemy(Clone).Awake", "Weapon.Awake", "Enemy(Clone).Awake", "Weapon.Awake"], Sample.Events);
        Assert.Same(SceneManager.ActiveScene, first.Scene);

        Templates.Unload("enemy");
        // The variable still holds a reference; the engine's comparison reports the unloaded
        // template as null. Copies live on independently.
        Assert.True(template == null);
        Assert.True(first != null);
        Assert.False(Templates.IsLoaded("enemy"));
    }

    [Theory]
    [InlineData("loop", "itself")]
    [InlineData("pair", "exactly one")]
    public void Bad_templates_are_refused(string name, string mentioned)
    {
        var error = Assert.Throws<SceneFormatException>(() => Templates.Load(name));
        Assert.Contains(mentioned, error.Message);
    }

    [Fact]
    public void Folder_source_reads_files_and_refuses_names_outside_its_folder()
    {
        var root = Directory.CreateTempSubdirectory("scenes");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "ui"));
            File.WriteAllText(Path.Combine(root.FullName, "ui", "panel.prefab.json"), """{ "objects": [ { "name": "Panel" } ] }""");
            File.WriteAllText(Path.Combine(root.FullName, "start.scene.json"), """{ "objects": [ { "template": "ui/panel" } ] }""");
            SceneManager.Source = new FolderSceneSource(root.FullName);

            SceneManager.LoadScene("start");
            // The scene gives no name, so the object is looked up by the last segment of
            // "ui/panel".
            Assert.NotNull(GameObject.Find("panel"));
            // An absent file gives null, unlike a malformed name, which throws.
            Assert.Null(SceneManager.Source.ReadScene("absent"));

            // Names are judged by their form: "ui/./panel" would lead to an existing file and is
            // refused all the same.
            foreach (var bad in new[] { "../start", "/etc/passwd", "ui//panel", "ui/./panel", "" })
            {
                Assert.Throws<ArgumentException>(() => SceneManager.Source.ReadTemplate(bad));
            }
        }
        finally
        {
            // Runs even when an assertion fails, so the temporary folder doesn't stay behind.
            root.Delete(recursive: true);
        }
    }
}
