/*
 * Measures the cost of one animation frame three ways over shared data. Setup builds one clip
 * together with the curve objects it is made of, then gives each of three engine loops its own 100
 * characters: one set driven by clip players, one by animators, one by a hand-written sampler
 * hooked into the loop's animation step. Each benchmark ticks only its own loop, so playback time
 * carries over from call to call and no call poses the others' characters.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One animation frame of 100 characters of 60 bones, each playing a looping one-second clip that keys every
/// bone's rotation and position: the clip players and the animators (their state machines over the same clip)
/// against a plain loop that samples the same curves into the same kind of transforms, bones found beforehand.
/// Each side runs a frame of its own loop, so every call poses the next instant and all three pay the same frame.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBenchmarks
{
    private const int Characters = 100;
    private const int Bones = 60;
    private EngineLoop _animatorLoop = null!;
    private EngineLoop _playerLoop = null!;
    private EngineLoop _rawLoop = null!;
    private RawBone[] _rawBones = null!;
    /// <summary>
    /// Seconds into the clip, kept in [0, 1) by SampleRawCurves and carried between frames.
    /// </summary>
    private float _rawTime;
    private const float Frame = 1f / 60f;

    private readonly record struct RawBone(Transform Transform, AnimationCurve X, AnimationCurve Y, AnimationCurve Z,
        AnimationCurve W, AnimationCurve PositionY);

    [GlobalSetup]
    public void Setup()
    {
        var curves = new AnimationCurve[Bones][];
        var clip = BuildClip(curves);
        var controller = new AnimatorController { Name = "hero" };
        var layer = controller.AddLayer("Base");
        layer.AddState("Idle", clip).Loop = true;
        controller.AddParameter("speed", AnimatorControllerParameterType.Float);
        // Nothing in this class sets speed, so the transition gives the state machine a condition
        // to test and is not taken while speed stays at or below 100.
        layer.States[0].AddTransition("Idle").When(AnimatorConditionMode.Greater, "speed", 100f);

        _playerLoop = new EngineLoop(() => 0d);
        AnimationSystem.Attach(_playerLoop);
        for (var c = 0; c < Characters; c++)
        {
            var player = Character(c).AddComponent<Animation>();
            player.AddClip(clip);
            player.Play(clip.Name);
        }
        // One frame is run here so that first-frame work stays out of the measured calls.
        _playerLoop.Tick(Frame);

        _animatorLoop = new EngineLoop(() => 0d);
        AnimatorSystem.Attach(_animatorLoop);
        for (var c = 0; c < Characters; c++) Character(c).AddComponent<Animator>().RuntimeAnimatorController = controller;
        _animatorLoop.Tick(Frame);

        _rawLoop = new EngineLoop(() => 0d);
        var bones = new List<RawBone>();
        for (var c = 0; c < Characters; c++)
        {
            var root = Character(c).Transform;
            for (var b = 0; b < Bones; b++)
            {
                var k = curves[b];
                // The path lookup is done once here, leaving 100 × 60 = 6,000 flat entries to walk
                // per frame; k's order is the one BuildClip stores.
                bones.Add(new RawBone(root.Find("hips/bone" + b)!, k[0], k[1], k[2], k[3], k[4]));
            }
        }
        _rawBones = bones.ToArray();
        _rawLoop.Animation.Add(SampleRawCurves);
    }

    [Benchmark(Baseline = true)]
    public void RawCurveSampling() => _rawLoop.Tick(Frame);

    [Benchmark]
    public void ClipPlayers() => _playerLoop.Tick(Frame);

    [Benchmark]
    public void Animators() => _animatorLoop.Tick(Frame);

    private void SampleRawCurves()
    {
        // The remainder loops the clip: 0.99 + 1/60 is about 1.007, which wraps to about 0.007,
        // inside the curves' 0 to 1 range.
        _rawTime = (_rawTime + _rawLoop.Clock.DeltaTime) % 1f;
        var t = _rawTime;
        foreach (var bone in _rawBones)
        {
            // Four components interpolated separately do not keep unit length between keys, so the
            // quaternion is normalised before use.
            var rotation = Quaternion.Normalize(new Quaternion(bone.X.Evaluate(t), bone.Y.Evaluate(t), bone.Z.Evaluate(t), bone.W.Evaluate(t)));
            bone.Transform.LocalRotation = rotation;
            // Only Y has a curve; reading the position first keeps X and Z as they were.
            var position = bone.Transform.LocalPosition;
            position.Y = bone.PositionY.Evaluate(t);
            bone.Transform.LocalPosition = position;
        }
    }

    /// <summary>
    /// The names must give the path "hips/bone" + b, which both the clip's curves and the raw
    /// loop's Find use.
    /// </summary>
    private static GameObject Character(int index)
    {
        var root = new GameObject("character" + index);
        var hips = new GameObject("hips").Transform;
        hips.SetParent(root.Transform, false);
        for (var b = 0; b < Bones; b++) new GameObject("bone" + b).Transform.SetParent(hips, false);
        return root;
    }

    /// <summary>
    /// Fills curves as a second result, so the raw loop samples the very objects the clip was
    /// given.
    /// </summary>
    private static AnimationClip BuildClip(AnimationCurve[][] curves)
    {
        var clip = new AnimationClip("idle") { WrapMode = WrapMode.Loop };
        for (var b = 0; b < Bones; b++)
        {
            var path = "hips/bone" + b;
            // Yaw differs per bone: bone 10 turns from 0.1 to 0.6 radians while its pitch goes
            // from 0 to 0.2.
            var from = Quaternion.CreateFromYawPitchRoll(0.01f * b, 0f, 0f);
            var to = Quaternion.CreateFromYawPitchRoll(0.01f * b + 0.5f, 0.2f, 0f);
            curves[b] =
            [
                AnimationCurve.Linear(0, from.X, 1, to.X), AnimationCurve.Linear(0, from.Y, 1, to.Y),
                AnimationCurve.Linear(0, from.Z, 1, to.Z), AnimationCurve.Linear(0, from.W, 1, to.W),
                AnimationCurve.Linear(0, 0.03f, 1, 0.04f),
            ];
            clip.SetCurve(path, "localRotation.x", curves[b][0]);
            clip.SetCurve(path, "localRotation.y", curves[b][1]);
            clip.SetCurve(path, "localRotation.z", curves[b][2]);
            clip.SetCurve(path, "localRotation.w", curves[b][3]);
            clip.SetCurve(path, "localPosition.y", curves[b][4]);
        }
        return clip;
    }
}
