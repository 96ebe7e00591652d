/*
 * Checks the director that scripts use to drive a plot: finding and binding tracks by name,
 * playing, jumping and skipping, muting sub-tracks, nested plots and late frame callbacks. Plot,
 * Track, Run and Loop come from the base fixture; most tests build a plot with named tracks, act
 * on it, and compare either the bindings on the underlying timeline director or the list of events
 * heard. Where a test uses nested plots it builds the objects itself, because Create wires up the
 * children it finds at that moment.
 */
using Engine;
using Engine.Timeline;
using Game.Plot;

namespace Game.Tests.plot;

public sealed class PlotDirectorTests : PlotFixture
{
    [Fact]
    public void Loose_lookups_match_a_name_start_ignoring_case_but_a_loose_set_keeps_case()
    {
        var plot = Plot(10, "Player", "PlayerWeapon");
        var hero = new GameObject("hero");
        plot.director!.SetGenericBinding(Track(plot, "Player"), hero);

        Assert.Same(hero, plot.GetGenericBinding("player", false));
        // Only PlayerWeapon starts with these letters, and nothing is bound to it yet, so the
        // answer tells whether a track exists and not whether it has a value.
        Assert.True(plot.HasGenericBinding("PLAYERW", false));
        Assert.False(plot.HasGenericBinding("player", true));
        Assert.Null(plot.GetGenericBinding("player", true));

        var sword = new GameObject("sword");
        // No track starts with a lower-case p, so this binds nothing and Player keeps the hero.
        plot.SetGenericBinding("player", sword, false);
        Assert.Same(hero, plot.director.GetGenericBinding(Track(plot, "Player")));
        // With matching case the prefix fits both names, and both tracks receive the sword.
        plot.SetGenericBinding("Player", sword, false);
        Assert.Same(sword, plot.director.GetGenericBinding(Track(plot, "Player")));
        Assert.Same(sword, plot.director.GetGenericBinding(Track(plot, "PlayerWeapon")));
    }

    [Fact]
    public void A_loose_empty_key_finds_and_binds_every_track_and_strict_sets_need_the_exact_name()
    {
        var plot = Plot(10, "Player", "PlayerWeapon");
        var value = new GameObject("value");
        var weapon = new GameObject("weapon");

        // Play is only the start of a name, and a strict set needs the whole of it, so nothing is
        // bound.
        plot.SetGenericBinding("Play", weapon, true);
        Assert.Null(plot.director!.GetGenericBinding(Track(plot, "PlayerWeapon")));
        plot.SetGenericBinding("PlayerWeapon", weapon, true);
        Assert.Same(weapon, plot.GetGenericBinding("PlayerWeapon", true));

        // what the loose lookup finds, the loose set binds: every name starts with the empty key
        Assert.True(plot.HasGenericBinding("", false));
        plot.SetGenericBinding("", value, false);
        Assert.Same(value, plot.director.GetGenericBinding(Track(plot, "Player")));
        Assert.Same(value, plot.director.GetGenericBinding(Track(plot, "PlayerWeapon")));
        Assert.Same(value, plot.GetGenericBinding("", false));
    }

    [Fact]
    public void Binding_and_playing_without_a_timeline_fail_and_check_validate_says_so()
    {
        var plot = PlotDirector.Create(new GameObject("empty"));
        Assert.False(plot.CheckValidate());
        // Without a timeline a lookup throws instead of answering false, so callers can ask
        // CheckValidate first.
        Assert.Throws<InvalidOperationException>(() => plot.HasGenericBinding("x", true));
        // Taking the director away altogether leaves nothing to play or jump with, and both calls
        // must throw.
        plot.director = null;
        Assert.Throws<InvalidOperationException>(() => plot.Play(false));
        Assert.Throws<InvalidOperationException>(() => plot.JumpToTime(1, 1));
    }

