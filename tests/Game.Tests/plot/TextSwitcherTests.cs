/*
 * Checks how a caption's text, colour and size follow the clips of a text switcher track.
 * CaptionPlot binds a caption with known starting values, and the tests sample the plot at chosen
 * times and compare the caption with those values. The caption must get its own values back
 * between clips and when the plot stops.
 */
using Engine;
using Engine.Timeline;
using Game.Plot;

namespace Game.Tests.plot;

public sealed class TextSwitcherTests : PlotFixture
{
    [Theory]
    [InlineData(0.0, "")]
    [InlineData(1.0, "01234")]
    [InlineData(2.0, "0123456789")]
    [InlineData(3.5, "0123456789")]
    [InlineData(5.0, "default")]
    public void A_caption_types_over_its_share_of_the_clip_and_the_default_text_returns_between_clips(double at, string expected)
    {
        var (plot, track, caption) = CaptionPlot();
        // Typing takes 0.5 of the 4 s clip, so 2 s: at 1 s half of the ten characters show, and
        // from 2 s on all of them.
        track.CreateClip(new TextSwitcherClip { template = { text = "0123456789", typingEffect = 0.5f } }, 0d, 4d);
        // Leaves a gap from 4 s to 6 s, where the sample at 5 s must find the default text.
        track.CreateClip<TextSwitcherClip>(6d, 1d);

        plot.Play(false);
        plot.Sample((float)at);

        Assert.Equal(expected, caption.Value);
    }

    [Fact]
    public void A_lone_clip_at_low_weight_keeps_its_text_while_colour_and_size_fade_and_the_end_restores_the_caption()
    {
        var (plot, track, caption) = CaptionPlot();
        var clip = track.CreateClip(new TextSwitcherClip { template = { text = "title", fontSize = -1, color = new Color(1f, 0f, 0f, 1f) } }, 0d, 4d);
        // The ease-in spans the whole clip, so the weight at 2 s is 0.5.
        clip.EaseInDuration = 4d;

        plot.Play(false);
        plot.Sample(2);

        Assert.Equal(0.5f, clip.WeightAt(2d), 4);
        Assert.Equal("title", caption.Value);
        // Halfway from black to red gives 0.5 red. The size of -1 is not blended in, which would
        // give 14.5; the caption keeps its 30.
        Assert.Equal(new Color(0.5f, 0f, 0f, 1f), caption.Color);
        Assert.Equal(30, caption.FontSize);
        plot.Stop();
        Assert.Equal(("default", new Color(0f, 0f, 0f, 1f), 30), (caption.Value, caption.Color, caption.FontSize));
    }

    [Fact]
    public void A_replayed_clip_translates_its_authored_text_again_not_its_translation()
    {
        var (plot, track, caption) = CaptionPlot();
        track.CreateClip(new TextSwitcherClip { template = { text = "Hi {who}", wildcard = true } }, 0d, 1d);
        track.CreateClip<TextSwitcherClip>(2d, 1d);
        var asked = new List<string>();
        plot.reference!.RegisterTranslator((_, text) =>
        {
            asked.Add(text);
            return "[" + text + "]";
        });
        plot.reference.RegisterWildcard("{who}", "Ann");

        plot.Play(false);
        plot.Sample(0.5f);
        plot.Sample(2.5f);
        // Returns to the first clip after the second one has been shown, which makes it translate
        // its text again.
        plot.Sample(0.5f);

        Assert.Equal("[Hi Ann]", caption.Value);
        // The translator sees {who} unreplaced, so wildcards are filled in after translation; the
        // empty string comes from the second clip.
        Assert.Equal(["Hi {who}", "", "Hi {who}"], asked);
    }

    private static (PlotDirector, TextSwitcherTrack, UIText) CaptionPlot()
    {
        var plot = Plot(10);
        var track = plot.director!.PlayableAsset!.CreateTrack<TextSwitcherTrack>("caption");
        var caption = new GameObject("caption").AddComponent<UIText>();
        caption.Value = "default";
        caption.Color = new Color(0f, 0f, 0f, 1f);
        caption.FontSize = 30;
        plot.SetGenericBinding("caption", caption, true);
        return (plot, track, caption);
    }
}
