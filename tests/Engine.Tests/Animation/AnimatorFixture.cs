using System.Numerics;

namespace Engine.Tests.Animation;

/// <summary>Clips, controllers and an animated actor for the animator tests.</summary>
internal static class AnimatorFixture
{
    /// <summary>A one-second clip that moves the root's x from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static AnimationClip Slide(string name, float from, float to, float length = 1f, WrapMode mode = WrapMode.Default)
    {
        var clip = new AnimationClip(name) { WrapMode = mode };
        clip.SetCurve("", "localPosition.x", AnimationCurve.Linear(0, from, length, to));
        return clip;
    }

    /// <summary>A clip that holds the "bone" child turned <paramref name="degrees"/> about y.</summary>
    public static AnimationClip Turn(string name, float degrees)
    {
        var clip = new AnimationClip(name);
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
        clip.SetCurve("bone", "localRotation.x", AnimationCurve.Constant(0, 1, q.X));
        clip.SetCurve("bone", "localRotation.y", AnimationCurve.Constant(0, 1, q.Y));
        clip.SetCurve("bone", "localRotation.z", AnimationCurve.Constant(0, 1, q.Z));
        clip.SetCurve("bone", "localRotation.w", AnimationCurve.Constant(0, 1, q.W));
        return clip;
    }

    /// <summary>A controller of one layer "Base" with a state per clip, named as the clip; the first is the default.</summary>
    public static AnimatorController Controller(params AnimationClip[] clips)
    {
        var controller = new AnimatorController { Name = "controller" };
        var layer = controller.AddLayer("Base");
        foreach (var clip in clips) layer.AddState(clip.Name, clip);
        return controller;
    }

    public static AnimatorState State(this AnimatorController controller, string name) => controller.Layers[0].FindState(name)!;

    public static (GameObject Go, Animator Animator) Actor(RuntimeAnimatorController controller)
    {
        var go = new GameObject("actor");
        new GameObject("bone").Transform.SetParent(go.Transform, false);
        var animator = go.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        return (go, animator);
    }

    public static void Run(this Animator animator, float seconds, float step = 0.25f)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += step) animator.Update(step);
    }

    public static float X(this GameObject go) => go.Transform.LocalPosition.X;

    public static int Hash(string name) => Animator.StringToHash(name);
}
