/*
 * Drives the static Microphone class through a fake input device, so recording can be checked
 * without hardware. A test pushes samples into a queue, and a later call such as GetPosition or
 * Pump makes Microphone read them into the clip, which is then compared with what was pushed. The
 * backend is static state: the constructor installs the fake one and Dispose puts
 * NoMicrophoneBackend in its place, and the shared xUnit collection keeps its tests from running
 * in parallel.
 */
using Engine.Platform.Android;
using Engine.Platform.Capture;

namespace Engine.Tests.Platform;

/// <summary>An input device fed by the test: each read hands over what was pushed since the last one.</summary>
internal sealed class PushedMicrophone : IMicrophoneBackend
{
    public Queue<float> Pending { get; } = new();

    public bool Disposed { get; private set; }

    public string[] Devices => ["Pushed"];

    public IMicrophoneDevice Open(string deviceName, int frequency) => new Device(this);

    private sealed class Device(PushedMicrophone owner) : IMicrophoneDevice
    {
        public int Read(Span<float> destination)
        {
            // Stops at whichever ends first, the buffer or the queue. Samples that do not fit stay
            // queued for the next read, and an empty queue gives 0 without blocking.
            int count = 0;
            while (count < destination.Length && owner.Pending.TryDequeue(out var sample)) destination[count++] = sample;
            return count;
        }

        public void Dispose() => owner.Disposed = true;
    }
}

[Collection("Microphone")]
public class MicrophoneTests : IDisposable
{
    private readonly PushedMicrophone _device = new();

    public MicrophoneTests() => Microphone.Backend = _device;

    public void Dispose()
    {
        // Ends the recording while the backend that opened it is still installed, then swaps the
        // backend.
        Microphone.End("Pushed");
        Microphone.Backend = new NoMicrophoneBackend();
    }

    private void Push(params float[] samples)
    {
        foreach (var s in samples) _device.Pending.Enqueue(s);
    }

    private static float[] Samples(Engine.Audio.AudioClip clip)
    {
        var data = new float[clip.Samples];
        clip.GetData(data, 0);
        return data;
    }

    [Fact]
    public void A_recording_fills_its_clip_and_stops_when_full()
    {
        var clip = Microphone.Start("Pushed", false, 1, 4);
        Assert.True(Microphone.IsRecording("Pushed"));
        Push(0.1f, 0.2f, 0.3f);
        Assert.Equal(3, Microphone.GetPosition("Pushed"));
        Push(0.4f, 0.5f, 0.6f);
        // One second at 4 Hz makes a clip of four samples, so of the six pushed the last two never
        // reach it.
        Assert.Equal(4, Microphone.GetPosition("Pushed"));
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f], Samples(clip));
        Microphone.End("Pushed");
        Assert.False(Microphone.IsRecording("Pushed"));
        Assert.True(_device.Disposed);
        Assert.Equal(0, Microphone.GetPosition("Pushed"));
    }

    [Fact]
    public void A_looping_recording_wraps_around()
    {
        var clip = Microphone.Start("Pushed", true, 1, 3);
        Push(1f, 2f, 3f, 4f);
        Microphone.Pump();
        // The fourth sample wraps to index 0 of the three-sample clip and overwrites 1, which
        // leaves the next write position at 1.
        Assert.Equal(1, Microphone.GetPosition("Pushed"));
        Assert.Equal([4f, 2f, 3f], Samples(clip));
    }

    [Fact]
    public void A_machine_without_input_lists_no_device_and_refuses_to_open_one()
    {
        Microphone.Backend = new NoMicrophoneBackend();
        Assert.Empty(Microphone.Devices);
        Assert.Throws<InvalidOperationException>(() => Microphone.Start("Any", false, 1, 8000));
    }

    [Fact]
    public void Outside_android_the_java_bridge_says_so()
    {
        // The bridge is static, so the finally block restores it even when the assertion fails.
        var previous = AndroidJava.Bridge;
        AndroidJava.Bridge = null;
        try
        {
            Assert.Throws<PlatformNotSupportedException>(() => AndroidJava.FindClass(AndroidJava.PlayerClassName));
        }
        finally
        {
            AndroidJava.Bridge = previous;
        }
    }
}
