using System.Numerics;
using Engine;

/// <summary>
/// An authoring marker: a circle of m_Radius world units around m_Transform, drawn in the authoring view as a closed
/// line through <see cref="CirclePoints"/>; the client keeps the settings and draws nothing.
/// </summary>
public class GizmosCircle : Behaviour
{
    private const float MinStep = 0.0001f;

    public Transform? m_Transform;
    public float m_Radius = 1f;
    public float m_Theta = 0.1f;
    public Color m_Color = Color.Red;

    protected override void Start()
    {
        base.Start();
        if (m_Transform == null) throw new InvalidOperationException("Transform is NULL.");
    }

    public void SetColor(Color color) => m_Color = color;

    /// <summary>
    /// The circle's corners in the transform's local space, one every step radians from angle 0 while below a full
    /// turn; the radius is divided by the world x scale so that it stays in world units. None when that scale is 0.
    /// </summary>
    public static Vector3[] CirclePoints(Transform transform, float radius, float step)
    {
        var scaleX = transform.LossyScale.X;
        if (scaleX == 0f) return [];
        // a step of 0 would never get round
        step = MathF.Max(step, MinStep);
        var local = radius / scaleX;
        var points = new List<Vector3>();
        // angles by multiplication: summing the steps would drift by whole points on fine steps
        for (var i = 0; i * step < 2f * MathF.PI; i++)
        {
            var a = i * step;
            points.Add(new Vector3(local * MathF.Cos(a), 0f, local * MathF.Sin(a)));
        }
        return [.. points];
    }
}
