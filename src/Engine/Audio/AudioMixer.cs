namespace Engine.Audio;

/// <summary>
/// A tree of groups under a master group, float parameters exposed by name (each drives a group volume or
/// any setter), and snapshots of those parameters. A parameter set by <see cref="SetFloat"/> stays at that
/// value, whatever snapshots do, until <see cref="ClearFloat"/>.
/// </summary>
public sealed class AudioMixer : Object
{
    private readonly List<AudioMixerGroup> _groups = [];
    private readonly List<AudioMixerSnapshot> _snapshots = [];
    private readonly Dictionary<string, Parameter> _parameters = new(StringComparer.Ordinal);
    private Transition? _transition;

    public AudioMixer(string name, string masterName = "Master")
    {
        Name = name;
        Master = new AudioMixerGroup(this, masterName, null);
        _groups.Add(Master);
        AudioSystem.Register(this);
    }

    public override string Name { get; set; }

    public AudioMixerGroup Master { get; }

    /// <summary>Overall gain of this mixer's output (for mixers routed into another).</summary>
    public float OutputGain { get; set; } = 1f;

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    public IReadOnlyList<AudioMixerSnapshot> Snapshots => _snapshots;

    public IEnumerable<string> ExposedParameters => _parameters.Keys;

    /// <summary>Adds a group under <paramref name="parent"/> (the master group when null).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('/')) throw new ArgumentException($"[AudioMixer] Bad group name: '{name}'.", nameof(name));
        var group = new AudioMixerGroup(this, name, parent ?? Master);
        _groups.Add(group);
        return group;
    }

    public AudioMixerSnapshot AddSnapshot(string name)
    {
        var snapshot = new AudioMixerSnapshot(this, name);
        _snapshots.Add(snapshot);
        return snapshot;
    }

    /// <summary>Exposes a group's volume (decibels) under a parameter name.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group) =>
        Expose(parameter, group.VolumeDecibels, v => group.VolumeDecibels = v);

    /// <summary>Exposes any float under a parameter name, starting at <paramref name="initial"/>.</summary>
    public void Expose(string parameter, float initial, Action<float> apply)
    {
        var p = new Parameter(apply) { Value = initial };
        _parameters[parameter] = p;
        apply(initial);
    }

    /// <summary>
    /// The groups whose path contains <paramref name="subPath"/> as whole names ("SFX", "Master/SFX",
    /// "SFX/Voice"), in creation order. An empty path matches every group.
    /// </summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        var wanted = subPath.Trim('/');
        if (wanted.Length == 0) return [.. _groups];
        return _groups.Where(g => ("/" + g.Path + "/").Contains("/" + wanted + "/", StringComparison.Ordinal)).ToArray();
    }

    public AudioMixerSnapshot? FindSnapshot(string name) => _snapshots.FirstOrDefault(s => s.Name == name);

    /// <summary>Sets an exposed parameter and holds it there; false when no parameter has that name.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!_parameters.TryGetValue(name, out var p)) return false;
        p.Held = true;
        p.Set(value);
        return true;
    }

    public bool GetFloat(string name, out float value)
    {
        value = 0f;
        if (!_parameters.TryGetValue(name, out var p)) return false;
        value = p.Value;
        return true;
    }

    /// <summary>Lets snapshots drive the parameter again; false when no parameter has that name.</summary>
    public bool ClearFloat(string name)
    {
        if (!_parameters.TryGetValue(name, out var p)) return false;
        p.Held = false;
        return true;
    }

    internal void TransitionTo(AudioMixerSnapshot snapshot, float seconds)
    {
        var moves = new List<(Parameter p, float from, float to)>();
        foreach (var (name, target) in snapshot.Values)
        {
            if (_parameters.TryGetValue(name, out var p)) moves.Add((p, p.Value, target));
        }
        _transition = new Transition(moves, MathF.Max(0f, seconds));
        Advance(0f);
    }

    /// <summary>Steps a snapshot transition; called by the audio system with real (unscaled) time.</summary>
    internal void Advance(float deltaTime)
    {
        if (_transition is not { } t) return;
        t.Elapsed += deltaTime;
        float f = t.Duration <= 0f ? 1f : Math.Clamp(t.Elapsed / t.Duration, 0f, 1f);
        foreach (var (p, from, to) in t.Moves)
        {
            if (!p.Held) p.Set(from + (to - from) * f);
        }
        if (f >= 1f) _transition = null;
    }

    private sealed class Parameter(Action<float> apply)
    {
        public float Value;
        public bool Held;

        public void Set(float value)
        {
            Value = value;
            apply(value);
        }
    }

    private sealed class Transition(List<(Parameter p, float from, float to)> moves, float duration)
    {
        public List<(Parameter p, float from, float to)> Moves { get; } = moves;
        public float Duration { get; } = duration;
        public float Elapsed;
    }
}
