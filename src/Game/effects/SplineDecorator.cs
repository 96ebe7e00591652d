using Engine;
using Object = Engine.Object;

/// <summary>Places copies of its items evenly along a spline when created.</summary>
public class SplineDecorator : Behaviour
{
    public BezierSpline? spline;
    public int frequency;
    public bool lookForward;
    public Transform[] items = [];

    protected override void Awake()
    {
        base.Awake();
        if (frequency <= 0 || items.Length == 0 || !spline) return;
        float steps = frequency * items.Length;
        // an open spline puts its last copy on the end point
        if (!spline!.Loop && steps != 1f) steps -= 1f;
        var k = 0;
        for (var pass = 0; pass < frequency; pass++)
        {
            foreach (var item in items)
            {
                var copy = Object.Instantiate(item.GameObject).Transform;
                var position = spline.GetPoint(k / steps);
                copy.Position = position;
                if (lookForward) copy.LookAt(position + spline.GetDirection(k / steps));
                copy.SetParent(Transform, true);
                k++;
            }
        }
    }
}
