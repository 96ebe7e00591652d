using Raylib_cs;

namespace Engine.Audio.Raylib;

/// <summary>
/// The sound device through raylib: mixed frames wait in a queue and are handed to the device stream
/// whenever it has played a buffer. <see cref="TryOpen"/> returns null when the machine has no device.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private const int BufferFrames = 2048;
    private const int MaxQueuedFrames = 48000 / 4; // drop what would lag more than a quarter second
    private readonly AudioStream _stream;
    private readonly Queue<float> _queue = new();
    private readonly float[] _buffer = new float[BufferFrames * 2];
    private bool _disposed;

    private RaylibAudioOutput(AudioStream stream)
    {
        _stream = stream;
        Raylib_cs.Raylib.PlayAudioStream(stream);
    }

    public int SampleRate => 48000;

    public bool WantsSamples => !_disposed;

    public static RaylibAudioOutput? TryOpen()
    {
        if (!AlsaErrorSilence.While(OpenDevice)) return null;
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = Raylib_cs.Raylib.LoadAudioStream(48000, 32, 2);
        return new RaylibAudioOutput(stream);
    }

    /// <summary>
    /// Opens the device with the sound library's own complaints held back: a machine without one gets a single line
    /// from the caller, not the library's list of every device it tried.
    /// </summary>
    private static bool OpenDevice()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        try
        {
            Raylib_cs.Raylib.InitAudioDevice();
            return Raylib_cs.Raylib.IsAudioDeviceReady();
        }
        finally
        {
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        }
    }

    public void Write(ReadOnlySpan<float> stereoFrames)
    {
        if (_disposed) return;
        foreach (var sample in stereoFrames) _queue.Enqueue(sample);
        while (_queue.Count > MaxQueuedFrames * 2) _queue.Dequeue();
        while (Raylib_cs.Raylib.IsAudioStreamProcessed(_stream))
        {
            for (int i = 0; i < _buffer.Length; i++) _buffer[i] = _queue.Count > 0 ? _queue.Dequeue() : 0f;
            fixed (float* data = _buffer) Raylib_cs.Raylib.UpdateAudioStream(_stream, data, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib_cs.Raylib.UnloadAudioStream(_stream);
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
