/*
 * Checks that SceneSky puts its material into RenderSettings.Skybox and takes back only what it
 * set itself. The tests build skies through one helper that ends with an active holder, make a
 * holder leave, and then read the scene-wide setting. An engine loop is created for each test and
 * quits in Dispose.
 */
using Engine.Scenes;

namespace Engine.Tests.Rendering;

/// <summary>A scene's sky is the scene-wide sky while its holder is enabled, and goes with it, but never takes another scene's sky away.</summary>
public sealed class SceneSkyTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);

    public void Dispose() => _loop.Quit();

    private static SceneSky Sky(string name, Material material)
    {
        var holder = new GameObject(name);
        // The holder is inactive until the material is assigned, so the sky already has its
        // material when activation applies it.
        holder.SetActive(false);
        var sky = holder.AddComponent<SceneSky>();
        sky.Material = material;
        holder.SetActive(true);
        return sky;
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("hidden")]
    [InlineData("destroyed")]
    [InlineData("unloaded")]
    public void The_sky_is_set_while_its_holder_is_enabled_and_cleared_when_it_leaves(string leaving)
    {
        var material = new Material(Shader.Find(BuiltinShaders.SkyboxPanoramic)!);
        var scene = SceneManager.CreateScene("map");
        SceneManager.SetActiveScene(scene);
        var sky = Sky("sky", material);
        Assert.Same(material, RenderSettings.Skybox);

        switch (leaving)
        {
            case "disabled": sky.Enabled = false; break;
            case "hidden": sky.GameObject.SetActive(false); break;
            case "destroyed": Object.DestroyImmediate(sky.GameObject); break;
            // Unloading is asynchronous, so one tick lets it finish; the other ways of leaving
            // must clear the sky at once.
            default: SceneManager.UnloadSceneAsync(scene); _loop.Tick(0.1f); break;
        }

        Assert.Null(RenderSettings.Skybox);
    }

    [Fact]
    public void A_sky_leaving_after_another_scene_set_its_own_leaves_that_one()
    {
        var first = Sky("first", new Material(Shader.Find(BuiltinShaders.SkyboxPanoramic)!));
        var second = new Material(Shader.Find(BuiltinShaders.SkyboxPanoramic)!);
        Sky("second", second);

        // The second sky is the current one by now, so clearing without comparing would leave null
        // here.
        first.Enabled = false;

        Assert.Same(second, RenderSettings.Skybox);
    }
}