    [Fact]
    public void Jump_to_time_reports_the_current_time_and_duration_not_its_arguments()
    {
        var plot = Plot(40, "Player");
        var heard = new List<(PlotDirector, float, float)>();
        plot.RegisterOnJump((p, t, d) => heard.Add((p, t, d)));
        plot.Play(false);
        Run(5);

        // The arguments 12 and 3 do not reach the listener; it hears the 5 seconds played so far
        // and the plot's duration of 40.
        plot.JumpToTime(12, 3);

        Assert.Equal([(plot, 5f, 40f)], heard);
    }

    [Fact]
    public void Play_state_events_follow_the_timeline_and_a_new_registration_replaces_the_old()
    {
        var plot = Plot(2, "Player");
        var heard = new List<string>();
        plot.RegisterOnPlayed(_ => heard.Add("first"));
        // Replaces the listener above, so the word first must not turn up in the list.
        plot.RegisterOnPlayed(p => heard.Add(p == plot ? "played" : "other"));
        plot.RegisterOnPaused(_ => heard.Add("paused"));
        plot.RegisterOnStopped(_ => heard.Add("stopped"));

        plot.Play(false);
        plot.Pause();
        plot.Play(false);
        // Passing true while playing restarts the timeline, so a stop is heard before the last
        // start.
        plot.Play(true);

        Assert.Equal(["played", "paused", "played", "stopped", "played"], heard);
    }

    [Fact]
    public void The_skip_button_raises_the_skip_event_in_place_of_its_other_listeners()
    {
        var plot = Plot(20, "Player");
        var button = new GameObject("skip").AddComponent<UIButton>();
        var earlier = new List<float>();
        // The plot has no skip button yet, so registering reports false.
        Assert.False(plot.RegisterOnSkip((_, _, _) => { }));

        plot.reference!.skipButton = button;
        plot.reference.RegisterPressSkipButton(earlier.Add);
        var heard = new List<(PlotDirector, float, float)>();
        // Registering for the skip clears the button's earlier listeners, which is why the one
        // above hears nothing.
        Assert.True(plot.RegisterOnSkip((p, t, d) => heard.Add((p, t, d))));
        plot.Play(false);
        Run(8);
        button.OnClick.Invoke();
        // Another second takes the timeline from 8 to 9, so the press neither stopped nor moved
        // it.
        Run(1);

        Assert.Equal([(plot, 8f, 20f)], heard);
        Assert.Empty(earlier);
        Assert.Equal(9d, plot.director!.Time, 3);
    }

    [Theory]
    [InlineData("", new[] { false, false, false })]
    [InlineData("Boy", new[] { false, true, true })]
    public void Muting_sub_tracks_keeps_those_whose_names_contain_the_text(string except, bool[] muted)
    {
        var plot = Plot(10, "Actors");
        var parent = Track(plot, "Actors");
        // The tracks start out muted, so the call must also unmute the ones it keeps, not merely
        // leave them alone.
        foreach (var name in new[] { "Boy_walk", "Girl_walk", "boy_run" }) parent.CreateChildTrack<PlainTrack>(name).Muted = true;

        plot.MuteSubTracksExcept("Actors", except);

        Assert.Equal(muted, parent.GetChildTracks().Select(t => t.Muted));
        // Unmuting goes by contained text too: both walk tracks are opened, while boy_run keeps
        // the state it had.
        plot.UnMuteSubTrack("Actors", "walk");
        Assert.Equal([false, false, muted[2]], parent.GetChildTracks().Select(t => t.Muted));
    }

