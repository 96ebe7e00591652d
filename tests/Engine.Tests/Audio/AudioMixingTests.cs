/*
 * Checks the actual samples the audio system mixes, by giving it an output that stores what it is
 * sent. Constant makes sources whose clip holds one repeated value, so an expected sample is plain
 * addition of gains. Each test starts its sources, ticks the system once and reads the stored
 * frames by index.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

[Collection(nameof(ProcessWideStateCollection))]
public sealed class AudioMixingTests : IDisposable
{
    private sealed class CaptureOutput : IAudioOutput
    {
        /// <summary>
        /// Left and right alternate, so frame n has its left sample at 2n and its right at 2n + 1.
        /// </summary>
        public readonly List<float> Frames = [];
        public int SampleRate => 8000;
        public bool WantsSamples => true;
        public void Write(ReadOnlySpan<float> stereoFrames) => Frames.AddRange(stereoFrames);
        public void Dispose() { }
    }

    private readonly CaptureOutput _output = new();

    public AudioMixingTests()
    {
        _ = new EngineLoop();
        AudioSystem.Reset();
        AudioSystem.UseOutput(_output);
    }

    public void Dispose() => AudioSystem.Reset();

    private static AudioSource Constant(float value, float seconds = 1f)
    {
        // The value must stay below 1, because 32768 does not fit in a short.
        var samples = Enumerable.Repeat((short)(value * 32768), (int)(8000 * seconds)).ToArray();
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = AudioClip.Decode("c", WavFixtures.Pcm16(8000, 1, samples));
        return source;
    }

    [Fact]
    public void Sources_are_mixed_at_their_gain_and_balance()
    {
        var a = Constant(0.5f);
        a.PanStereo = -1f;
        var b = Constant(0.25f);
        a.Play();
        b.Play();

        AudioSystem.Tick(0.1f);

        // A tenth of a second at 8000 Hz is 800 frames of two samples.
        Assert.Equal(1600, _output.Frames.Count);
        Assert.Equal(0.75f, _output.Frames[100], 3);  // left: both
        Assert.Equal(0.25f, _output.Frames[101], 3);  // right: only b
    }

    [Fact]
    public void A_finished_clip_leaves_silence_and_the_sum_is_clipped()
    {
        var loud = Constant(0.75f);
        var louder = Constant(0.75f, 0.05f);
        loud.Play();
        louder.Play();

        AudioSystem.Tick(0.1f);

        Assert.Equal(1f, _output.Frames[0]);           // 1.5 clipped
        // The short clip lasts 0.05 s, or 400 frames, so frame 600 holds the long one alone.
        Assert.Equal(0.75f, _output.Frames[2 * 600], 3); // after the short clip ended
    }
}
