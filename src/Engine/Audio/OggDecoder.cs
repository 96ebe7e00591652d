namespace Engine.Audio;

/// <summary>Ogg Vorbis through NVorbis, decoded whole.</summary>
internal static class OggDecoder
{
    public static bool IsOgg(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8);

    public static (float[] samples, int channels, int frequency) Decode(byte[] bytes)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            var output = new List<float>(checked((int)Math.Max(0, reader.TotalSamples * channels)));
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0) output.AddRange(buffer.AsSpan(0, read));
            return ([.. output], channels, reader.SampleRate);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"[Audio] Bad Ogg Vorbis file: {e.Message}", e);
        }
    }
}
