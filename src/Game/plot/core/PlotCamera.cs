using Engine;

namespace Game.Plot;

/// <summary>
/// Sits on each camera of a plot's camera rig: while such cameras are enabled the terrain view follows the most
/// recently enabled one, and it goes back to the world camera it had when the last one is disabled.
/// </summary>
public sealed class PlotCamera : Behaviour
{
    /// <summary>The enabled plot cameras, in the order they were enabled.</summary>
    public static List<PlotCamera> plotCameras = [];
    /// <summary>The camera the terrain view had before the first plot camera took it.</summary>
    public static Camera? cacheCamera;
    /// <summary>The terrain view's focus flag at that moment.</summary>
    public static bool cacheValue;

    public Camera? currentCamera;

    public static Camera? CurrentPlotCamera => plotCameras.Count == 0 ? null : plotCameras[^1].currentCamera;

    protected override void Awake() => currentCamera = GetComponent<Camera>();

    protected override void OnEnable()
    {
        if (plotCameras.Contains(this)) return;
        plotCameras.Add(this);
        var camera = currentCamera;
        bool focus = false;
        PlotTool.ChangeTerrainCamera(ref camera, ref focus);
        if (plotCameras.Count != 1) return;
        cacheCamera = camera;
        cacheValue = focus;
    }

    /// <summary>A world camera destroyed during the plot is passed over for the main camera.</summary>
    protected override void OnDisable()
    {
        if (!plotCameras.Remove(this)) return;
        if (plotCameras.Count > 0)
        {
            var last = plotCameras[^1].currentCamera;
            bool focus = false;
            PlotTool.ChangeTerrainCamera(ref last, ref focus);
        }
        else if (cacheCamera != null)
        {
            PlotTool.ChangeTerrainCamera(ref cacheCamera, ref cacheValue);
        }
        else if (Camera.Main is { } main)
        {
            Camera? world = main;
            PlotTool.ChangeTerrainCamera(ref world, ref cacheValue);
        }
        else
        {
            Debug.LogError("Can't find world camera.");
        }
    }
}
