/*
 * Writes a RIFF/WAVE file into a memory stream, chunk by chunk, and returns its bytes. Pcm16 and
 * Silence prepare sample bytes and hand them to Build, which writes the headers around them.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Audio;

/// <summary>Builds small WAV files in memory.</summary>
internal static class WavFixtures
{
    /// <summary>
    /// Samples of several channels are interleaved, so 8000 values in stereo make 4000 frames.
    /// </summary>
    public static byte[] Pcm16(int frequency, int channels, short[] samples) =>
        Build(1, frequency, channels, 16, samples.SelectMany(s => BitConverter.GetBytes(s)).ToArray());

    public static byte[] Build(int format, int frequency, int channels, int bits, byte[] data, bool extraChunk = false)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // Holds the place of the total size, which is filled in at the end when the length is
        // known.
        w.Write(0);
        w.Write("WAVE"u8);
        if (extraChunk)
        {
            w.Write("LIST"u8);
            // The size leaves out the padding byte, so a reader that does not round up to even
            // lands one byte before the format chunk.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        }
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(frequency);
        w.Write(frequency * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        var bytes = stream.ToArray();
        // The size does not count the eight bytes of the tag and the size field: a 50-byte file
        // stores 42.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>One second of silence at the given rate, mono 16-bit.</summary>
    public static byte[] Silence(int frequency, float seconds = 1f) => Pcm16(frequency, 1, new short[(int)(frequency * seconds)]);
}
