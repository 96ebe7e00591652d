/*
 * Blends poses by keeping, for each animated property, a running sum of value times weight and a
 * running sum of weights, then dividing one by the other. BoundClip feeds it through AddTransform
 * and AddFloat, and Apply writes the results and empties the sums for the next evaluation.
 * AddCurrentPose touches only transform properties that already have a weight, so it has to come
 * after the clips and before Apply. Transform sums are found by a slot number stored on the
 * transform itself, float sums through a dictionary.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Sums the weighted values that the playing clips give each property in one evaluation and writes their
/// weighted averages. Rotations are averaged on one side of the quaternion sphere. Kept between frames, so a
/// steady set of clips allocates nothing.
/// </summary>
internal sealed class PoseMixer
{
    private TransformSum[] _transforms = new TransformSum[16];
    private int _transformCount;
    /// <summary>
    /// Stamped on each transform along with its slot; raising it in Clear makes old stamps stale
    /// without visiting the transforms.
    /// </summary>
    private int _generation;
    private readonly Dictionary<(Object Target, FloatKind Kind, int Index), int> _floatIndex = new(FloatKeyComparer.Instance);
    private readonly List<FloatSum> _floats = [];

    private struct TransformSum
    {
        public Transform Target;
        public Vector3 Position;
        public float PositionWeight;
        public Quaternion Rotation;
        public float RotationWeight;
        public Vector3 Scale;
        public float ScaleWeight;
    }

    private struct FloatSum
    {
        public Object Target;
        public FloatKind Kind;
        public int Index;
        public float Value;
        public float Weight;
    }

    /// <summary>Room for <paramref name="transforms"/> transforms in one evaluation, made now rather than in the first blend that needs it.</summary>
    public void MakeRoom(int transforms)
    {
        if (_transforms.Length < transforms) Array.Resize(ref _transforms, transforms);
    }

    /// <summary>
    /// The track comes by reference because sampling updates the key pair it remembers; on a copy
    /// that would be lost.
    /// </summary>
    public void AddTransform(ref TransformCurves track, float time, float weight)
    {
        var target = track.Target;
        // A slot number counts only if this mixer wrote it in the current generation. The owner
        // test also covers a transform no mixer has stamped, whose generation could equal the
        // starting 0.
        if (!ReferenceEquals(target.PoseMixerOwner, this) || target.PoseMixerGeneration != _generation)
        {
            if (_transformCount == _transforms.Length) Array.Resize(ref _transforms, _transformCount * 2);
            target.PoseMixerOwner = this;
            target.PoseMixerGeneration = _generation;
            target.PoseMixerSlot = _transformCount;
            _transforms[_transformCount++] = new TransformSum { Target = target };
        }
        // Taken after any resize, since a reference into the old array would add to a discarded
        // copy.
        ref var sum = ref _transforms[target.PoseMixerSlot];
        if (track.HasPosition)
        {
            sum.Position += track.EvaluatePosition(time) * weight;
            sum.PositionWeight += weight;
        }
        if (track.HasRotation)
        {
            var q = track.EvaluateRotation(time);
            // q and -q are the same rotation, so the first sample picks the side and later ones
            // are flipped to it. With (0,0,0,1) and (0,0,0,-1) at 0.5 each, the unflipped sum
            // would cancel to zero.
            if (sum.RotationWeight > 0f && Quaternion.Dot(sum.Rotation, q) < 0f) q = -q;
            sum.Rotation += q * weight;
            sum.RotationWeight += weight;
        }
        if (track.HasScale)
        {
            sum.Scale += track.EvaluateScale(time) * weight;
            sum.ScaleWeight += weight;
        }
    }

    public void AddFloat(FloatKind kind, Object target, int propertyIndex, float value, float weight)
    {
        var key = (target, kind, propertyIndex);
        if (!_floatIndex.TryGetValue(key, out var index))
        {
            index = _floats.Count;
            _floatIndex[key] = index;
            _floats.Add(new FloatSum { Target = target, Kind = kind, Index = propertyIndex });
        }
        var sum = _floats[index];
        sum.Value += value * weight;
        sum.Weight += weight;
        // FloatSum is a struct and the list indexer returns a copy, so the changed sum must be
        // stored back.
        _floats[index] = sum;
    }

    /// <summary>
    /// Adds what every property summed so far holds now, with <paramref name="weight"/>: a partial layer or a
    /// timeline's partial weight blends over the pose below it.
    /// </summary>
    public void AddCurrentPose(float weight)
    {
        if (weight <= 0f) return;
        for (var i = 0; i < _transformCount; i++)
        {
            ref var sum = ref _transforms[i];
            var t = sum.Target;
            if (!t) continue;
            // A property no clip gave a weight stays out. Example: a clip value 10 at weight 0.25
            // sums to 2.5; a current value 2 at 0.75 adds 1.5, giving 4 over a total weight of 1.
            if (sum.PositionWeight > 0f)
            {
                sum.Position += t.LocalPosition * weight;
                sum.PositionWeight += weight;
            }
            if (sum.RotationWeight > 0f)
            {
                var q = t.LocalRotation;
                if (Quaternion.Dot(sum.Rotation, q) < 0f) q = -q;
                sum.Rotation += q * weight;
                sum.RotationWeight += weight;
            }
            if (sum.ScaleWeight > 0f)
            {
                sum.Scale += t.LocalScale * weight;
                sum.ScaleWeight += weight;
            }
        }
    }

    /// <summary>Writes the averages and empties the sums.</summary>
    public void Apply()
    {
        for (var i = 0; i < _transformCount; i++)
        {
            ref var sum = ref _transforms[i];
            var t = sum.Target;
            if (!t) continue;
            if (sum.PositionWeight > 0f) t.LocalPosition = sum.Position / sum.PositionWeight;
            // Normalizing removes the weight's scale, so there is no division; a sum near zero has
            // no usable direction and leaves the rotation as it is.
            if (sum.RotationWeight > 0f && sum.Rotation.LengthSquared() > 1e-12f) t.LocalRotation = Quaternion.Normalize(sum.Rotation);
            if (sum.ScaleWeight > 0f) t.LocalScale = sum.Scale / sum.ScaleWeight;
        }
        foreach (var sum in _floats)
        {
            if (!sum.Target || sum.Weight <= 0f) continue;
            var value = sum.Value / sum.Weight;
            switch (sum.Kind)
            {
                case FloatKind.BlendShape:
                    ((SkinnedMeshRenderer)sum.Target).SetBlendShapeWeight(sum.Index, value);
                    break;
                case FloatKind.MaterialFloat:
                    ((Renderer)sum.Target).Material?.SetFloat(sum.Index, value);
                    break;
                // The averaged flag is a weighted vote: 1 at weight 0.6 against 0 at 0.4 gives
                // 0.6, which is on, while exactly 0.5 is off.
                case FloatKind.Active:
                    ((GameObject)sum.Target).SetActive(value > 0.5f);
                    break;
            }
        }
        Clear();
    }

    public void Clear()
    {
        // a new generation disowns every slot that the transforms hold
        Array.Clear(_transforms, 0, _transformCount);
        _transformCount = 0;
        _generation++;
        _floatIndex.Clear();
        _floats.Clear();
    }

    /// <summary>
    /// Compares targets by identity, with a hash that matches. Kind is part of the key because a
    /// blend shape and a material property on one renderer can share an index number.
    /// </summary>
    private sealed class FloatKeyComparer : IEqualityComparer<(Object Target, FloatKind Kind, int Index)>
    {
        public static readonly FloatKeyComparer Instance = new();

        public bool Equals((Object Target, FloatKind Kind, int Index) a, (Object Target, FloatKind Kind, int Index) b) =>
            ReferenceEquals(a.Target, b.Target) && a.Kind == b.Kind && a.Index == b.Index;

        public int GetHashCode((Object Target, FloatKind Kind, int Index) key) =>
            HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(key.Target), key.Kind, key.Index);
    }
}
