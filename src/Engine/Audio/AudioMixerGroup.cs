namespace Engine.Audio;

/// <summary>A bus of a mixer: its volume (in decibels) applies to every source routed to it and its sub-groups.</summary>
public sealed class AudioMixerGroup : Object
{
    private readonly List<AudioMixerGroup> _children = [];

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        AudioMixer = mixer;
        Name = name;
        Parent = parent;
        parent?._children.Add(this);
    }

    public override string Name { get; set; }

    public AudioMixer AudioMixer { get; }

    public AudioMixerGroup? Parent { get; }

    public IReadOnlyList<AudioMixerGroup> Children => _children;

    /// <summary>Names from the mixer's master group down to this one, joined by '/'.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    /// <summary>This group's own attenuation in decibels (0 = unchanged, -80 = silent).</summary>
    public float VolumeDecibels { get; set; }

    public bool Mute { get; set; }

    /// <summary>The linear gain of this group and all above it.</summary>
    public float EffectiveGain
    {
        get
        {
            float gain = 1f;
            for (var g = this; g != null; g = g.Parent)
            {
                if (g.Mute) return 0f;
                gain *= AudioMath.DecibelsToGain(g.VolumeDecibels);
            }
            return gain * AudioMixer.OutputGain;
        }
    }
}
