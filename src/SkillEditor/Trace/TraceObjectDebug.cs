/*
 * Builds a game object with a sphere mesh to stand where a trace object flies; the mesh is made on
 * the first call and shared by later markers.
 */
using Engine;

namespace SkillEditor;

/// <summary>Marks a sphere the preview shows where a trace object flies.</summary>
public sealed class TraceObjectDebug : Behaviour
{
    private static Mesh? s_sphere;

    public static GameObject CreateInstance(string name, Transform? parent)
    {
        var marker = new GameObject(name);
        marker.AddComponent<MeshFilter>().SharedMesh = s_sphere ??= PrimitiveMeshes.Sphere();
        marker.AddComponent<MeshRenderer>();
        marker.AddComponent<TraceObjectDebug>();
        if (parent is not null)
            marker.Transform.SetParent(parent, false);
        return marker;
    }
}
