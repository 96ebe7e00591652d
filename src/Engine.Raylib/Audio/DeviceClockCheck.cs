namespace Engine.Audio.Raylib;

/// <summary>
/// Tells a device that plays sound in real time from one that takes it as fast as it is given (ALSA's null
/// device reports room for more at every wait, so the sound library's thread mixes and resamples on a full
/// core): the frames the device thread asked for, counted against the wall time since the device opened.
/// </summary>
internal sealed class DeviceClockCheck(int sampleRate)
{
    /// <summary>Wall time the device is watched before the verdict.</summary>
    public static readonly TimeSpan Watch = TimeSpan.FromSeconds(0.25);

    // Frames are counted at the rate the output asks for. A real device may run at up to eight times that and
    // fill its buffer first, which stays far under this; a device that does not block runs hundreds of times over.
    private const double RunAheadFactor = 20;

    private long _frames;

    /// <summary>Counts frames the device asked for; called on the device's thread.</summary>
    public void Took(uint frames) => Interlocked.Add(ref _frames, frames);

    /// <summary>Null while the device is still watched; else whether it plays in real time.</summary>
    public bool? PacesItself(TimeSpan sinceOpen)
    {
        if (sinceOpen < Watch) return null;
        var played = Interlocked.Read(ref _frames) / (double)sampleRate;
        return played <= RunAheadFactor * sinceOpen.TotalSeconds;
    }
}
