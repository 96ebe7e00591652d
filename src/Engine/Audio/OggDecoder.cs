namespace Engine.Audio;

/// <summary>Ogg Vorbis through NVorbis, decoded whole.</summary>
internal static class OggDecoder
{
    private static string Named(long samples) => $"the samples of an Ogg Vorbis sound ({samples} samples)";

    public static bool IsOgg(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8);

    public static (float[] samples, int channels, int frequency) Decode(byte[] bytes)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            long judged = Math.Max(0, reader.TotalSamples * channels);
            AudioClip.JudgeSamples(judged, Named(judged));
            var output = new List<float>(checked((int)judged));
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                // the length a stream declares is its own word: what it decodes past that is judged as it comes
                if (output.Count + read > judged)
                {
                    judged = Math.Max(2 * judged, output.Count + read);
                    AudioClip.JudgeSamples(judged, Named(judged));
                }
                output.AddRange(buffer.AsSpan(0, read));
            }
            return ([.. output], channels, reader.SampleRate);
        }
        // a script's refusal is its own failure, not a fault of the file
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException and not Lua.LuaException)
        {
            throw new InvalidDataException($"[Audio] Bad Ogg Vorbis file: {e.Message}", e);
        }
    }
}
