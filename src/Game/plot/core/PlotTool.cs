using Engine;
using Engine.Scenes;

namespace Game.Plot;

/// <summary>Helpers the plot scripts call.</summary>
public static class PlotTool
{
    /// <summary>The object's path from its root, root first, joined by "/".</summary>
    public static string GetFullName(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var names = new List<string>();
        for (var t = go.Transform; t != null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }
    /// <summary>
    /// Hands <paramref name="camera"/> to the terrain view (its level of detail and, when there is one, the curved
    /// world's followers with the focus flag <paramref name="value"/>); both come back as the view had them before.
    /// </summary>
    public static void ChangeTerrainCamera(ref Camera? camera, ref bool value)
    {
        if (FindTerrainRenderer() is not { } terrain) return;
        terrain.mainCam = camera;
        if (terrain.GetComponentInChildren<BigWorldController>() is not { } world) return;
        var (previousFocus, previousCamera) = (world.FocusHostPosition, world.camera);
        world.FocusHostPosition = value;
        world.SetCamera(camera);
        camera = previousCamera;
        value = previousFocus;
    }

    /// <summary>The terrain renderer on a root object of the active scene, else any loaded one.</summary>
    internal static TerrainRenderer? FindTerrainRenderer()
    {
        var scene = SceneManager.ActiveScene;
        if (scene == null || !scene.IsLoaded)
        {
            Debug.LogError("Not Exit active scene.");
        }
        else
        {
            foreach (var root in scene.GetRootGameObjects())
            {
                if (root.GetComponent<TerrainRenderer>() is { } found) return found;
            }
        }
        return Engine.Object.FindObjectOfType<TerrainRenderer>();
    }
}
