namespace Engine.Audio;

/// <summary>The ears of the scene: 3D sounds are heard from the first enabled listener's position.</summary>
public sealed class AudioListener : Behaviour
{
    private static float _volume = 1f;

    /// <summary>Master volume of everything heard (sources may ignore it).</summary>
    public static float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }

    /// <summary>Pauses every source that does not ignore listener pause.</summary>
    public static bool Pause { get; set; }

    protected internal override void OnEnable() => AudioSystem.AddListener(this);

    protected internal override void OnDisable() => AudioSystem.RemoveListener(this);
}
