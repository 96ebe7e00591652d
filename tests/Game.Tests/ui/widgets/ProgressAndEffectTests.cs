/*
 * Checks progress bars, the refine bar and UIEffect against an engine loop that moves only when a
 * test runs frames or ticks. The constructor ties tweens to that loop, and the helpers Bar and
 * Effect build widgets inactive, fill in their references and then wake them. Tests set a value or
 * call an operation, advance the loop and read back the slider, label, fill or child states.
 * Several results appear a frame after the call, so the number of ticks between steps is part of
 * what is checked.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;

namespace Game.Tests.ui.widgets;

public sealed class ProgressAndEffectTests : IDisposable
{
    private readonly UiHarness _ui = new();

    /// <summary>
    /// Tweens must be attached before a test animates anything, since the glides and delayed starts
    /// below advance through this harness's loop.
    /// </summary>
    public ProgressAndEffectTests() => TweenManager.Attach(_ui.Loop);

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Passing false to SetParent keeps the local values, so the size set just before is not
    /// adjusted to the parent's placement.
    /// </summary>
    private GameObject Child(string name, Transform parent, Vector2 size)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>().SizeDelta = size;
        go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>
    /// Builds a 400 by 40 bar with fill and label. The object stays inactive until its references
    /// are set, so that waking already finds them; beforeWaking is the place for anything else that
    /// must exist by then, such as a trailing fill. Pass ui when the bar belongs to another harness
    /// than the test's own.
    /// </summary>
    private (T Bar, Slider Slider, Text Label) Bar<T>(Action<T>? beforeWaking = null, UiHarness? ui = null) where T : UIProgressbar, new()
    {
        var go = Child("UIProgressbar_exp", (ui ?? _ui).Canvas.Transform, new Vector2(400, 40));
        go.SetActive(false);
        var slider = go.AddComponent<Slider>();
        slider.FillRect = Child("fill", go.Transform, new Vector2(400, 40)).AddComponent<Image>().RectTransform;
        var label = Child("Text_label", go.Transform, new Vector2(100, 40)).AddComponent<Text>();
        var bar = go.AddComponent<T>();
        bar.label = label;
        beforeWaking?.Invoke(bar);
        go.SetActive(true);
        return (bar, slider, label);
    }

    /// <summary>
    /// Builds a 200 by 50 effect. Its children and playOnStart are set while the object is
    /// inactive, so waking sees the final setup and does not start playing unasked.
    /// </summary>
    private UIEffect Effect(Transform parent, int children, bool playOnStart)
    {
        var go = Child("UIEffect_glow", parent, new Vector2(200, 50));
        go.SetActive(false);
        for (var i = 0; i < children; i++) Child("part" + i, go.Transform, Vector2.One);
        var effect = go.AddComponent<UIEffect>();
        effect.playOnStart = playOnStart;
        go.SetActive(true);
        return effect;
    }

    [Theory]
    [InlineData(0.004f, "1%")]
    [InlineData(0.5f, "50%")]
    [InlineData(1.2f, "100%")]
    public void Percent_labels_round_up_and_clamp(float value, string label)
    {
        // A share of 0.004 is 0.4 percent and shows as 1%, so a bar with any progress at all does
        // not read as empty; 1.2 is held at 100%.
        var (bar, _, text) = Bar<UIProgressbar>();
        bar.value = value;
        Assert.Equal(label, text.Value);
    }

    [Fact]
    public void A_filling_bar_shows_longer_labels_in_the_storage_it_was_laid_out_with_as_it_loaded()
    {
        // on a thread of its own, whose per-thread pools start empty as the game's main thread's do: what the tests
        // before this one left in them decides otherwise what a first layout finds there
        long[] beyondTheMesh = UiHarness.OnThreadOfItsOwn(ui =>
        {
            // This thread has its own harness, so its loop needs the attachment the constructor
            // made for the other one.
            TweenManager.Attach(ui.Loop);
            // another bar filled first: the digits' glyphs, the slider's events and the thread's pools are there
            var (warm, _, _) = Bar<UIProgressbar>(ui: ui);
            var values = new[] { 0.05f, 0.1f, 0.55f, 1f };
            foreach (var value in values)
            {
                warm.value = value;
                ui.Frames(1);
            }
            // Makes a new bar, lays it out with the two-character text "0%" and then measures each
            // value in rising order, so every result is the cost of the first longer text in that
            // bar. The checks at its end make sure the label really reached four characters.
            long[] Fill()
            {
                var (bar, _, text) = Bar<UIProgressbar>(ui: ui);
                bar.value = 0f;
                ui.Frames(2);
                Assert.Equal("0%", text.Value);
                long Frame(float value)
                {
                    // after a full collection, as a busy test run has them at any moment
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                    // Measures the assignment and the frame after it together, because the label
                    // is laid out in the frame and not only when the value is set.
                    var allocated = ThreadAllocation.Of(() =>
                    {
                        bar.value = value;
                        ui.Frames(1);
                    });
                    // what may be left is the mesh's own arrays, as long as its vertices, made when their count outgrows them
                    var vertices = text.Mesh.VertexCount;
                    // Subtracts an allowance for the mesh arrays: 24 bytes a vertex, 24 more for
                    // every four vertices, and a fixed 128. For the 16 vertices of "100%" that is
                    // 384 + 96 + 128 = 608 bytes. The allowance is taken off even when the arrays
                    // were not remade, so the result can be negative.
                    return allocated - (vertices * (12 + 4 + 8) + vertices / 4 * 6 * 4 + 4 * 24 + 32);
                }
                var frames = values.Select(Frame).ToArray();
                Assert.Equal("100%", text.Value);
                // Four characters at four vertices each; another count would make the allowance
                // above wrong for this text.
                Assert.Equal(16, text.Mesh.VertexCount);
                return frames;
            }

            // the label's first two-, three- and four-character texts, in three new bars: laying out a longer text
            // the first time it shows cost 1.2 kilobytes more than the mesh in each bar, where a one-off of a busy
            // test process lands in one of them
            var bars = new[] { Fill(), Fill(), Fill() };
            // Takes the smallest result of the three bars for each value. A one-off allocation in
            // one bar drops out, while a cost that every new bar pays remains in all three and is
            // still caught.
            return values.Select((_, i) => bars.Min(frames => frames[i])).ToArray();
        });

        Assert.Equal(4, beyondTheMesh.Length);
        // The lower end is open because a frame that reuses its mesh arrays comes out negative;
        // only the excess over the allowance is limited, to 512 bytes.
        Assert.All(beyondTheMesh, bytes => Assert.InRange(bytes, long.MinValue, 512));
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void A_value_that_is_no_number_is_taken_as_an_empty_or_full_bar(float value, float taken)
    {
        foreach (var (bar, slider, text) in new (UIProgressbar, Slider, Text)[] { Bar<UIProgressbar>(), Bar<UIAnimProgressbar>() })
        {
            // Starting from half full shows that the odd value is really taken: a bar that merely
            // ignored it would stay at 0.5 and fail.
            bar.value = 0.5f;
            bar.value = value;
            Assert.Equal(taken, bar.value);
            Assert.True(float.IsFinite(slider.Value));
            Assert.Equal(taken == 0f ? "0%" : "100%", text.Value);
        }
    }

    [Fact]
    public void Steps_snap_below_one_and_a_bad_label_format_is_logged_not_thrown()
    {
        var (bar, slider, text) = Bar<UIProgressbar>();
        (bar.stepType, bar.stepValue) = (UIProgressbar.StepType.Step, 0.25f);
        // With steps of 0.25, 0.6 holds two whole steps, so the slider stands at 0.5.
        bar.value = 0.6f;
        Assert.Equal(0.5f, slider.Value, 4);
        bar.value = 0f;
        // In step mode an empty bar leaves the slider at 0.001, not at exactly zero.
        Assert.Equal(0.001f, slider.Value, 4);

        var log = new LogScope();
        using (log)
        {
            (bar.labelType, bar.labelFormat) = (UIProgressbar.LabelType.Format, "{0:F1} of {1}");
            // Written straight into the label, so that the check after the log scope can tell an
            // untouched text from one that was cleared or half formatted.
            text.Value = "kept";
            bar.value = 0.75f;
        }
        Assert.Equal("kept", text.Value);
        Assert.Contains(log.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Message), e => e.Contains("Label format", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_value_plays_no_effect_and_an_animated_increase_starts_a_frame_later()
    {
        var (bar, slider, _) = Bar<UIProgressbar>();
        var effect = Effect(_ui.Canvas.Transform, 1, playOnStart: false);
        var plays = 0;
        effect.onEffectPlay.AddListener(() => plays++);
        bar.uiEffect = effect;
        // A fresh bar's first value counts as its starting state: going to 0.2 plays nothing. The
        // drop to 0.1 plays nothing either, and only the later rise back to 0.2 does.
        bar.value = 0.2f;
        Assert.Equal(0, plays);
        bar.value = 0.1f;
        Assert.Equal(0, plays);
        bar.value = 0.2f;
        Assert.Equal(1, plays);

        bar.bAnim = true;
        bar.value = 0.8f;
        // With bAnim on, the property gives the target at once while the slider follows. After one
        // tick the slider still shows 0.2; about a quarter second later it is part way, and 40
        // more ticks bring it to 0.8.
        Assert.Equal(0.8f, bar.value);
        _ui.Loop.Tick(0.01f);
        Assert.Equal(0.2f, slider.Value, 3);
        for (var i = 0; i < 25; i++) _ui.Loop.Tick(0.01f);
        Assert.InRange(slider.Value, 0.4f, 0.65f);
        for (var i = 0; i < 40; i++) _ui.Loop.Tick(0.01f);
        Assert.Equal(0.8f, slider.Value, 3);
        // One play was counted before the animation, so more than two means that the animated rise
        // played the effect at least twice.
        Assert.True(plays > 2);
    }

    [Fact]
    public void The_trailing_fill_glides_after_a_drop_unless_set_directly()
    {
        Image? trail = null;
        // The trailing fill is handed over before waking and kept in a local, since the returned
        // tuple does not include it.
        var (bar, slider, _) = Bar<UIAnimProgressbar>(b => b.animFill = (trail = Child("trail", b.Transform, new Vector2(400, 40)).AddComponent<Image>()).RectTransform);
        // Fills both images without a glide, so the drop to 0.6 starts from a known full bar. The
        // slider then falls at once, while the trail is still between the two values after three
        // frames.
        bar.SetValueDirect(1f);
        bar.value = 0.6f;
        Assert.Equal(0.6f, slider.Value, 3);
        _ui.Frames(3);
        Assert.InRange(trail!.FillAmount, 0.61f, 0.99f);
        _ui.Frames(240);
        Assert.Equal(0.6f, trail.FillAmount, 2);

        bar.SetValueDirect(0.3f);
        // Read without running a frame, which shows that the direct call moves slider and trail
        // together and leaves no glide going.
        Assert.Equal((0.3f, 0.3f), (MathF.Round(slider.Value, 3), MathF.Round(trail.FillAmount, 3)));
    }

    [Fact]
    public void The_refine_bar_scales_marks_colours_and_places_its_effects_as_fractions()
    {
        var (bar, slider, _) = Bar<UIProgressbar>();
        var refine = bar.GameObject.AddComponent<UIRefineBar>();
        refine.LowerBound = Child("lower", bar.Transform, new Vector2(4, 40)).AddComponent<Image>();
        refine.UpperBound = Child("upper", bar.Transform, new Vector2(4, 40)).AddComponent<Image>();
        refine.Crit = Effect(bar.Transform, 1, false);
        refine.SuperCrit = Effect(bar.Transform, 1, false);
        refine.ReachArea = Effect(bar.Transform, 1, false);
        var played = new List<string>();
        refine.Crit.onEffectPlay.AddListener(() => played.Add("crit"));
        refine.SuperCrit.onEffectPlay.AddListener(() => played.Add("super"));
        refine.ReachArea.onEffectPlay.AddListener(() => played.Add("reach"));

        // The marks are fractions of the last maximum: 30 / 200 and 70 / 200 of the 400 wide bar
        // give 60 and 140. The bar itself is scaled by 100 / 200 = 0.5 and filled to 50 / 100 =
        // 0.5. The value 50 lies between the bounds and takes the second colour, and its effect
        // sits at 50 / 200 of the width, which is 100.
        refine.InitData(50, 30, 70, 100, 200, "#ff0000", "#00ff00", "#0000ff", 12);
        Assert.Equal(0.5f, bar.Transform.LocalScale.X, 4);
        Assert.Equal(0.15f * 400, refine.LowerBound.RectTransform.AnchoredPosition.X, 3);
        Assert.Equal(0.35f * 400, refine.UpperBound.RectTransform.AnchoredPosition.X, 3);
        Assert.Equal(0.5f, slider.Value, 4);
        Assert.Equal(new Color(0, 1, 0, 1), slider.FillRect!.GetComponent<Image>()!.Color);
        Assert.Equal(["super", "reach"], played);
        Assert.Equal(0.25f * 400, refine.SuperCrit.RectTransform.AnchoredPosition.X, 3);

        // The value 100 is above the upper bound of 70 and so picks the third colour; as that text
        // is no colour, the fill becomes fully transparent black.
        refine.InitData(100, 30, 70, 200, 200, "#ff0000", "#00ff00", "bad", 0);
        Assert.Equal(0.5f, slider.Value, 4);
        Assert.Equal(new Color(0, 0, 0, 0), slider.FillRect!.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void An_effect_activates_its_children_a_frame_after_play_and_a_stop_in_that_frame_wins()
    {
        var effect = Effect(_ui.Canvas.Transform, 3, playOnStart: false);
        var children = effect.Transform.Children.Select(c => c.GameObject).ToArray();
        Assert.All(children, c => Assert.False(c.ActiveSelf));
        // Play only asks for the start: the children are still off right after the call and come
        // on as frames run.
        effect.Play(false);
        Assert.All(children, c => Assert.False(c.ActiveSelf));
        _ui.Frames(2);
        Assert.All(children, c => Assert.True(c.ActiveSelf));

        effect.Play(true);
        // Stop comes before any frame has run, so it must also cancel the start that is still
        // waiting, or the children would come back on in the next frames.
        effect.Stop();
        _ui.Frames(2);
        Assert.All(children, c => Assert.False(c.ActiveSelf));
    }

    [Fact]
    public void A_timed_effect_finishes_once_after_its_time()
    {
        var effect = Effect(_ui.Canvas.Transform, 1, playOnStart: false);
        effect.maxPlayTime = 2f;
        var finishes = 0;
        effect.finishEvent.AddListener(() => finishes++);
        effect.Play(true);
        // 199 ticks of 0.01 make 1.99 seconds, just short of the two allowed. The next hundred go
        // well past the end, which would reveal a second finish.
        for (var i = 0; i < 199; i++) _ui.Loop.Tick(0.01f);
        Assert.Equal(0, finishes);
        for (var i = 0; i < 100; i++) _ui.Loop.Tick(0.01f);
        Assert.Equal(1, finishes);
        Assert.False(effect.IsEffectPlaying);
    }

    [Fact]
    public void Nested_renderers_are_lifted_above_their_canvas_in_order_and_children_scale_to_the_widget()
    {
        var canvasObject = Child("Canvas_top", _ui.Canvas.Transform, new Vector2(100, 100));
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = 100;
        var nested = new GameObject("effect");
        nested.Transform.SetParent(canvasObject.Transform, false);
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.Transform.SetParent(nested.Transform, false);
        b.Transform.SetParent(nested.Transform, false);
        (a.SortingOrder, b.SortingOrder) = (5, 7);
        // The renderers move above the canvas's 100 but keep their distance: 5 becomes 101 and 7
        // becomes 103, so what was drawn on top stays on top.
        UIEffect.GenerateCanvasSortingOrder(nested);
        Assert.Equal((101, 103), (a.SortingOrder, b.SortingOrder));

        var go = Child("UIEffect_scaled", _ui.Canvas.Transform, new Vector2(200, 50));
        go.SetActive(false);
        var part = Child("part", go.Transform, Vector2.One);
        go.AddComponent<UIEffect>().scaleParticle = true;
        go.SetActive(true);
        // The 200 by 50 widget gives its child a scale of 2 by 0.5, a hundredth of its size on
        // each axis, with depth left at 1.
        Assert.Equal(new Vector3(2, 0.5f, 1), part.Transform.LocalScale);
    }

    [Fact]
    public void In_particle_mode_the_active_systems_below_are_played_paused_and_stopped()
    {
        var go = Child("UIEffect_sparks", _ui.Canvas.Transform, new Vector2(100, 100));
        go.SetActive(false);
        var live = Child("live", go.Transform, Vector2.One).AddComponent<ParticleSystem>();
        var idle = Child("idle", go.Transform, Vector2.One);
        var hidden = idle.AddComponent<ParticleSystem>();
        // Switched off before the widget wakes, so this system is neither collected in
        // particleSystems nor played.
        idle.SetActive(false);
        var effect = go.AddComponent<UIEffect>();
        (effect.playMode, effect.playOnStart) = (UIEffect.PlayModeType.ParticleSystem, false);
        go.SetActive(true);

        effect.Play(true);
        Assert.Equal([live], effect.particleSystems);
        Assert.True(live.IsPlaying);
        Assert.False(hidden.IsPlaying);

        effect.Pause();
        Assert.True(live.IsPaused);
        // Playing after a pause sets the paused system going again.
        effect.Play(false);
        Assert.True(live.IsPlaying);
        effect.Stop();
        Assert.False(live.IsEmitting);
        Assert.False(effect.IsEffectPlaying);
    }

    [Fact]
    public void In_effect_mode_the_effects_below_are_played_again_and_stopped_by_their_own_operations()
    {
        var go = Child("UIEffect_burst", _ui.Canvas.Transform, new Vector2(200, 50));
        go.SetActive(false);
        var spark = Child("spark", go.Transform, Vector2.One);
        var part = Child("part", spark.Transform, Vector2.One);
        var effect = spark.AddComponent<GameCommon.Res.EffectBehaviour>();
        var widget = go.AddComponent<UIEffect>();
        widget.playMode = UIEffect.PlayModeType.EffectBehaviour;
        widget.playOnStart = false;
        go.SetActive(true);
        Assert.Equal([effect], widget.effectBehaviours);
        Assert.False(spark.ActiveSelf);

        // Switched off by hand to show that playing turns on the objects below the effect too, not
        // just the object that carries it.
        part.SetActive(false);
        widget.Play(false);
        Assert.True(spark.ActiveSelf);
        Assert.True(part.ActiveSelf);
        // In this mode a pause hides the effect's object just as a stop does, unlike particle
        // mode, where the system is left paused.
        widget.Pause();
        Assert.False(spark.ActiveSelf);
        widget.Play(true);
        widget.Stop();
        Assert.False(spark.ActiveSelf);
    }
}
