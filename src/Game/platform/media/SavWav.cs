using System.Text;
using Engine.Audio;

namespace Game;

/// <summary>Writes audio clips as 16-bit PCM WAV files, and trims silence off the ends of a recording.</summary>
public static class SavWav
{
    public const int HEADER_SIZE = 44;

    /// <summary>Writes the clip to <paramref name="path"/>, making its folder; the samples are expected within -1..1.</summary>
    public static bool Save(string path, AudioClip clip)
    {
        Engine.WriteRoot.Beside(path).ConfirmOwn(path).Replace(file =>
        {
            file.Write(new byte[HEADER_SIZE]);
            WriteSamples(file, clip);
            WriteHeader(file, clip);
        });
        return true;
    }

    public static AudioClip TrimSilence(AudioClip clip, float min)
    {
        var samples = new float[clip.Samples * clip.Channels];
        clip.GetData(samples, 0);
        return TrimSilence(new List<float>(samples), min, clip.Channels, clip.Frequency);
    }

    /// <summary>Drops the quiet samples (magnitude at most <paramref name="min"/>) before the first and after the last loud one.</summary>
    public static AudioClip TrimSilence(List<float> samples, float min, int channels, int hz)
    {
        int first = samples.FindIndex(s => Math.Abs(s) > min);
        int last = samples.FindLastIndex(s => Math.Abs(s) > min);
        var kept = first < 0 ? [] : samples.GetRange(first, last - first + 1);
        var clip = AudioClip.Create("TempClip", kept.Count / channels, channels, hz);
        clip.SetData(kept.ToArray(), 0);
        return clip;
    }

    private static void WriteSamples(Stream file, AudioClip clip)
    {
        // One value per sample frame of the first channel's length, as the header declares for mono clips.
        var samples = new float[clip.Samples];
        clip.GetData(samples, 0);
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            short value = (short)(samples[i] * 32767f);
            bytes[i * 2] = (byte)value;
            bytes[i * 2 + 1] = (byte)(value >> 8);
        }
        file.Write(bytes);
    }

    private static void WriteHeader(Stream file, AudioClip clip)
    {
        int channels = clip.Channels, hz = clip.Frequency;
        file.Seek(0, SeekOrigin.Begin);
        using var writer = new BinaryWriter(file, Encoding.ASCII, leaveOpen: true);
        writer.Write("RIFF"u8);
        writer.Write((int)(file.Length - 8));
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((ushort)1);
        writer.Write((ushort)channels);
        writer.Write(hz);
        writer.Write(hz * channels * 2);
        writer.Write((ushort)(channels * 2));
        writer.Write((ushort)16);
        writer.Write("data"u8);
        writer.Write(channels * clip.Samples * 2);
    }
}
