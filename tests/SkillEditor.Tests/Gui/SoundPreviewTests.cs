/*
 * Checks that a sound item in the editor's cutscene is heard, paused and stopped through the
 * engine's audio system, with no real sound device. The constructor installs a capturing output in
 * the shared AudioSystem and Dispose resets it, so a test must not outlive its instance. The
 * playing test writes two tone clips before the editor opens and then steps frames; the other
 * leaves them out and expects silence.
 */
using Engine;
using Engine.Audio;
using SkillEditor.Tests.Support;

namespace SkillEditor.Tests.Gui;

[Collection(EditorCollection.Name)]
public sealed class SoundPreviewTests : IDisposable
{
    /// <summary>A sound device that keeps what it is given.</summary>
    private sealed class CaptureOutput : IAudioOutput
    {
        /// <summary>
        /// Highest absolute sample received so far, never lowered; 0 after a run means that nothing
        /// but silence arrived.
        /// </summary>
        public float Loudest;
        public int SampleRate => 8000;
        public bool WantsSamples => true;

        public void Write(ReadOnlySpan<float> stereoFrames)
        {
            foreach (float sample in stereoFrames)
                Loudest = Math.Max(Loudest, Math.Abs(sample));
        }

        public void Dispose()
        {
        }
    }

    private readonly CaptureOutput _device = new();

    public SoundPreviewTests() => AudioSystem.UseOutput(_device);

    public void Dispose() => AudioSystem.Reset();

    /// <summary>The two clips the pounce's bite sound names, as half a second of tone each in the project's sound folder.</summary>
    private static void BiteSounds(FixtureTree tree)
    {
        string folder = Path.Combine(tree.Project, "Assets/GameAssets/sound/wolf");
        Directory.CreateDirectory(folder);
        foreach (string name in new[] { "wolf_bite_a", "wolf_bite_b" })
        {
            // 4000 mono samples at 8000 a second make 0.5 seconds, which the test later expects as
            // the item's duration.
            var clip = AudioClip.Create(name, 4000, 1, 8000);
            // The tone peaks near 0.5, so the 0.1 asked of the device leaves room for the item's
            // volume of 0.8 to 1.
            clip.SetData([.. Enumerable.Range(0, 4000).Select(i => 0.5f * MathF.Sin(i * 0.3f))], 0);
            Assert.True(Game.SavWav.Save(Path.Combine(folder, name + ".wav"), clip));
        }
    }

    [Fact]
    public void A_sound_item_plays_one_of_its_clips_through_the_sound_output_pauses_with_the_preview_and_stops_at_its_end()
    {
        using var editor = new EditorHarness(prepare: BiteSounds);
        EditorSession session = editor.Session;
        PlayAudioItem bite = session.Document!.Cutscene.AllItems().OfType<PlayAudioItem>().Single(i => !i.IsReadonly);
        // Until it plays, the item has a placeholder length; starting it swaps in the chosen
        // clip's 0.5 seconds.
        Assert.Equal(PlayAudioItem.ShownLength, bite.duration);
        session.TogglePlay();
        // Steps single frames to a time at which the item has started and its half second is not
        // yet over.
        while (session.Document.Cutscene.RunningTime < 0.65f)
            editor.Frames(1);

        AudioSource source = bite.GameObject.GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);
        Assert.Contains(source.Clip!.Name, bite.Clips);
        Assert.Equal(source.Clip.Name, bite.ItemName);
        Assert.Equal(0.5f, bite.duration, 3);
        Assert.InRange(source.Volume, 0.8f, 1f);
        Assert.True(_device.Loudest > 0.1f, $"loudest sample {_device.Loudest}");
        Assert.Equal(session.Stage.Attacker!.Transform.Position, bite.Transform.Parent!.Position);

        // Paused with the preview, it picks up where the preview stands.
        session.TogglePlay();
        editor.Frames(3);
        Assert.False(source.IsPlaying);
        // How far into the sound the preview stands, which the resumed source must match to two
        // decimals.
        float at = session.Document.Cutscene.RunningTime - bite.firetime;
        session.TogglePlay();
        Assert.True(source.IsPlaying);
        Assert.Equal(at, source.Time, 2);

        session.Document.Cutscene.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_sound_whose_clips_the_project_lacks_starts_silent_and_keeps_the_shown_length()
    {
        using var editor = new EditorHarness();
        PlayAudioItem bite = editor.Session.Document!.Cutscene.AllItems().OfType<PlayAudioItem>().Single(i => !i.IsReadonly);
        bite.PlayAudio();
        Assert.Null(bite.AudioSource.Clip);
        Assert.Equal(PlayAudioItem.ShownLength, bite.duration);
        editor.Frames(3);
        Assert.Equal(0f, _device.Loudest);
    }
}
