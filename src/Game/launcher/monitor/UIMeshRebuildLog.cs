using Engine;
using Engine.UI;

/// <summary>
/// Reports, each frame, what will make the UI rebuild meshes: the root canvases whose layouts wait for the next UI
/// pass, then the graphics whose meshes are dirty. A development aid: every report is an error line.
/// </summary>
public class UIMeshRebuildLog : Behaviour
{
    protected override void Update()
    {
        base.Update();
        foreach (var canvas in Canvas.AllEnabled)
        {
            if (canvas.IsRootCanvas && canvas.IsLayoutDirty) Report(canvas.GameObject, "layout");
        }
        foreach (var graphic in Engine.Object.FindObjectsOfType<Graphic>())
        {
            if (graphic.IsVerticesDirty) Report(graphic.GameObject, "Graphic");
        }
    }

    private static void Report(GameObject go, string kind)
    {
        if (go.GetComponent<Graphic>() is { } graphic && Canvas.Of(graphic.GameObject) is { } canvas)
            Debug.LogError(string.Format("{0}引起{1}网格" + kind + "重建", go.Name, canvas.Name));
        else
            Debug.LogError(string.Format("{0}引起网格" + kind + "重建", go.Name));
    }
}
