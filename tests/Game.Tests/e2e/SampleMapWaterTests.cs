/*
 * Boots the sample through SampleRun, loads the grassland map through the map-scene manager and
 * checks its lake. Frames run first until the login screen is logged and then until the load
 * callback answers; the checks after that run no more frames. The map is requested only after
 * login because start-up uses the same manager to reach the login scene. The height and navmesh
 * checks read the loaded landform, so they depend on a successful load.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using GameWorld.Map;

namespace Game.Tests.e2e;

// the launcher tests share the application manager, the routine host and the client log with this run
[Collection(Game.Tests.launcher.LauncherCollection.Name)]
public class SampleMapWaterTests
{
    private const string Map = "scene_grassland01";
    /// <summary>
    /// These points are ground-plan positions: X is world X and Y is world Z, with the height
    /// looked up from the landform.
    /// </summary>
    private static readonly Vector2 HeroSpawn = new(64, 40);
    private static readonly Vector2 Npc = new(58, 46);
    private static readonly Vector2 LakeBed = new(60, 8);

    [Fact]
    public void The_sample_map_loads_its_lake_with_waves_in_the_valley_and_the_lake_bed_off_the_navmesh()
    {
        using var run = new SampleRun();
        Assert.True(run.RunUntil(() => run.Count("[login] login screen shown") == 1), "the login screen did not show\n" + run.Tail());

        var maps = MapSceneManager.Instance;
        // Null means no answer yet, so the wait also ends on a failed load, which then reports the
        // manager's error instead of running into the time limit.
        bool? loaded = null;
        maps.LoadScene(Map, false, ok => loaded = ok);
        Assert.True(run.RunUntil(() => loaded != null), "the map did not load\n" + run.Tail());
        Assert.True(loaded, "the map failed: " + maps.error);

        var water = Assert.Single(Engine.Object.FindObjectsOfType<Water>());
        Assert.Equal(Map, water.GameObject.Scene!.Name);
        Assert.True(water.Enabled);
        Assert.Equal(WaterSample.Surface()._basicWaveSettings.numWaves, water.Waves.Count);
        Assert.True(water.MaxWaveHeight > 0f);
        Assert.Equal(WaterShaders.Sea, water.resources!.defaultSeaMaterial!.Shader.Name);
        Assert.Equal(WaterShaders.Absorption, water.resources.defaultAbsorptionMaterial!.Shader.Name);
        Assert.NotEmpty(Assert.Single(water.resources.defaultWaterMeshes).Triangles);
        Assert.True(water.Reflections!.Enabled);
        Assert.Equal(CameraClearFlags.SolidColor, water.Reflections.clearFlags);

        // the surface is drawn a fixed drop below the object; the hero's spawn and the NPC stand above it, the lake bed below
        var surface = water.Transform.Position.Y + Water.SurfaceDrop;
        var landform = maps.landform!;
        float Ground(Vector2 at) => landform.GetGroundHeight(new Vector3(at.X, 100f, at.Y));
        Assert.InRange(Ground(HeroSpawn), surface + 1f, float.MaxValue);
        Assert.InRange(Ground(Npc), surface + 1f, float.MaxValue);
        Assert.InRange(Ground(LakeBed), float.MinValue, surface - 0.5f);
        Assert.True(landform.IsOnNavMesh(new Vector3(HeroSpawn.X, Ground(HeroSpawn), HeroSpawn.Y)));
        // The lake bed has ground at this spot, so only the navmesh can keep a walker out of the
        // water.
        Assert.False(landform.IsOnNavMesh(new Vector3(LakeBed.X, Ground(LakeBed), LakeBed.Y)));
        Assert.Empty(run.SampleErrors);
    }
}
