/*
 * Runs the timed effect components frame by frame on an EngineLoop and checks when objects appear,
 * hide, spawn, fade or start to play. Many tests build a small hierarchy under an inactive root,
 * add the component, set its fields and only then activate the root, because activation is what
 * starts the effect. Time moves only through _loop.Tick, either directly or through RunTo. The
 * disc and fade tests need no frames: they call the component's calculation directly and compare
 * its result.
 */
using Engine;
using Game.Tests.Util;

namespace Game.Tests.terrain.effects;

[Collection(EngineLoopCollection.Name)]
public sealed class TimedEffectTests
{
    private readonly EngineLoop _loop = new(() => 0d);

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// The target is an absolute Time.TimeSinceStart, not a duration, so callers add the moment
    /// they start from. Stopping 1e-4 short of it keeps rounding in the summed 0.05 steps from
    /// costing an extra frame: a clock at 0.49999 counts as 0.5. A target already reached runs no
    /// frame. The callback runs after the tick and so sees the finished frame.
    /// </summary>
    private void RunTo(float seconds, Action? eachFrame = null)
    {
        while (Time.TimeSinceStart < seconds - 1e-4f)
        {
            _loop.Tick(0.05f);
            eachFrame?.Invoke();
        }
    }

    [Fact]
    public void Delay_show_shows_each_object_after_its_own_delay()
    {
        var root = new GameObject("fx");
        root.SetActive(false);
        var parts = new[] { Child(root, "a"), Child(root, "b"), Child(root, "c") };
        var show = root.AddComponent<tp_ObjDelayShow>();
        show.DelayTransforms = parts.Select(p => p.Transform).ToArray();
        // The times are in milliseconds, so 500 holds "b" back for half a second. There are two
        // times for three parts: "c" has none and is expected in the first frame, like "a" with
        // its 0.
        show.m_DelayTimes = [0f, 500f];
        // A frame before activation separates the enabling moment from the loop's start, so the
        // delays are checked against enabledAt and not against time zero.
        _loop.Tick(0.05f);
        var enabledAt = Time.TimeSinceStart;
        root.SetActive(true);
        // Activation itself hides the parts, before a frame has run.
        Assert.All(parts, p => Assert.False(p.ActiveSelf));
        _loop.Tick(0.05f);
        Assert.Equal([true, false, true], parts.Select(p => p.ActiveSelf));
        RunTo(enabledAt + 0.45f);
        Assert.False(parts[1].ActiveSelf);
        RunTo(enabledAt + 0.5f);
        Assert.True(parts[1].ActiveSelf);
        // ActiveSelf is a child's own flag and does not follow its parent, so the check below
        // passes only if the component hid each part again.
        root.SetActive(false);
        Assert.All(parts, p => Assert.False(p.ActiveSelf));
    }

