using System.Numerics;
using Engine;

/// <summary>
/// An authoring marker: a circle of m_Radius world units around m_Transform, drawn among the authoring view's
/// <see cref="Gizmos"/> as a closed line through <see cref="CirclePoints"/>.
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

    /// <summary>The authoring view's hook: the circle around <see cref="m_Transform"/>, with the step kept at its minimum or above.</summary>
    public void OnDrawGizmos()
    {
        if (m_Transform == null || !Enabled) return;
        if (m_Theta < MinStep) m_Theta = MinStep;
        DrawCircle(m_Transform, m_Radius, m_Color, m_Theta);
    }

    /// <summary>
    /// Draws the closed circle through <see cref="CirclePoints"/> in the transform's space and the colour, then puts
    /// the drawing matrix and colour back as they were. Nothing when the transform's world x scale is 0.
    /// </summary>
    public static void DrawCircle(Transform transform, float radius, Color color, float step)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var points = CirclePoints(transform, radius, step);
        if (points.Length == 0) return;
        var (matrix, previous) = (Gizmos.matrix, Gizmos.color);
        Gizmos.matrix = transform.LocalToWorldMatrix;
        Gizmos.color = color;
        for (int i = 1; i < points.Length; i++) Gizmos.DrawLine(points[i - 1], points[i]);
        Gizmos.DrawLine(points[^1], points[0]);
        Gizmos.matrix = matrix;
        Gizmos.color = previous;
    }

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
