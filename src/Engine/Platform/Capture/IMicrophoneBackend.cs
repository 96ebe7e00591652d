namespace Engine.Platform.Capture;

/// <summary>The audio input devices of the machine.</summary>
public interface IMicrophoneBackend
{
    string[] Devices { get; }

    IMicrophoneDevice Open(string deviceName, int frequency);
}

/// <summary>One opened input device delivering mono samples in -1..1.</summary>
public interface IMicrophoneDevice : IDisposable
{
    /// <summary>Copies the samples captured since the last read; returns how many were written.</summary>
    int Read(Span<float> destination);
}

/// <summary>A machine without audio input.</summary>
public sealed class NoMicrophoneBackend : IMicrophoneBackend
{
    public string[] Devices => [];

    public IMicrophoneDevice Open(string deviceName, int frequency) =>
        throw new InvalidOperationException($"[Microphone] no input device \"{deviceName}\"");
}
