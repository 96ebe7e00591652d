using System.Numerics;
using Engine;

namespace Game;

/// <summary>Shows the distance between two objects of a plot while it is laid out.</summary>
public sealed class PlotObjectRuler : Behaviour
{
    public Transform? source;
    public Transform? target;
    public float distance;

    protected override void Update()
    {
        if (source == null || target == null) return;
        distance = Vector3.Distance(source.Position, target.Position);
    }
}
