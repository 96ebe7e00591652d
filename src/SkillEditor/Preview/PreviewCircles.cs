using System.Numerics;
using Engine;

namespace SkillEditor;

/// <summary>
/// The preview's ranges: a <see cref="GizmosCircle"/> on an object of its own, drawn as a closed line on the ground
/// plane of the transform it follows. Each item keeps its circles and updates them with its time.
/// </summary>
public static class PreviewCircles
{
    private const float Step = 0.1f;

    /// <summary>A circle of that colour on a new child of <paramref name="owner"/>, hidden until shown.</summary>
    public static GizmosCircle Create(Transform owner, string name, Color color)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(owner, false);
        var circle = go.AddComponent<GizmosCircle>();
        circle.m_Transform = go.Transform;
        circle.SetColor(color);
        var line = go.AddComponent<LineRenderer>();
        line.Loop = true;
        line.StartWidth = line.EndWidth = 0.04f;
        line.StartColor = line.EndColor = color;
        line.SharedMaterial = new Material(Shader.Find(BuiltinShaders.UnlitColor)!) { Name = name, Color = color };
        line.Enabled = false;
        circle.Enabled = false;
        return circle;
    }

    /// <summary>Points the circle at <paramref name="target"/> with that radius and shows it exactly when <paramref name="shown"/>.</summary>
    public static void Show(GizmosCircle circle, Transform target, float radius, bool shown)
    {
        circle.m_Transform = target;
        circle.m_Radius = radius;
        circle.Enabled = shown;
        if (circle.GameObject.GetComponent<LineRenderer>() is not { } line)
            return;
        Vector3[] points = GizmosCircle.CirclePoints(target, radius, Step);
        Matrix4x4 toWorld = target.LocalToWorldMatrix;
        line.SetPositions(points.Select(p => Vector3.Transform(p, toWorld) + new Vector3(0f, 0.02f, 0f)).ToArray());
        line.Enabled = shown && points.Length > 0 && radius > 0f;
    }

    /// <summary>
    /// The circle, made on <paramref name="owner"/> when there is none yet (or it went with its object), shown around
    /// <paramref name="target"/> as <see cref="Show"/> does.
    /// </summary>
    public static GizmosCircle Follow(GizmosCircle? circle, Transform owner, string name, Color color, Transform target, float radius, bool shown)
    {
        if (circle is null || !Engine.Object.IsAlive(circle))
            circle = Create(owner, name, color);
        Show(circle, target, radius, shown);
        return circle;
    }

    /// <summary>Hides the circle (when it still exists).</summary>
    public static void Hide(GizmosCircle? circle)
    {
        if (circle is null || !Engine.Object.IsAlive(circle))
            return;
        circle.Enabled = false;
        if (circle.GameObject.GetComponent<LineRenderer>() is { } line)
            line.Enabled = false;
    }
}
