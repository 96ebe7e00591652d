/*
 * Checks the WAV writer byte by byte, through a round trip with the clip decoder, and by its
 * silence trimming. Tests that save a file write below a temporary folder with a unique name,
 * which Dispose removes after each test if it was created.
 */
using Engine.Audio;

namespace Game.Tests.Platform;

public class SavWavTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "savwav-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    [Fact]
    public void One_second_at_8000_hz_is_a_44_byte_header_and_16000_bytes_of_samples()
    {
        var clip = AudioClip.Create("tone", 8000, 1, 8000);
        var samples = new float[8000];
        samples[0] = 1f;
        samples[1] = -1f;
        samples[2] = 0.5f;
        clip.SetData(samples, 0);
        // Neither the temporary folder nor "nested" exists yet, so Save has to create both.
        string path = Path.Combine(_folder, "nested", "tone.wav");

        SavWav.Save(path, clip);

        var bytes = File.ReadAllBytes(path);
        Assert.Equal(44 + 16000, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out its own first 8 bytes: 44 + 16000 - 8 = 16036.
        Assert.Equal(16036, BitConverter.ToInt32(bytes, 4));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(16, BitConverter.ToInt32(bytes, 16));
        Assert.Equal(1, BitConverter.ToInt16(bytes, 20));
        Assert.Equal(1, BitConverter.ToInt16(bytes, 22));
        Assert.Equal(8000, BitConverter.ToInt32(bytes, 24));
        // Bytes per second: 8000 samples × 1 channel × 2 bytes.
        Assert.Equal(16000, BitConverter.ToInt32(bytes, 28));
        Assert.Equal(2, BitConverter.ToInt16(bytes, 32));
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal(16000, BitConverter.ToInt32(bytes, 40));
        Assert.Equal(32767, BitConverter.ToInt16(bytes, 44));
        // Samples are scaled by 32767 on both sides of zero, so -1 does not become -32768.
        Assert.Equal(-32767, BitConverter.ToInt16(bytes, 46));
        // 0.5 × 32767 = 16383.5, and the fraction is cut off rather than rounded up.
        Assert.Equal(16383, BitConverter.ToInt16(bytes, 48));
    }

    [Fact]
    public void The_written_file_reads_back_as_the_same_clip()
    {
        var clip = AudioClip.Create("ramp", 400, 1, 8000);
        clip.SetData(Enumerable.Range(0, 400).Select(i => (i - 200) / 400f).ToArray(), 0);
        string path = Path.Combine(_folder, "ramp.wav");
        SavWav.Save(path, clip);
        var back = AudioClip.Decode("ramp", File.ReadAllBytes(path));
        Assert.Equal((1, 8000, 400), (back.Channels, back.Frequency, back.Samples));
    }

    [Fact]
    public void TrimSilence_keeps_the_span_from_the_first_to_the_last_loud_sample()
    {
        // With the threshold 0.05, the samples 0.01 and 0.02 count as silence at the ends, while
        // the 0 between 0.5 and -0.6 stays because only the ends are trimmed.
        var trimmed = SavWav.TrimSilence([0f, 0.01f, 0.5f, 0f, -0.6f, 0.02f, 0f], 0.05f, 1, 8000);
        var samples = new float[trimmed.Samples];
        trimmed.GetData(samples, 0);
        Assert.Equal([0.5f, 0f, -0.6f], samples);
        Assert.Equal("TempClip", trimmed.Name);
    }
}
