using System.Numerics;

namespace Engine;

/// <summary>The blended settings of every effect kind: one component of each, reset to its defaults before each blend.</summary>
public sealed class VolumeStack
{
    private readonly Dictionary<Type, (VolumeComponent Defaults, VolumeComponent Blended)> _components = [];

    /// <summary>The blended component of kind <typeparamref name="T"/>; the defaults when no volume overrides it.</summary>
    public T GetComponent<T>() where T : VolumeComponent, new() => (T)Entry(typeof(T)).Blended;

    internal VolumeComponent Get(Type type) => Entry(type).Blended;

    internal void Reset()
    {
        foreach (var (defaults, blended) in _components.Values)
        {
            blended.CopyFrom(defaults);
            // A kind no volume applies stays off, whatever its defaults say.
            blended.Active = false;
        }
    }

    private (VolumeComponent Defaults, VolumeComponent Blended) Entry(Type type)
    {
        if (_components.TryGetValue(type, out var entry)) return entry;
        var defaults = (VolumeComponent)Activator.CreateInstance(type, nonPublic: true)!;
        var blended = defaults.Clone();
        blended.Active = false;
        entry = (defaults, blended);
        _components[type] = entry;
        return entry;
    }
}

/// <summary>
/// Blends the enabled volumes of the current frame loop for a point of view. Volumes go by rising priority,
/// ties in the order they were enabled; a local volume counts fully inside its box, fades out linearly over
/// its blend distance outside it and not at all beyond; the result of each is scaled by its weight.
/// </summary>
public static class VolumeManager
{
    internal sealed class Registry
    {
        public readonly List<Volume> Members = [];
        public readonly VolumeStack Stack = new();
    }

    internal static void Register(Volume volume)
    {
        var members = LoopLocal<Registry>.Current.Members;
        if (!members.Contains(volume)) members.Add(volume);
    }

    internal static void Unregister(Volume volume) => LoopLocal<Registry>.Current.Members.Remove(volume);

    /// <summary>The stack the last <see cref="Update"/> blended.</summary>
    public static VolumeStack Stack => LoopLocal<Registry>.Current.Stack;

    /// <summary>The enabled volumes, in application order.</summary>
    public static Volume[] ActiveVolumes =>
        LoopLocal<Registry>.Current.Members.Select((v, i) => (v, i)).OrderBy(p => p.v.Priority).ThenBy(p => p.i).Select(p => p.v).ToArray();

    /// <summary>Blends the volumes on layers in <paramref name="layerMask"/> as seen from <paramref name="position"/> into <see cref="Stack"/>.</summary>
    public static VolumeStack Update(Vector3 position, int layerMask = -1)
    {
        var stack = Stack;
        stack.Reset();
        foreach (var volume in ActiveVolumes)
        {
            if (!volume || (layerMask & (1 << volume.GameObject.Layer)) == 0) continue;
            if (volume.Applied is not { } profile || !profile || volume.Weight <= 0f) continue;
            var factor = volume.IsGlobal ? 1f : LocalFactor(volume, position);
            factor *= volume.Weight;
            if (factor <= 0f) continue;
            foreach (var component in profile.Components)
            {
                if (!component || !component.Active) continue;
                var blended = stack.Get(component.GetType());
                blended.BlendFrom(component, factor);
                blended.Active = true;
            }
        }
        return stack;
    }

    private static float LocalFactor(Volume volume, Vector3 position)
    {
        var distance = volume.DistanceTo(position);
        if (distance <= 0f) return 1f;
        if (distance >= volume.BlendDistance) return 0f;
        return 1f - distance / volume.BlendDistance;
    }
}