    [Fact]
    public void Delay_hide_with_no_time_hides_in_the_first_frame()
    {
        var go = new GameObject("fx");
        go.AddComponent<tp_ObjDelayHide>();
        // Adding the component changes nothing yet; the hiding comes with the first frame, even
        // when the delay is left at its default.
        Assert.True(go.ActiveSelf);
        _loop.Tick(0.05f);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void Random_show_needs_two_entries_and_never_repeats_one()
    {
        var single = new GameObject("one");
        var only = Child(single, "only");
        single.SetActive(false);
        // With a single entry there is nothing to switch to, so the object must still be active
        // after 1 s, ten times its duration.
        single.AddComponent<t_ObjectRandomShow>().EffectObject = [new() { gameObject = only, duration = 0.1f }];
        single.SetActive(true);
        RunTo(1f);
        Assert.True(only.ActiveSelf);

        var root = new GameObject("many");
        root.SetActive(false);
        var entries = Enumerable.Range(0, 3).Select(i => Child(root, "e" + i)).ToArray();
        var random = root.AddComponent<t_ObjectRandomShow>();
        random.EffectObject = entries.Select(e => new t_ObjectRandomShow.ObjectInfo { gameObject = e, duration = 0.1f }).ToArray();
        root.SetActive(true);
        var shown = new List<int>();
        RunTo(Time.TimeSinceStart + 3f, () =>
        {
            Assert.Single(entries, e => e.ActiveSelf);
            // The list grows only when the index differs from the last one noted, so its length
            // counts switches and not frames.
            if (shown.Count == 0 || shown[^1] != random.currentIndex) shown.Add(random.currentIndex);
        });
        Assert.True(shown.Count > 5);
    }

    [Fact]
    public void Spawner_places_copies_on_its_interval_and_takes_them_back_after_their_life()
    {
        var root = new GameObject("fx");
        root.SetActive(false);
        var template = Child(root, "template");
        var spawner = root.AddComponent<tp_ObjDelayShowRandom>();
        spawner.EffectTransform = template.Transform;
        // These times are in seconds: the first copy comes at 1 s, the next ones 0.5 s apart, and
        // maxcount ends it after three, which gives 1, 1.5 and 2.
        spawner.delaytime = 1f;
        spawner.interval = 0.5f;
        spawner.maxcount = 3;
        spawner.xlength = 2f;
        _loop.Tick(0.05f);
        var enabledAt = Time.TimeSinceStart;
        root.SetActive(true);
        // Enabling hides the template, which serves only as the source of the copies.
        Assert.False(template.ActiveSelf);
        var births = new List<float>();
        var returns = 0;
        var active = 0;
        RunTo(enabledAt + 4f, () =>
        {
            var now = spawner.activeEffects.Count;
            // Births and returns are read from the change in the active count between two frames.
            // Several returns in one frame therefore count once, and the check below asks only for
            // more than zero.
            if (now > active) births.Add(Time.TimeSinceStart - enabledAt);
            if (now < active) returns++;
            active = now;
        });
        Assert.Equal([1f, 1.5f, 2f], births.Select(b => MathF.Round(b, 2)));
        Assert.Equal(0, active);
        Assert.True(returns > 0);
        // The cache holds all three copies at the end, each inactive, so they were kept for reuse
        // and not destroyed.
        Assert.Equal(3, spawner.CachedEffects.Count);
        Assert.All(spawner.CachedEffects.GetObjects(), c => Assert.False(c.m_Go!.ActiveSelf));
    }

    [Fact]
    public void Disc_copies_go_through_the_slices_in_turn()
    {
        var spawner = new GameObject("fx").AddComponent<tp_ObjDelayShowRandom>();
        spawner.type = 1;
        // For the disc, xlength is the diameter: 4 allows a distance of at most 2 from the centre.
        // Four slices are 90 degrees each, and round 5 falls in slice 1, from 90 to 180.
        spawner.xlength = 4f;
        spawner.slicecount = 4;
        for (var round = 0; round < 20; round++)
        {
            var p = spawner.BirthPosition();
            // Atan2 yields -180 to 180; adding 360 and taking the remainder gives 0 to 360, so -90
            // becomes 270 and belongs to slice 3.
            var angle = (MathF.Atan2(p.Z, p.X) * 180f / MathF.PI + 360f) % 360f;
            var slice = round % 4;
            Assert.InRange(angle, slice * 90f - 0.01f, slice * 90f + 90f);
            Assert.InRange(MathF.Sqrt(p.X * p.X + p.Z * p.Z), 0f, 2f + 1e-4f);
        }
    }

    /// <summary>
    /// The rows sample half strength on the way up, full strength at 1 and 1.5 s, half again at 2.5
    /// s and nothing from 3.5 s on. Full strength is an alpha of 128/255, so a factor of 0.5
    /// expects about 0.251.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(2.5f, 0.5f)]
    [InlineData(3.5f, 0f)]
    [InlineData(5.5f, 0f)]
    [InlineData(6f, 0f)]
    public void Fade_with_the_defaults_rises_holds_falls_and_stays_out(float elapse, float factor)
    {
        var fade = new GameObject("fx").AddComponent<Script_FadeInOut_new>();
        Assert.Equal(factor * 128f / 255f, fade.Alpha(elapse)!.Value, 4);
    }

    [Fact]
    public void Fade_whose_fade_out_starts_before_the_fade_in_ends_changes_nothing()
    {
        var fade = new GameObject("fx").AddComponent<Script_FadeInOut_new>();
        fade.FadeOutStartAt = 0.5f;
        // Null means that the alpha is to be left alone. Without the fade the same moment gives
        // the constant 128/255, and without UseAlpha it is null again.
        Assert.Null(fade.Alpha(0.7f));
        fade.UseFadeInOut = false;
        Assert.Equal(128f / 255f, fade.Alpha(0.7f)!.Value, 4);
        fade.UseAlpha = false;
        Assert.Null(fade.Alpha(0.7f));
    }

    [Fact]
    public void Particle_delay_adds_to_every_start_delay_below_it()
    {
        var template = new GameObject("fx");
        var child = Child(template, "c");
        // The child is inactive, so the delay must also reach systems that are switched off.
        child.SetActive(false);
        child.AddComponent<ParticleSystem>().Main.StartDelay = 0.5f;
        template.AddComponent<ParticleSystem>();
        template.SetActive(false);
        template.AddComponent<ParticleDelay>().DelayTime = 1f;
        // The delay is applied to the copy when it is activated: the root's 0 becomes 1 and the
        // child's 0.5 becomes 1.5. The values are sorted because the order of the systems does not
        // matter.
        var copy = Engine.Object.Instantiate(template);
        copy.SetActive(true);
        var systems = copy.GetComponentsInChildren<ParticleSystem>(true);
        Assert.Equal([1f, 1.5f], systems.Select(s => s.Main.StartDelay.Constant).Order());
    }

    [Fact]
    public void Delayed_play_holds_the_children_back_then_plays_everything_once_from_the_start()
    {
        EffectSimulator.Attach(_loop);
        var root = new GameObject("fx");
        root.SetActive(false);
        var sparks = Child(root, "sparks").AddComponent<ParticleSystem>();
        var controller = new AnimatorController { Name = "fx" };
        // The clip is set to loop on purpose: the component must turn it, the particles and the
        // legacy animation into a single run.
        controller.AddLayer("Base").AddState("spin", new AnimationClip("spin") { WrapMode = WrapMode.Loop });
        var animator = Child(root, "spinner").AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        var legacyClip = new AnimationClip("pulse");
        var legacy = Child(root, "pulse").AddComponent<Animation>();
        legacy.AddClip(legacyClip);
        legacy.Clip = legacyClip;
        root.AddComponent<DelayPlay>();
        root.SetActive(true);

        // The delay is left at its default. The two checks, at 0.95 and 1.1 s, enclose the moment
        // at which the children are released.
        RunTo(0.95f);
        Assert.All(root.Transform.Children, c => Assert.False(c.GameObject.ActiveSelf));
        Assert.False(sparks.IsPlaying);

        RunTo(1.1f);
        Assert.All(root.Transform.Children, c => Assert.True(c.GameObject.ActiveSelf));
        Assert.True(sparks.IsPlaying);
        Assert.False(sparks.Main.Loop);
        Assert.Equal(WrapMode.Once, animator.GetCurrentClip(0)!.WrapMode);
        Assert.Equal(Animator.StringToHash("spin"), animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        Assert.Equal(WrapMode.Once, legacy.WrapMode);
        Assert.True(legacy.IsPlaying());
    }
}
