using Engine.Audio;

namespace Engine.Platform.Capture;

/// <summary>
/// Records an input device into a mono clip. The clip holds <c>lengthSec</c> seconds; a non-looping
/// recording stops filling it when it is full, a looping one wraps. Samples are collected whenever the
/// recording is asked about and once per frame after <see cref="Attach"/>.
/// </summary>
public static class Microphone
{
    private static readonly Dictionary<string, Recording> Active = new(StringComparer.Ordinal);

    public static IMicrophoneBackend Backend { get; set; } = new NoMicrophoneBackend();

    public static string[] Devices => Backend.Devices;

    public static void Attach(EngineLoop loop) => loop.BeforeUpdate.Add(Pump);

    public static AudioClip Start(string deviceName, bool loop, int lengthSec, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(lengthSec);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        if (Active.ContainsKey(deviceName)) End(deviceName);
        var device = Backend.Open(deviceName, frequency);
        var clip = AudioClip.Create("Microphone", checked(lengthSec * frequency), 1, frequency);
        Active[deviceName] = new Recording(device, clip, loop);
        return clip;
    }

    public static bool IsRecording(string deviceName) => Active.ContainsKey(deviceName);

    /// <summary>The sample index the recording writes next; 0 when the device does not record.</summary>
    public static int GetPosition(string deviceName)
    {
        if (!Active.TryGetValue(deviceName, out var recording)) return 0;
        recording.Collect();
        return recording.Position;
    }

    public static void End(string deviceName)
    {
        if (!Active.Remove(deviceName, out var recording)) return;
        recording.Collect();
        recording.Device.Dispose();
    }

    public static void Pump()
    {
        foreach (var recording in Active.Values) recording.Collect();
    }

    private sealed class Recording(IMicrophoneDevice device, AudioClip clip, bool loop)
    {
        private readonly float[] _chunk = new float[4096];
        private bool _full;

        public IMicrophoneDevice Device { get; } = device;

        public int Position { get; private set; }

        public void Collect()
        {
            while (true)
            {
                int read = Device.Read(_chunk);
                if (read <= 0) return;
                Store(_chunk.AsSpan(0, read));
                if (read < _chunk.Length) return;
            }
        }

        private void Store(ReadOnlySpan<float> samples)
        {
            int capacity = clip.Samples;
            while (samples.Length > 0 && !_full)
            {
                int room = capacity - Position;
                int count = Math.Min(room, samples.Length);
                clip.SetData(samples[..count].ToArray(), Position);
                Position += count;
                samples = samples[count..];
                if (Position < capacity) continue;
                if (loop) Position = 0;
                else _full = true;
            }
        }
    }
}
