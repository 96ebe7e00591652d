using Engine;

public enum SplineWalkerMode
{
    Once = 0,
    Loop = 1,
    PingPong = 2,
}

/// <summary>Moves its object along a spline over a duration, once, looping or back and forth.</summary>
public class SplineWalker : Behaviour
{
    public BezierSpline? spline;
    public float duration;
    public bool lookForward;
    public bool turnDirection;
    public SplineWalkerMode mode;
    public float progress;
    public bool goingForward = true;

    protected override void Update()
    {
        base.Update();
        if (!spline) return;
        // a walk of no time has no speed, a spline without a whole curve has no path: the walker stops and says why
        if (!(duration > 0f) || !float.IsFinite(duration) || spline!.ControlPointCount < 4)
        {
            Debug.LogError($"Spline walker '{Name}' needs a finite duration above 0 and a spline of at least 4 points (duration {duration}, {spline!.ControlPointCount} points).");
            Enabled = false;
            return;
        }
        Advance(Time.DeltaTime);
        var position = spline!.GetPoint(progress);
        Transform.LocalPosition = position;
        if (!lookForward) return;
        var direction = spline.GetDirection(progress);
        Transform.LookAt(turnDirection ? position + direction : position - direction);
    }

    private void Advance(float delta)
    {
        if (goingForward)
        {
            progress += delta / duration;
            if (progress <= 1f) return;
            switch (mode)
            {
                case SplineWalkerMode.Once:
                    progress = 1f;
                    break;
                case SplineWalkerMode.Loop:
                    progress -= 1f;
                    break;
                default:
                    progress = 2f - progress;
                    goingForward = false;
                    break;
            }
        }
        else
        {
            progress -= delta / duration;
            if (progress >= 0f) return;
            progress = -progress;
            goingForward = true;
        }
    }
}
