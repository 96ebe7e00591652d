namespace Engine.Audio;

/// <summary>
/// Sound held in memory as interleaved 32-bit float samples. Clips come from WAV or Ogg Vorbis bytes
/// (<see cref="Decode"/>) or are made empty and filled by code. A script that holds one holds its samples: they are
/// judged before they are made for a script's call and charged where the clip enters the scripts' world.
/// </summary>
public sealed class AudioClip : Object, Lua.IHoldsMemory
{
    private float[] _samples;

    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip needs at least one channel.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "A clip's frequency must be positive.");
        Name = name;
        _samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public override string Name { get; set; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in sample frames (one value per channel each).</summary>
    public int Samples => _samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    internal ReadOnlySpan<float> Data => _samples;

    long Lua.IHoldsMemory.HeldBytes => (long)_samples.Length * sizeof(float);

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), lengthSamples, "A clip's length cannot be negative.");
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip needs at least one channel.");
        long count = (long)lengthSamples * channels;
        if (count > Array.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), lengthSamples, $"A clip holds at most {Array.MaxLength} samples; {count} were asked for.");
        JudgeSamples(count, $"a clip of {lengthSamples} x {channels} samples");
        return new AudioClip(name, new float[count], channels, frequency);
    }

    /// <summary>Samples about to be made: for a script's call, judged against the room its heap's limit leaves.</summary>
    internal static void JudgeSamples(long count, string what) => Lua.LuaState.JudgeForScript(count * sizeof(float), what);

    /// <summary>
    /// Reads a WAV or Ogg Vorbis file's bytes; anything else throws <see cref="InvalidDataException"/>. A WAV cut
    /// short plays the sound it holds, and the log says how much is missing.
    /// </summary>
    public static AudioClip Decode(string name, byte[] bytes)
    {
        if (bytes.Length == 0) throw new InvalidDataException($"[Audio] {name}: the file is empty.");
        if (WavDecoder.IsWav(bytes))
        {
            var (wav, wavChannels, wavFrequency, declared, missing) = WavDecoder.Decode(bytes);
            if (missing > 0)
                Debug.LogWarning($"[Audio] {name}: the WAV file is cut short: {missing} of the {declared} bytes of its sound are missing; what it holds plays.");
            return new AudioClip(name, wav, wavChannels, wavFrequency);
        }
        var (samples, channels, frequency) = OggDecoder.IsOgg(bytes) ? OggDecoder.Decode(bytes)
            : throw new InvalidDataException($"[Audio] {name}: not a WAV or Ogg Vorbis file.");
        return new AudioClip(name, samples, channels, frequency);
    }

    /// <summary>Copies samples out, starting at sample frame <paramref name="offsetSamples"/>.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        int start = offsetSamples * Channels;
        if (start < 0 || start > _samples.Length) return false;
        int count = Math.Min(data.Length, _samples.Length - start);
        Array.Copy(_samples, start, data, 0, count);
        return true;
    }

    /// <summary>Copies samples in, starting at sample frame <paramref name="offsetSamples"/>; the clip does not grow.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        int start = offsetSamples * Channels;
        if (start < 0 || start > _samples.Length) return false;
        int count = Math.Min(data.Length, _samples.Length - start);
        Array.Copy(data, 0, _samples, start, count);
        return true;
    }
}
