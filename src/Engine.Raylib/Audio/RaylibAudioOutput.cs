using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Audio.Raylib;

/// <summary>
/// The sound device through raylib: mixed frames wait in a queue and are handed to the device stream
/// whenever it has played a buffer. <see cref="TryOpen"/> returns null when the machine has no device.
/// A device found in its first moments to take sound faster than it can play it (a null device) is closed,
/// and the mixed frames are dropped here instead, so nothing spins on feeding it.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private const int BufferFrames = 2048;
    private const int StreamBuffers = 2; // a raylib stream double-buffers: at most two can wait for data
    private const int MaxQueuedFrames = 48000 / 4; // drop what would lag more than a quarter second
    // The sound library runs one device per process, so the device thread's counter is process-wide.
    private static DeviceClockCheck? _clockCheck;
    private readonly AudioStream _stream;
    private readonly Queue<float> _queue = new();
    private readonly float[] _buffer = new float[BufferFrames * 2];
    private readonly long _openedAt = Stopwatch.GetTimestamp();
    private bool _watching;
    private bool _deviceOpen = true;
    private bool _disposed;

    private RaylibAudioOutput(AudioStream stream)
    {
        _stream = stream;
        Raylib_cs.Raylib.PlayAudioStream(stream);
        _clockCheck = new DeviceClockCheck(SampleRate);
        Raylib_cs.Raylib.AttachAudioMixedProcessor(&CountDeviceFrames);
        _watching = true;
    }

    public int SampleRate => 48000;

    /// <summary>Also true once a null device was let go: the mix is still made, as with a sound card.</summary>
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
        using (Engine.Rendering.Raylib.RaylibLog.Quiet())
        {
            Raylib_cs.Raylib.InitAudioDevice();
            return Raylib_cs.Raylib.IsAudioDeviceReady();
        }
    }

    // Runs on the device thread inside the library's mix, so it only counts.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void CountDeviceFrames(void* frames, uint frameCount) => _clockCheck?.Took(frameCount);

    public void Write(ReadOnlySpan<float> stereoFrames)
    {
        if (_disposed) return;
        if (_watching) CheckDeviceClock();
        if (!_deviceOpen) return;
        foreach (var sample in stereoFrames) _queue.Enqueue(sample);
        while (_queue.Count > MaxQueuedFrames * 2) _queue.Dequeue();
        // Only the stream's own buffers can be waiting; more rounds would be a device that took a buffer meanwhile.
        for (int round = 0; round < StreamBuffers && Raylib_cs.Raylib.IsAudioStreamProcessed(_stream); round++)
        {
            for (int i = 0; i < _buffer.Length; i++) _buffer[i] = _queue.Count > 0 ? _queue.Dequeue() : 0f;
            fixed (float* data = _buffer) Raylib_cs.Raylib.UpdateAudioStream(_stream, data, BufferFrames);
        }
    }

    /// <summary>Once the device was watched: a real one goes on untouched, one that runs ahead is closed.</summary>
    private void CheckDeviceClock()
    {
        if (_clockCheck?.PacesItself(Stopwatch.GetElapsedTime(_openedAt)) is not { } paces) return;
        StopWatching();
        if (paces) return;
        Engine.Debug.LogWarning("[Audio] The sound device takes sound faster than it can play it (a null device): " +
            "it is closed, and the mixed sound is dropped.");
        CloseDevice();
    }

    private void StopWatching()
    {
        if (!_watching) return;
        _watching = false;
        Raylib_cs.Raylib.DetachAudioMixedProcessor(&CountDeviceFrames);
        _clockCheck = null;
    }

    private void CloseDevice()
    {
        if (!_deviceOpen) return;
        _deviceOpen = false;
        _queue.Clear();
        Raylib_cs.Raylib.UnloadAudioStream(_stream);
        Raylib_cs.Raylib.CloseAudioDevice();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        StopWatching();
        CloseDevice();
    }
}
