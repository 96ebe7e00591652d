/*
 * Checks the PlotReference side of a plot (wildcards, translation, the skip button) together with
 * the PlotManager singleton and PlotTool's path names. Most tests put a bare PlotReference on a
 * new object; those that need time to pass take a plot from PlotFixture and advance its loop with
 * Run.
 */
using Engine;
using Game.Plot;

namespace Game.Tests.plot;

public sealed class PlotReferenceTests : PlotFixture
{
    /// <summary>
    /// Keys are replaced one after another on the running result. With A to B added before B to C,
    /// "A" becomes "B" and then "C"; with B to C first, that step finds nothing in "A", and the
    /// later one leaves "B".
    /// </summary>
    [Theory]
    [InlineData(new[] { "A", "B", "B", "C" }, "C")]
    [InlineData(new[] { "B", "C", "A", "B" }, "B")]
    public void Wildcards_apply_in_the_order_their_keys_were_added(string[] pairs, string expected)
    {
        var reference = new GameObject("plot").AddComponent<PlotReference>();
        for (int i = 0; i < pairs.Length; i += 2) reference.RegisterWildcard(pairs[i], pairs[i + 1]);

        Assert.Equal(expected, reference.ReplaceWildcards("A"));
    }

    [Fact]
    public void A_repeated_wildcard_keeps_its_place_and_an_empty_key_is_refused()
    {
        var reference = new GameObject("plot").AddComponent<PlotReference>();
        reference.RegisterWildcard("A", "x");
        reference.RegisterWildcard("B", "C");
        // Registering A again replaces its value but not its turn: A gives B, then B gives C. Had
        // A moved behind B, the result would be "B".
        reference.RegisterWildcard("A", "B");

        Assert.Equal("C", reference.ReplaceWildcards("A"));
        Assert.Throws<ArgumentException>(() => reference.RegisterWildcard("", "x"));
        // Writing to the dictionary directly bypasses the check in RegisterWildcard, so
        // ReplaceWildcards has to refuse the empty key itself, with another exception type.
        reference.wildcards[""] = "x";
        Assert.Throws<InvalidOperationException>(() => reference.ReplaceWildcards("A"));
    }

    [Fact]
    public void Translate_hands_the_translator_line_feeds_only_and_without_one_keeps_the_text()
    {
        var reference = new GameObject("plot").AddComponent<PlotReference>();
        Assert.Equal("a\r\nb", reference.Translate(5, "a\r\nb"));

        var asked = new List<(int, string)>();
        reference.RegisterTranslator((id, text) =>
        {
            asked.Add((id, text));
            return text.ToUpperInvariant();
        });

        Assert.Equal("A\nB", reference.Translate(5, "a\r\nb"));
        // The list also shows that one Translate call asks the translator once.
        Assert.Equal([(5, "a\nb")], asked);
    }

    [Fact]
    public void Registering_a_translator_translates_the_static_texts_inactive_ones_included()
    {
        var plot = new GameObject("plot");
        var reference = plot.AddComponent<PlotReference>();
        var hidden = new GameObject("hidden");
        hidden.Transform.SetParent(plot.Transform);
        var text = hidden.AddComponent<UIStaticText>();
        text.Value = "hello";
        hidden.SetActive(false);

        // A null translator is accepted and leaves the texts as they are.
        reference.RegisterTranslator(null);
        Assert.Equal("hello", text.Value);
        var ids = new List<int>();
        reference.RegisterTranslator((id, t) =>
        {
            ids.Add(id);
            return "[" + t + "]";
        });

        Assert.Equal("[hello]", text.Value);
        Assert.Equal([0], ids);
    }

    [Fact]
    public void The_skip_progress_is_the_share_of_the_timeline_played_or_minus_one_without_a_plot()
    {
        var plot = Plot(12, "Player");
        var button = new GameObject("skip").AddComponent<UIButton>();
        plot.reference!.skipButton = button;
        var heard = new List<float>();
        Assert.True(plot.reference.RegisterPressSkipButton(heard.Add));
        Assert.True(plot.reference.RegisterPressSkipButton(p => heard.Add(p * 10)));
        plot.Play(false);
        // Three seconds are twelve ticks of 0.25 s, and 3 of 12 seconds is a share of 0.25. The
        // second callback multiplies by ten, hence 2.5; both are kept and run in the order they
        // were registered.
        Run(3);
        button.OnClick.Invoke();
        Assert.Equal([0.25f, 2.5f], heard);

        var lone = new GameObject("lone").AddComponent<PlotReference>();
        // Without a skip button there is nothing to listen to, so registration reports false.
        Assert.False(lone.RegisterPressSkipButton(heard.Add));
        lone.skipButton = button;
        heard.Clear();
        plot.RegisterOnSkip((_, _, _) => { });
        lone.RegisterPressSkipButton(heard.Add);
        button.OnClick.Invoke();
        // The single entry shows that the refused callback left nothing behind and that the plot's
        // two callbacks are not heard at this press.
        Assert.Equal([-1f], heard);
    }

    [Fact]
    public void The_manager_is_made_once_and_again_after_it_was_destroyed()
    {
        var first = PlotManager.Instance;
        Assert.Same(first, PlotManager.Instance);
        Assert.Equal("PlotManager", first.GameObject.Name);

        var timeline = Plot(4, "Player").director!;
        timeline.Play();
        first.PauseTimeline(timeline);
        Assert.Same(timeline, first.activeDirector);
        Assert.Equal(Engine.Timeline.PlayState.Paused, timeline.State);

        Engine.Object.DestroyImmediate(first.GameObject);
        // Reads the field because the Instance property would make a new manager. Destroying the
        // object must have set the field itself to null.
        Assert.Null(PlotManager.instance);
        Assert.NotSame(first, PlotManager.Instance);
    }

    [Fact]
    public void The_full_name_is_the_path_from_the_root()
    {
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.Transform.SetParent(root.Transform);
        var leaf = new GameObject("Leaf");
        leaf.Transform.SetParent(child.Transform);

        Assert.Equal("Root/Child/Leaf", PlotTool.GetFullName(leaf));
        Assert.Equal("Root", PlotTool.GetFullName(root));
    }
}
