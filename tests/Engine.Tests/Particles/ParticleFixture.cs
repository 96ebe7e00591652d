using System.Numerics;

namespace Engine.Tests.Particles;

/// <summary>A fresh loop with the effect phase attached, and systems with quiet defaults a test switches on.</summary>
internal sealed class ParticleFixture
{
    public const float Step = 0.125f;

    public EngineLoop Loop { get; } = new();

    public ParticleFixture() => EffectSimulator.Attach(Loop);

    /// <summary>A system that emits nothing until told, with long-lived particles that stand still.</summary>
    public static ParticleSystem MakeSystem(string name = "fx", Transform? parent = null, uint seed = 7)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        if (parent != null) go.Transform.SetParent(parent, false);
        var system = go.AddComponent<ParticleSystem>();
        system.RandomSeed = seed;
        system.Main.StartLifetime = 100f;
        system.Main.StartSpeed = 0f;
        system.Main.Duration = 10f;
        system.Emission.RateOverTime = 0f;
        system.Shape.Enabled = false;
        go.SetActive(true);
        return system;
    }

    public void Run(float seconds, float step = Step)
    {
        for (var left = seconds; left > 1e-6f; left -= step) Loop.Tick(step);
    }

    public static Vector3[] Positions(ParticleSystem system)
    {
        var buffer = new Particle[system.ParticleCount];
        system.GetParticles(buffer);
        return buffer.Select(p => p.Position).ToArray();
    }
}
