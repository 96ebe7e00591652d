namespace Engine.Audio;

/// <summary>Where mixed sound goes: a device, or nowhere.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Output frames per second.</summary>
    int SampleRate { get; }

    /// <summary>False for the silent output: the system then only advances time and skips mixing.</summary>
    bool WantsSamples { get; }

    /// <summary>Queues interleaved stereo frames for playback.</summary>
    void Write(ReadOnlySpan<float> stereoFrames);
}

/// <summary>The output when there is no sound device (tests, CI, headless runs): time still moves on.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public int SampleRate => 48000;

    public bool WantsSamples => false;

    public void Write(ReadOnlySpan<float> stereoFrames)
    {
    }

    public void Dispose()
    {
    }
}
