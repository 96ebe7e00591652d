using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One animation frame of 100 characters of 60 bones, each playing a looping one-second clip that keys every
/// bone's rotation and position: the animators running their state machines against the clip players sampling
/// the same clips straight, with no states.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBenchmarks
{
    private const int Characters = 100;
    private const int Bones = 60;
    private EngineLoop _animatorLoop = null!;
    private EngineLoop _playerLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        var clip = BuildClip();
        var controller = new AnimatorController { Name = "hero" };
        var layer = controller.AddLayer("Base");
        layer.AddState("Idle", clip).Loop = true;
        controller.AddParameter("speed", AnimatorControllerParameterType.Float);
        layer.States[0].AddTransition("Idle").When(AnimatorConditionMode.Greater, "speed", 100f);

        _playerLoop = new EngineLoop(() => 0d);
        AnimationSystem.Attach(_playerLoop);
        for (var c = 0; c < Characters; c++)
        {
            var player = Character(c).AddComponent<Animation>();
            player.AddClip(clip);
            player.Play(clip.Name);
        }
        _playerLoop.Tick(1f / 60f);

        _animatorLoop = new EngineLoop(() => 0d);
        AnimatorSystem.Attach(_animatorLoop);
        for (var c = 0; c < Characters; c++) Character(c).AddComponent<Animator>().RuntimeAnimatorController = controller;
        _animatorLoop.Tick(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void ClipPlayers() => AnimationSystem.Evaluate(_playerLoop);

    [Benchmark]
    public void Animators() => AnimatorSystem.Evaluate(_animatorLoop);

    private static GameObject Character(int index)
    {
        var root = new GameObject("character" + index);
        var hips = new GameObject("hips").Transform;
        hips.SetParent(root.Transform, false);
        for (var b = 0; b < Bones; b++) new GameObject("bone" + b).Transform.SetParent(hips, false);
        return root;
    }

    private static AnimationClip BuildClip()
    {
        var clip = new AnimationClip("idle") { WrapMode = WrapMode.Loop };
        for (var b = 0; b < Bones; b++)
        {
            var path = "hips/bone" + b;
            var from = Quaternion.CreateFromYawPitchRoll(0.01f * b, 0f, 0f);
            var to = Quaternion.CreateFromYawPitchRoll(0.01f * b + 0.5f, 0.2f, 0f);
            clip.SetCurve(path, "localRotation.x", AnimationCurve.Linear(0, from.X, 1, to.X));
            clip.SetCurve(path, "localRotation.y", AnimationCurve.Linear(0, from.Y, 1, to.Y));
            clip.SetCurve(path, "localRotation.z", AnimationCurve.Linear(0, from.Z, 1, to.Z));
            clip.SetCurve(path, "localRotation.w", AnimationCurve.Linear(0, from.W, 1, to.W));
            clip.SetCurve(path, "localPosition.y", AnimationCurve.Linear(0, 0.03f, 1, 0.04f));
        }
        return clip;
    }
}
