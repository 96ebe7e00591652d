/*
 * Drives the warning effects through engine time and compares scales, positions and tints with
 * values worked out by hand. Shapes that grow are sampled partway through their warning time,
 * where the scale is proportional to the time elapsed. Each test builds its own object tree from
 * Child and advances the clock through _loop, either by a single tick or with RunTo.
 */
using System.Numerics;
using Engine;
using Game.Tests.Util;

namespace Game.Tests.world.skill;

[Collection(EngineLoopCollection.Name)]
public sealed class WarningEffectTests
{
    private readonly EngineLoop _loop = new(() => 0d);

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// Takes an absolute time, not a duration, in steps of at most 0.05 s with a shorter last one.
    /// The 1e-4 margin ends the loop when rounding leaves a tiny remainder; a time already passed
    /// does nothing.
    /// </summary>
    private void RunTo(float seconds)
    {
        while (Time.TimeSinceStart < seconds - 1e-4f) _loop.Tick(Math.Min(0.05f, seconds - Time.TimeSinceStart));
    }

    [Fact]
    public void Circle_warning_grows_to_full_size_over_its_warning_time_and_starts_over()
    {
        var root = new GameObject("warning");
        // Kept inactive until the children and size are assigned, so activation finds them set.
        root.SetActive(false);
        var warning = root.AddComponent<SkillWarning>();
        warning.Warning = Child(root, "grow");
        warning.Others = Child(root, "full");
        warning.size = 4f;
        // Activating at 10 s rather than near zero shows that growth is measured from activation
        // and not from the start of the clock.
        RunTo(10f);
        root.SetActive(true);
        Assert.Equal(new Vector3(4f, 1f, 4f), warning.Others.Transform.LocalScale);
        // With size 4, a width of 2 after 0.25 s means a warning time of 0.5 s. At 0.5 s the cycle
        // restarts from 0, and 0.1 s later the width is 4 * 0.1 / 0.5 = 0.8. The Y scale stays at
        // 1 throughout.
        RunTo(10.25f);
        Assert.Equal(2f, warning.Warning.Transform.LocalScale.X, 3);
        Assert.Equal(1f, warning.Warning.Transform.LocalScale.Y, 3);
        RunTo(10.5f);
        Assert.Equal(0f, warning.Warning.Transform.LocalScale.X, 3);
        RunTo(10.6f);
        Assert.Equal(0.8f, warning.Warning.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Rectangle_warning_widens_over_its_full_length_and_refuses_a_zero_length()
    {
        var root = new GameObject("warning");
        var warning = root.AddComponent<SkillWarning>();
        warning.Warning = Child(root, "grow");
        warning.Others = Child(root, "full");
        warning.SetRect(2f, 6f, 1f, 0.5f);
        // Half of the 0.5 s has passed, so the width is 1 of 2 while the length is already the
        // full 6. The full-size child is centred at half the length, z = 3.
        _loop.Tick(0.25f);
        Assert.Equal(new Vector3(1f, 1f, 6f), warning.Warning.Transform.LocalScale);
        Assert.Equal(new Vector3(0f, 0f, 3f), warning.Others.Transform.LocalPosition);
        Assert.Throws<ArgumentOutOfRangeException>(() => warning.SetRect(2f, 0f, 1f, 0.5f));
        // The refused call must leave the earlier shape and length in place, so the check comes
        // before anything is stored.
        Assert.Equal((1, 6f), (warning.shape, warning.z));
    }

    [Fact]
    public void Projector_warning_tints_its_own_material_and_resumes_the_authored_tint()
    {
        var shared = new Material(Shader.Find(BuiltinShaders.ParticlesAdditive)!);
        shared.SetColor(WarningEffect.TINT_COLOR, Color.White);
        var root = new GameObject("warning");
        root.SetActive(false);
        var projector = Child(root, "projector").AddComponent<Projector>();
        projector.Material = shared;
        var warning = root.AddComponent<ProjectorWarning>();
        warning.WarningProjector = projector;
        warning.projectorTextureSize = 2f;
        root.SetActive(true);
        warning.SetCircle(3f, 1f, 0.5f);
        _loop.Tick(0.25f);
        Assert.Equal(3f, projector.OrthographicSize, 3);

        // Tinting must go to a material of the projector's own; the shared one keeps its white,
        // and that authored white is what ResumeTintColor brings back.
        warning.SetTintColor(Color.Red);
        Assert.NotSame(shared, projector.Material);
        Assert.Equal(Color.Red, projector.Material!.GetColor(WarningEffect.TINT_COLOR));
        Assert.Equal(Color.White, shared.GetColor(WarningEffect.TINT_COLOR));
        warning.ResumeTintColor();
        Assert.Equal(Color.White, projector.Material.GetColor(WarningEffect.TINT_COLOR));
    }
}
