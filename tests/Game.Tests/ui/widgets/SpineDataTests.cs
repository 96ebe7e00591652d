/*
 * Checks how SpineData turns starts and completions of skeleton animations into the events of its
 * authored entries. The tests share _loop and _raised: Entry makes an entry whose event appends a
 * text to _raised, and Waking adds the component while its object is inactive, so that the entries
 * are in place when it wakes. A test then sets animations or ticks the loop and compares _raised
 * with the expected order. SkeletonSystem is attached to the loop in the constructor, before a
 * test makes its graphic.
 */
using Engine;
using Engine.Events;
using Engine.Skeleton2D;
using Engine.UI;

namespace Game.Tests.ui.widgets;

public sealed class SpineDataTests
{
    private readonly EngineLoop _loop = new(() => 0d);
    private readonly List<string> _raised = [];

    public SpineDataTests() => SkeletonSystem.Attach(_loop);

    private SpineAnimData Entry(string name, string said)
    {
        var entry = new SpineAnimData { name = name };
        entry.ent.AddListener(() => _raised.Add(said));
        return entry;
    }

    [Fact]
    public void The_first_entry_of_a_name_wins_and_starts_raise_their_events()
    {
        var graphic = TwoBoneSkeleton.Graphic(TwoBoneSkeleton.Make(), startingAnimation: "idle");
        var spine = Waking(graphic.GameObject, s => s.startAnimDatas.AddRange([Entry("idle", "first idle"), Entry("idle", "second idle"), Entry("jump", "jump")]));
        _loop.Tick(0.1f);
        Assert.Equal(["first idle"], _raised);
        // No tick lies between this call and the next check, so the start event has to be raised
        // inside SetAnimation.
        graphic.AnimationState!.SetAnimation(0, "jump", false);
        Assert.Equal(["first idle", "jump"], _raised);
        Assert.Same(graphic, spine.skeletonGraphic);
    }

    [Theory]
    [InlineData(false, new[] { "idle done", "idle done", "jump done" })]
    [InlineData(true, new[] { "idle done", "idle done" })]
    public void Completions_raise_their_events_and_with_loop_complete_only_those_of_looping_entries(bool loopComplete, string[] expected)
    {
        var graphic = TwoBoneSkeleton.Graphic(TwoBoneSkeleton.Make());
        Waking(graphic.GameObject, s =>
        {
            s.bLoopComplete = loopComplete;
            s.completeAnimDatas.AddRange([Entry("idle", "idle done"), Entry("jump", "jump done")]);
        });
        graphic.AnimationState!.SetAnimation(0, "idle", true);
        // "idle" lasts 1 s, so reaching 1.2 s and then 2.2 s ends two passes and gives two
        // completions. "jump" lasts 0.5 s and ends once within the 0.6 s tick; it is not looped,
        // so bLoopComplete drops it.
        _loop.Tick(1.2f);
        _loop.Tick(1f);
        graphic.AnimationState.SetAnimation(0, "jump", false);
        _loop.Tick(0.6f);
        Assert.Equal(expected, _raised);
    }

    [Fact]
    public void Woken_before_the_graphic_it_hooks_the_state_once_the_graphic_makes_it_and_every_state_after()
    {
        var go = new GameObject("imp");
        go.AddComponent<RectTransform>();
        go.SetActive(false);
        var spine = go.AddComponent<SpineData>();
        spine.startAnimDatas.Add(Entry("jump", "jump"));
        var graphic = go.AddComponent<SkeletonGraphic>();
        graphic.StartingAnimation = "jump";
        graphic.SkeletonData = TwoBoneSkeleton.Make();
        go.SetActive(true);
        _loop.Tick(0.1f);
        Assert.Equal(["jump"], _raised);

        var old = graphic.AnimationState!;
        // New data makes a new state that plays the starting animation again, which gives the
        // second "jump" without a tick. The old state must be unhooked by then: starting "jump" on
        // it leaves the count at two.
        graphic.SkeletonData = TwoBoneSkeleton.Make();
        Assert.Equal(["jump", "jump"], _raised);
        old.SetAnimation(0, "jump", false);
        Assert.Equal(2, _raised.Count);
    }

    [Fact]
    public void Without_a_graphic_it_does_nothing_and_a_destroyed_one_hears_no_more()
    {
        var lone = new GameObject("lone");
        lone.AddComponent<RectTransform>();
        Assert.Null(lone.AddComponent<SpineData>().skeletonGraphic);

        var graphic = TwoBoneSkeleton.Graphic(TwoBoneSkeleton.Make());
        var spine = Waking(graphic.GameObject, s => s.startAnimDatas.Add(Entry("idle", "idle")));
        // The entry for "idle" would be raised by the start below if the destroyed component were
        // still hooked to the state.
        Engine.Object.DestroyImmediate(spine);
        graphic.AnimationState!.SetAnimation(0, "idle", true);
        Assert.Empty(_raised);
    }

    // Entries are authored before waking, as a loaded screen has them.
    private static SpineData Waking(GameObject go, Action<SpineData> author)
    {
        go.SetActive(false);
        var spine = go.AddComponent<SpineData>();
        author(spine);
        go.SetActive(true);
        return spine;
    }
}
