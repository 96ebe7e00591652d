/*
 * Checks that a particle effect written as JSON fills in the modules of its ParticleSystem. The
 * constructor registers both component types and points the static SceneManager at an in-memory
 * source; the Template helper then stores a file there, and Templates.Load parses it. One test
 * instantiates the result and compares its modules with the file, the other expects the load
 * itself to fail. Loaded templates stay cached under their name, so Dispose has to unload them.
 */
using Engine;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

/// <summary>Effects are authored in template files: the particle system's modules are filled in from the file.</summary>
public sealed class ParticleTemplateTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);
    private readonly MemorySceneSource _source = new();

    public ParticleTemplateTests()
    {
        ComponentRegistry.Register<ParticleSystem>();
        ComponentRegistry.Register<ParticleSystemRenderer>();
        SceneManager.Source = _source;
    }

    public void Dispose()
    {
        // A test that loads a template under a new name must add it here, or the cached copy
        // outlives the test.
        foreach (var name in new[] { "burst", "bad" })
        {
            // "bad" fails to load, and a test uses one name at most, hence the check before
            // unloading.
            if (Templates.IsLoaded(name)) Templates.Unload(name);
        }
    }

    /// <summary>
    /// The fields text is pasted in unquoted, so it must be a complete JSON object. With the $$
    /// prefix, single braces are plain JSON and double braces insert a value.
    /// </summary>
    private void Template(string name, string particleFields) => _source.TemplateFiles[name] = $$"""
        { "objects": [ { "name": "{{name}}", "components": [
            { "type": "ParticleSystem", "fields": {{particleFields}} },
            { "type": "ParticleSystemRenderer", "fields": { "RenderMode": "HorizontalBillboard" } } ] } ] }
        """;

    [Fact]
    public void An_effect_template_sets_the_modules_and_every_copy_keeps_them()
    {
        // The shape of a value picks its mode: 0.3 gives Constant, [0.5, 0.9] gives TwoConstants
        // with that minimum and maximum, and a pair of colours gives TwoColors.
        Template("burst", """
            { "Main": { "Loop": false, "Duration": 0.2, "StartLifetime": [0.5, 0.9], "StartSize": 0.3,
                        "StartColor": ["#FF0000", "#00FF00"], "SimulationSpace": "World", "MaxParticles": 40 },
              "Emission": { "RateOverTime": 200 },
              "Shape": { "ShapeType": "Circle", "Radius": 0.2 },
              "UseAutoRandomSeed": false }
            """);

        var copy = Object.Instantiate(Templates.Load("burst"));
        var system = copy.GetComponent<ParticleSystem>()!;

        var main = system.Main;
        Assert.False(main.Loop);
        Assert.Equal(0.2f, main.Duration);
        Assert.Equal((ParticleSystemCurveMode.TwoConstants, 0.5f, 0.9f), (main.StartLifetime.Mode, main.StartLifetime.ConstantMin, main.StartLifetime.ConstantMax));
        Assert.Equal((ParticleSystemCurveMode.Constant, 0.3f), (main.StartSize.Mode, main.StartSize.Constant));
        Assert.Equal((ParticleSystemGradientMode.TwoColors, Color.Red, Color.Green), (main.StartColor.Mode, main.StartColor.ColorMin, main.StartColor.ColorMax));
        Assert.Equal(ParticleSystemSimulationSpace.World, main.SimulationSpace);
        Assert.Equal(40, main.MaxParticles);
        Assert.Equal(200f, system.Emission.RateOverTime.Constant);
        Assert.Equal((ParticleSystemShapeType.Circle, 0.2f), (system.Shape.ShapeType, system.Shape.Radius));
        Assert.False(system.UseAutoRandomSeed);
        Assert.Equal(ParticleSystemRenderMode.HorizontalBillboard, copy.GetComponent<ParticleSystemRenderer>()!.RenderMode);

        // the copy owns its modules: changing it leaves the template as authored
        main.StartSize = 2f;
        Assert.Equal(0.3f, Templates.Load("burst").GetComponent<ParticleSystem>()!.Main.StartSize.Constant);
    }

    [Theory]
    [InlineData("""{ "Main": { "Loops": false } }""", "Main")]
    [InlineData("""{ "Main": 5 }""", "\"Main\"")]
    [InlineData("""{ "Main": { "StartColor": [1, 0] } }""", "StartColor")]
    [InlineData("""{ "Emission": { "RateOverTime": "many" } }""", "RateOverTime")]
    public void A_wrong_module_field_is_refused_with_its_name(string fields, string mentioned)
    {
        // The cases are an unknown key, a number in place of a module, numbers in place of
        // colours, and text in place of a number. For the unknown key "Loops", the text looked for
        // is the module's name.
        Template("bad", fields);

        var error = Assert.Throws<SceneFormatException>(() => Templates.Load("bad"));
        Assert.Contains(mentioned, error.Message);
    }
}