    [Fact]
    public void A_nested_plot_gets_its_own_wired_director_listed_among_the_children()
    {
        var root = new GameObject("plot");
        var nested = new GameObject("nested");
        nested.Transform.SetParent(root.Transform);
        var nestedTimeline = nested.AddComponent<PlayableDirector>();
        var nestedReference = nested.AddComponent<PlotReference>();
        // An inactive nested plot must still be found among the children.
        nested.SetActive(false);

        var plot = PlotDirector.Create(root);

        var child = Assert.Single(plot.children);
        Assert.Same(nested, child.GameObject);
        Assert.Same(nestedReference, child.reference);
        Assert.Same(nestedTimeline, child.director);
        // A second call on the same object returns the existing director instead of adding
        // another.
        Assert.Same(plot, PlotDirector.Create(root));
    }

    [Fact]
    public void A_nested_plot_raises_its_own_played_paused_and_stopped_events()
    {
        var root = new GameObject("plot");
        root.AddComponent<PlayableDirector>().PlayOnAwake = false;
        var nested = new GameObject("nested");
        nested.Transform.SetParent(root.Transform);
        var nestedTimeline = nested.AddComponent<PlayableDirector>();
        // Otherwise the timeline could start by itself, outside the order of events checked below.
        nestedTimeline.PlayOnAwake = false;
        nestedTimeline.PlayableAsset = new TimelineAsset { FixedDuration = 1 };
        nested.AddComponent<PlotReference>();

        var child = Assert.Single(PlotDirector.Create(root).children);
        var heard = new List<string>();
        child.RegisterOnPlayed(p => heard.Add("played " + p.Name));
        child.RegisterOnPaused(p => heard.Add("paused " + p.Name));
        child.RegisterOnStopped(p => heard.Add("stopped " + p.Name));
        child.Play(false);
        Run(0.25);
        child.Pause();
        child.Play(false);
        // The timeline lasts 1 second and 0.25 was already played, so this runs past its end and
        // raises the stop without a call from the test.
        Run(1.5);

        Assert.Equal(["played nested", "paused nested", "played nested", "stopped nested"], heard);
    }

    [Fact]
    public void Bad_sample_times_are_refused_and_a_missing_child_path_finds_nothing()
    {
        var plot = Plot(10, "Player");
        plot.Sample(4f);
        foreach (var bad in new[] { float.NaN, -5f, float.PositiveInfinity })
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => plot.Sample(bad));
            // A refused time must leave the position at the 4 seconds sampled before.
            Assert.Equal(4d, plot.director!.Time, 5);
        }
        Assert.Null(plot.GetChildComponent(null));
        Assert.Null(plot.GetChildComponent(typeof(Transform), null));
        Assert.Null(plot.GetChildComponent("no/such/child"));
    }

    [Fact]
    public void Late_frame_callbacks_run_once_a_frame_and_a_repeat_stays_one_entry()
    {
        var plot = Plot(10, "Player");
        int calls = 0;
        var counter = new Counter(() => calls++);
        plot.AddLateUpdate(counter.Tick);
        // Each use of the method name makes a new delegate, equal to the first but not the same
        // object. Both the check for repeats and the removal below therefore have to compare by
        // equality.
        plot.AddLateUpdate(counter.Tick);
        Loop.Tick(0.25f);
        Assert.Equal(1, calls);
        plot.RemoveLateUpdate(counter.Tick);
        Loop.Tick(0.25f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Child_components_are_found_by_path_below_the_plot()
    {
        var plot = Plot(10, "Player");
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(plot.Transform);
        var label = new GameObject("Label");
        label.Transform.SetParent(panel.Transform);
        var button = label.AddComponent<UIButton>();

        Assert.Same(button, plot.GetChildComponent(typeof(UIButton), "Panel/Label"));
        // Without a type the lookup returns the transform found at the path.
        Assert.Same(label.Transform, plot.GetChildComponent("Panel/Label"));
        Assert.Null(plot.GetChildComponent("Panel/Missing"));
    }

    /// <summary>
    /// Gives the callbacks a named method on one instance, so separate conversions compare equal,
    /// as lambdas written out twice would not.
    /// </summary>
    private sealed class Counter(Action action)
    {
        public void Tick() => action();
    }
}
