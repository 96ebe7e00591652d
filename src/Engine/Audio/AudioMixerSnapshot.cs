namespace Engine.Audio;

/// <summary>A stored set of parameter values of a mixer, moved to over a transition time.</summary>
public sealed class AudioMixerSnapshot : Object
{
    private readonly Dictionary<string, float> _values = [];

    internal AudioMixerSnapshot(AudioMixer mixer, string name)
    {
        AudioMixer = mixer;
        Name = name;
    }

    public override string Name { get; set; }

    public AudioMixer AudioMixer { get; }

    public IReadOnlyDictionary<string, float> Values => _values;

    /// <summary>Sets the value this snapshot holds for an exposed parameter.</summary>
    public void SetValue(string parameter, float value) => _values[parameter] = value;

    /// <summary>Moves the mixer's parameters to this snapshot's values over <paramref name="timeToReach"/> seconds.</summary>
    public void TransitionTo(float timeToReach) => AudioMixer.TransitionTo(this, timeToReach);
}
