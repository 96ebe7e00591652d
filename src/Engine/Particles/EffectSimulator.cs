using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Steps the effects of a frame loop in its effect phase, after LateUpdate and before the cameras move: every
/// particle system on an active object advances, and every trail renderer takes its object's new position.
/// Line renderers need no step; their meshes, like the others', are built when the frame is drawn.
/// </summary>
public static class EffectSimulator
{
    private static readonly ConditionalWeakTable<EngineLoop, Registry> Registries = new();

    /// <summary>Makes the loop step its effects each frame.</summary>
    public static void Attach(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var registry = RegistryOf(loop);
        if (registry.Attached) return;
        registry.Attached = true;
        loop.EffectSimulation.Add(() => Step(registry));
    }

    internal static Registry RegistryOf(EngineLoop loop) => Registries.GetValue(loop, static l => new Registry(l));

    private static void Step(Registry registry)
    {
        StepEach(registry.Systems.Ordered, static s => s.Step());
        StepEach(registry.Trails.Ordered, static t => t.Sample());
    }

    // One broken effect is logged and skipped; the others still move this frame.
    private static void StepEach<T>(ReadOnlySpan<T> members, Action<T> step) where T : Component
    {
        foreach (var member in members)
        {
            try
            {
                if (member) step(member);
            }
            catch (Exception exception)
            {
                Debug.LogException(exception);
            }
        }
    }

    internal sealed class Registry(EngineLoop loop)
    {
        public HierarchyOrderedSet<ParticleSystem> Systems { get; } = new(loop);
        public HierarchyOrderedSet<TrailRenderer> Trails { get; } = new(loop);
        public bool Attached { get; set; }
    }
}
