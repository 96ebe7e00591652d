using System.Numerics;
using Engine;

/// <summary>Two authored points for the effects that read a segment from their template.</summary>
public class Line : Behaviour
{
    public Vector3 p0;
    public Vector3 p1;
}
