/*
 * Walks the chunks of a WAV file and turns its sound into interleaved floats. Decode doesn't check
 * the leading tags itself, so IsWav should hold first. The loop only records the format fields and
 * a slice of the sound; checks and conversion wait until it ends, so the two chunks may come in
 * either order, and a repeated one replaces the earlier. Unusable headers end in
 * InvalidDataException through Bad, while sound cut short is decoded and reported as missing.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>RIFF WAVE reader: PCM of 8, 16, 24 and 32 bits and 32-bit float, plain or extensible headers.</summary>
internal static class WavDecoder
{
    public static bool IsWav(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <summary>The size a writer that streams gives a chunk whose length it did not know.</summary>
    private const uint UnknownSize = uint.MaxValue;

    /// <summary>The samples, the bytes of sound the data chunk declares, and those of them the file lacks (0 when it is whole).</summary>
    public static (float[] samples, int channels, int frequency, long declared, long missing) Decode(ReadOnlySpan<byte> bytes)
    {
        long declared = 0, missing = 0;
        int format = 0, channels = 0, frequency = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        bool haveFormat = false, haveData = false;
        int pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            int body = pos + 8;
            // The declared size can run past the end of the file, so reads are limited to the
            // bytes really there.
            long available = Math.Min(size, bytes.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16) throw Bad("format chunk too short");
                var fmt = bytes.Slice(body, 16);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                frequency = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // An extensible header keeps the actual format code in the first two bytes of its
                // sub-format field, 24 bytes into the chunk.
                if (format == 0xFFFE && available >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 24, 2));
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = bytes.Slice(body, (int)available); // a cut-short file keeps what it has
                declared = size;
                // With an unknown size there is nothing to compare against, so missing stays 0.
                if (size != UnknownSize) missing = size - available;
                haveData = true;
            }
            // Chunks are padded to even length: a size of 5 advances 6 bytes. The sum is a long,
            // and capping it at the file length keeps the cast in range and ends the loop.
            pos = (int)Math.Min(bytes.Length, body + size + (size & 1));
        }
        if (!haveFormat) throw Bad("no format chunk");
        if (!haveData) throw Bad("no data chunk");
        if (channels <= 0 || frequency <= 0) throw Bad($"channels {channels}, frequency {frequency}");

        int width = bits / 8;
        bool isFloat = format == 3;
        if (!(format == 1 && width is 1 or 2 or 3 or 4) && !(isFloat && width == 4))
            throw Bad($"unsupported sample format {format} with {bits} bits");
        // Integer division drops a trailing partial frame: 10 bytes of 16-bit stereo give 2
        // frames.
        int frames = data.Length / (width * channels);
        // Judged before the array is allocated, so a refusal comes first.
        AudioClip.JudgeSamples((long)frames * channels, $"the samples of a WAV sound ({(long)frames * channels} samples)");
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * width, width);
            // 8-bit samples are unsigned around 128; the wider ones are signed. For 24 bits the
            // sbyte cast carries the sign, so bytes 00 00 80 give -8388608, which scales to -1.
            // Float samples pass unscaled.
            samples[i] = isFloat ? BinaryPrimitives.ReadSingleLittleEndian(s) : width switch
            {
                1 => (s[0] - 128) / 128f,
                2 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                3 => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return (samples, channels, frequency, declared, missing);
    }

    private static InvalidDataException Bad(string why) => new($"[Audio] Bad WAV file: {why}.");
}
