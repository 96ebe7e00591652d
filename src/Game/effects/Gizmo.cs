using Engine;

/// <summary>
/// An authoring marker: the authoring view shows a wire sphere of gizmoSize in gizmoColor at its object; the client
/// keeps the settings and draws nothing.
/// </summary>
public class Gizmo : Behaviour
{
    public float gizmoSize = 0.75f;
    public Color gizmoColor = Color.Yellow;
}
