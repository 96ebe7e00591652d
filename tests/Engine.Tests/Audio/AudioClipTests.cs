/*
 * Decodes small sound files held in memory and checks the samples, frame counts and failures that
 * come out. WavFixtures builds the well-formed files, while the broken ones are spelled out byte
 * by byte in the test data. Each case goes through AudioClip.Decode and then reads the clip's
 * properties, its GetData output or the message of the exception. The cut-file test also collects
 * log entries, since a damaged but usable file is reported there and not thrown.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class AudioClipTests
{
    /// <summary>
    /// Samples are scaled by their negative extreme, so -1 is reached exactly and +1 is not. 8-bit
    /// data is unsigned around 128: 255 gives 127/128 and 0 gives -1. The 24-bit bytes 0, 0, 0x40
    /// are little-endian 0x400000, which over 0x800000 is 0.5.
    /// </summary>
    public static TheoryData<string, byte[], float[]> Formats => new()
    {
        { "8-bit", WavFixtures.Build(1, 8000, 1, 8, [128, 255, 0]), [0f, 127 / 128f, -1f] },
        { "16-bit", WavFixtures.Pcm16(8000, 1, [0, 16384, -32768]), [0f, 0.5f, -1f] },
        { "24-bit", WavFixtures.Build(1, 8000, 1, 24, [0, 0, 0x40, 0, 0, 0x80]), [0.5f, -1f] },
        { "float", WavFixtures.Build(3, 8000, 1, 32, [.. BitConverter.GetBytes(0.25f), .. BitConverter.GetBytes(-0.75f)]), [0.25f, -0.75f] },
        { "padded chunk before fmt", WavFixtures.Build(1, 8000, 1, 16, [0, 0x40], extraChunk: true), [0.5f] },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Wav_sample_formats_decode_to_floats(string _, byte[] wav, float[] expected)
    {
        var clip = AudioClip.Decode("c", wav);
        var data = new float[clip.Samples * clip.Channels];
        clip.GetData(data, 0);
        Assert.Equal(expected, data);
    }

    [Fact]
    public void Stereo_wav_reports_frames_channels_and_length()
    {
        var clip = AudioClip.Decode("s", WavFixtures.Pcm16(4000, 2, new short[8000]));
        Assert.Equal((4000, 2, 4000), (clip.Samples, clip.Channels, clip.Frequency));
        Assert.Equal(1f, clip.Length);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 }, "not a WAV or Ogg")]
    [InlineData(new byte[0], "[Audio] bad: the file is empty.")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 4, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' }, "no format chunk")]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 0, 0, 0 }, "Bad Ogg Vorbis")]
    public void Bad_files_throw_clear_errors(byte[] bytes, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.Decode("bad", bytes));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_cut_short_data_chunk_keeps_the_whole_frames_it_has_and_is_told_once_by_what_it_lacks()
    {
        var wav = WavFixtures.Pcm16(8000, 1, [100, 200, 300]);
        var log = new LogScope();
        using (log)
        {
            Assert.Equal(3, AudioClip.Decode("whole", wav).Samples);
            // Three bytes off the end leave three of six: one whole 16-bit sample and half of
            // another, which is dropped.
            Assert.Equal(1, AudioClip.Decode("cut", wav[..^3]).Samples);
            // a streaming writer's unknown length is no cut
            wav.AsSpan(wav.Length - 10, 4).Fill(0xFF);
            // The overwritten bytes are the data chunk's size field, which sits just before the
            // six bytes of sound.
            Assert.Equal(3, AudioClip.Decode("streamed", wav).Samples);
        }
        Assert.Equal(["[Audio] cut: the WAV file is cut short: 3 of the 6 bytes of its sound are missing; what it holds plays."], log.Entries.Select(l => l.Message));
    }
}
