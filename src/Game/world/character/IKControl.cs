using Engine;

namespace GameWorld.Character;

/// <summary>Look-at inverse kinematics whose weight fades in and out; it disables itself once faded out.</summary>
public class IKControl : Behaviour, IAnimatorIKHandler
{
    [NonSerialized] public Animator? avatar;
    public GameObject? lookAtObj;
    public float lookAtWeight = 1f;
    public float bodyWeight;
    public float headWeight = 0.6f;
    public float eyesWeight = 1f;
    public float clamWeight = 0.42f;
    public float enableRotatonFactor = 1f;
    public bool isOpening;
    public bool isCloseing;

    public void OpenIK()
    {
        isOpening = true;
        isCloseing = false;
        Enabled = true;
    }

    public void CloseIK()
    {
        if (!Enabled || isCloseing) return;
        isCloseing = true;
        isOpening = false;
    }

    public void OnEnableIK()
    {
    }

    public void OnDisableIK()
    {
    }

    public void OnAnimatorIK(int layerIndex)
    {
        if (!avatar) return;
        avatar!.SetLookAtWeight(lookAtWeight, bodyWeight, headWeight, eyesWeight, clamWeight);
        if (lookAtObj) avatar.SetLookAtPosition(lookAtObj!.Transform.Position);
    }

    protected override void Awake() => avatar = GameObject.GetComponent<Animator>();

    // the weight stays within 0..1 however long a frame is
    protected override void Update()
    {
        float change = Time.DeltaTime * enableRotatonFactor;
        if (isOpening && lookAtWeight < 1f)
        {
            lookAtWeight = Math.Min(lookAtWeight + change, 1f);
            if (lookAtWeight >= 1f) isOpening = false;
        }
        if (isCloseing && lookAtWeight > 0f)
        {
            lookAtWeight = Math.Max(lookAtWeight - change, 0f);
            if (lookAtWeight <= 0f)
            {
                isCloseing = false;
                Enabled = false;
            }
        }
    }
}

/// <summary>Turns its object to the main camera's rotation; locked, only about the vertical axis.</summary>
public class LookAtCamara : Behaviour
{
    public bool Lock;
    [NonSerialized] public Transform? TheCamera;

    protected override void Start() => TheCamera = Game.Common.CameraUtil.mainCamera?.Transform;

    protected override void LateUpdate()
    {
        if (!TheCamera) return;
        var rotation = TheCamera!.Rotation;
        if (Lock)
        {
            var forward = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, rotation);
            rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));
        }
        Transform.Rotation = rotation;
    }
}

/// <summary>A holder of a target and its last position for a planar shadow; it has no behaviour of its own.</summary>
public class PlaneShadow : Behaviour
{
    public Transform? m_moveTarget;
    public System.Numerics.Vector3 m_moveLastTargetPos;
}
