using System.Numerics;

namespace Engine;

public sealed partial class Animator
{
    private static readonly string[] BoneNames = ["Spine", "Chest", "Neck", "Head", "LeftEye", "RightEye"];
    private readonly Transform?[] _bones = new Transform?[BoneNames.Length];
    private readonly bool[] _boneSet = new bool[BoneNames.Length];
    private readonly Quaternion[] _unturned = new Quaternion[BoneNames.Length];
    private readonly bool[] _turned = new bool[BoneNames.Length];
    private bool _bonesFound;
    private LookAtSettings _lookAt;

    private struct LookAtSettings
    {
        public float Weight;
        public float Body;
        public float Head;
        public float Eyes;
        public float Clamp;
        public Vector3 Position;
        public bool HasPosition;
    }

    /// <summary>The transform mapped as that bone: the one set, else the first below the animator named as the bone ("Head", "LeftEye", ...).</summary>
    public Transform? GetBoneTransform(HumanBodyBones bone)
    {
        var index = (int)bone;
        if ((uint)index >= (uint)_bones.Length) throw new ArgumentOutOfRangeException(nameof(bone), bone, "Not a mapped bone.");
        if (!_bonesFound)
        {
            _bonesFound = true;
            for (var i = 0; i < _bones.Length; i++)
                if (!_boneSet[i]) _bones[i] = Transform.FindDeep(BoneNames[i]);
        }
        return _bones[index] is { } t && t ? t : null;
    }

    /// <summary>Maps a bone to a transform of the model; null maps it to nothing.</summary>
    public void SetBoneTransform(HumanBodyBones bone, Transform? transform)
    {
        GetBoneTransform(bone);
        _bones[(int)bone] = transform;
        _boneSet[(int)bone] = true;
    }

    /// <summary>
    /// The look-at weights for the look-at pass: overall, spine and chest, neck and head, eyes, and the clamp (0
    /// turns freely, 0.5 up to 90 degrees from where the pose faces, 1 not at all). Each is held between 0 and 1.
    /// </summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        _lookAt.Weight = Math.Clamp(weight, 0f, 1f);
        _lookAt.Body = Math.Clamp(bodyWeight, 0f, 1f);
        _lookAt.Head = Math.Clamp(headWeight, 0f, 1f);
        _lookAt.Eyes = Math.Clamp(eyesWeight, 0f, 1f);
        _lookAt.Clamp = Math.Clamp(clampWeight, 0f, 1f);
    }

    /// <summary>The world position the look-at pass turns towards.</summary>
    public void SetLookAtPosition(Vector3 lookAtPosition)
    {
        _lookAt.Position = lookAtPosition;
        _lookAt.HasPosition = true;
    }

    /// <summary>Puts back the bones the last look-at turned, so that a bone no clip poses is not turned twice.</summary>
    private void UndoLookAt()
    {
        for (var i = 0; i < _turned.Length; i++)
        {
            if (!_turned[i]) continue;
            _turned[i] = false;
            if (_bones[i] is { } t && t) t.LocalRotation = _unturned[i];
        }
    }

    /// <summary>
    /// Turns the chain towards the look-at position after the pose: the spine and chest share the body weight,
    /// the neck takes half the head weight and the head the rest of it, each of what is left of the turn from where
    /// the pose faces (the animator's forward as the bones so far have turned it); the eyes then turn on their own.
    /// </summary>
    private void ApplyLookAt()
    {
        var settings = _lookAt;
        if (!settings.HasPosition || settings.Weight <= 0f) return;
        var facing = Transform.Forward;
        var maxAngle = MathF.PI * (1f - settings.Clamp);
        var w = settings.Weight;
        TurnBone(HumanBodyBones.Spine, w * settings.Body * 0.5f, ref facing, maxAngle, carry: true);
        TurnBone(HumanBodyBones.Chest, w * settings.Body, ref facing, maxAngle, carry: true);
        TurnBone(HumanBodyBones.Neck, w * settings.Head * 0.5f, ref facing, maxAngle, carry: true);
        TurnBone(HumanBodyBones.Head, w * settings.Head, ref facing, maxAngle, carry: true);
        var eyeFacing = facing;
        TurnBone(HumanBodyBones.LeftEye, w * settings.Eyes, ref eyeFacing, maxAngle, carry: false);
        eyeFacing = facing;
        TurnBone(HumanBodyBones.RightEye, w * settings.Eyes, ref eyeFacing, maxAngle, carry: false);
    }

    private void TurnBone(HumanBodyBones bone, float weight, ref Vector3 facing, float maxAngle, bool carry)
    {
        if (weight <= 0f || GetBoneTransform(bone) is not { } target) return;
        var toTarget = _lookAt.Position - target.Position;
        if (toTarget.LengthSquared() < 1e-12f) return;
        toTarget = Vector3.Normalize(toTarget);
        var turn = Rotations.FromToRotation(facing, toTarget);
        var angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(turn.W), 0f, 1f));
        if (angle > maxAngle && angle > 1e-6f) turn = Quaternion.Slerp(Quaternion.Identity, turn, maxAngle / angle);
        var partial = Quaternion.Slerp(Quaternion.Identity, turn, weight);
        if (!_turned[(int)bone])
        {
            _turned[(int)bone] = true;
            _unturned[(int)bone] = target.LocalRotation;
        }
        target.Rotation = Quaternion.Normalize(partial * target.Rotation);
        if (carry) facing = Vector3.Transform(facing, partial);
    }
}
