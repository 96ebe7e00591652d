using System.Numerics;
using Engine;

public enum Axis
{
    x = 0,
    y = 1,
    z = 2,
}

/// <summary>Turns its object about one of its own axes, Speed x 10 degrees a second.</summary>
public class PlanRotate : Behaviour
{
    public Axis _axis = Axis.x;
    public float Speed = 10f;
    public bool DirectionOfRotation;

    protected override void Update()
    {
        base.Update();
        var axis = _axis switch
        {
            Axis.x => Vectors.Right,
            Axis.y => Vectors.Up,
            _ => Vectors.Forward,
        };
        Transform.Rotate(axis, Speed * 10f * Time.DeltaTime, Space.Self);
    }
}

/// <summary>Turns its object about its own axes by the given degrees a second.</summary>
public class sfx_rotate : Behaviour
{
    public float rotate_x;
    public float rotate_y;
    public float rotate_z;

    protected override void Update()
    {
        base.Update();
        Transform.Rotate(new Vector3(rotate_x, rotate_y, rotate_z) * Time.DeltaTime, Space.Self);
    }
}

/// <summary>Turns its object about the world vertical by the given degrees a second.</summary>
public class vkq_rotationEffect : Behaviour
{
    public float speed = 500f;

    protected override void Update()
    {
        base.Update();
        var euler = Transform.EulerAngles;
        euler.Y += speed * Time.DeltaTime;
        Transform.Rotation = Rotations.Euler(euler);
    }
}

/// <summary>Keeps the world rotation it was created with, whatever its parents do.</summary>
public class LockRotation : Behaviour
{
    public Quaternion rotation;

    protected override void Awake()
    {
        base.Awake();
        rotation = Transform.Rotation;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        Transform.Rotation = rotation;
    }
}

/// <summary>Keeps its forward axis pointed at the main camera.</summary>
public class TowardCamera : Behaviour
{
    public Transform? m_camera;

    protected override void Start()
    {
        base.Start();
        if (Camera.Main is { } main) m_camera = main.Transform;
    }

    protected override void Update()
    {
        base.Update();
        if (m_camera) Transform.LookAt(m_camera!.Position, Vectors.Up);
    }
}
