using Engine;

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
}
