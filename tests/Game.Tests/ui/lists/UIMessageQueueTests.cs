/*
 * Tests UIMessageQueue, which shows short notices that fade in, slide along the queue as newer
 * ones arrive and then fade out. Queue builds one from a template row, and Wait advances the
 * harness frames by a length of time. A notice moves from the deprecating collection, which holds
 * the spare rows, to appearing while it is shown, and back out of view when it has faded. The
 * queue's state and these two collections are what the tests compare.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Util;

namespace Game.Tests.ui.lists;

public sealed class UIMessageQueueTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Rows are 40 high with a space of 10, so one cell is 50 and, from top to bottom, a slide of
    /// one cell ends at y = -50. configureRow changes the template before the queue is activated,
    /// so the copies carry what it adds.
    /// </summary>
    private UIMessageQueue Queue(int maxCount, float fadeIn = 0.5f, float fadeOut = 1f, Action<Transform>? configureRow = null)
    {
        var go = new GameObject("Queue");
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(_ui.Canvas.Transform, false);
        var row = StreamFixture.Rect("Notice", go.Transform, new Vector2(10, 10), new Vector2(0.5f, 0.5f));
        row.GameObject.AddComponent<UIListItem>();
        configureRow?.Invoke(row.Transform);
        var queue = go.AddComponent<UIMessageQueue>();
        queue.prototype = row.GameObject.GetComponent<UIListItem>();
        queue.arrangeMode = UIMessageQueue.ArrangeMode.TopToBottom;
        queue.itemSize = new Vector2(300, 40);
        queue.space = 10;
        queue.maxCount = maxCount;
        queue.fadeInDuration = fadeIn;
        queue.fadeOutDuration = fadeOut;
        go.SetActive(true);
        return queue;
    }

    /// <summary>
    /// Turns seconds into frames at 60 a second, rounds up and adds one, so a fade of exactly that
    /// length is over: 0.5 s gives 31 frames.
    /// </summary>
    private void Wait(float seconds) => _ui.Frames((int)MathF.Ceiling(seconds * 60f) + 1);

    [Fact]
    public void An_older_notice_slides_one_cell_along_the_queue_while_the_new_one_fades_in()
    {
        var queue = Queue(maxCount: 3);
        Assert.Equal(new Vector2(0, -50), queue.scrollTarget);
        // A maximum of 3 comes with four prepared rows, one more than can be shown, numbered from
        // 0.
        Assert.Equal(Enumerable.Range(0, 4), queue.deprecating.Select(n => n.item.index));
        Assert.All(queue.deprecating, n => Assert.Equal(new Vector2(300, 40), n.rectTransform.SizeDelta));

        var ended = new List<UIListItem>();
        queue.AddListItem(null, ended.Add);
        var first = queue.appearing[0];
        // When the fade-in ends, the end callback receives the notice's row and the queue goes
        // straight on to fading out.
        Wait(0.5f);
        Assert.Equal(UIMessageQueue.State.FADINGOUT, queue.state);
        Assert.Equal([first.item], ended);

        queue.AddListItem(null, null);
        Wait(0.5f);
        // The second notice takes the place at zero and has pushed the first one cell down. The
        // newest notice is the last entry of appearing.
        Assert.Equal(new Vector2(0, -50), first.rectTransform.AnchoredPosition);
        Assert.Equal(Vector2.Zero, queue.appearing[^1].rectTransform.AnchoredPosition);

        Wait(1f);
        Assert.Equal(UIMessageQueue.State.NONE, queue.state);
        Assert.Equal(0, queue.count);
        Assert.False(first.item.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_add_during_the_fade_in_is_refused_with_an_error()
    {
        var queue = Queue(maxCount: 3);
        using var log = new LogCapture();
        var drawn = new List<int>();
        queue.AddListItem((i, _) => drawn.Add(i), null);
        Assert.False(queue.CanAdd());
        // This add falls inside the first notice's fade-in. It is refused before the draw callback
        // runs, so drawn keeps its single 0, and an error is logged.
        queue.AddListItem((i, _) => drawn.Add(i), null);
        Assert.Equal([0], drawn);
        Assert.Contains("Try add item to UIMessageQueue when it's full", log.Errors);
        Wait(0.5f);
        Assert.True(queue.CanAdd());
    }

    [Fact]
    public void A_full_queue_frees_its_oldest_notice_for_the_next()
    {
        // The long fade-out of 5 s keeps notices from expiring during the loop, so only the limit
        // can remove one. The fourth add finds three shown and gives up index 0.
        var queue = Queue(maxCount: 3, fadeIn: 0.1f, fadeOut: 5f);
        for (var i = 0; i < 4; i++)
        {
            queue.AddListItem(null, null);
            Wait(0.1f);
        }
        Assert.Equal(3, queue.count);
        Assert.Equal([1, 2, 3], queue.appearing.Select(n => n.item.index));
    }

    [Fact]
    public void A_zero_fade_in_slides_at_once_and_raising_the_maximum_later_logs_the_empty_pool()
    {
        var queue = Queue(maxCount: 2, fadeIn: 0f, fadeOut: 5f);
        queue.AddListItem(null, null);
        _ui.Frames(1);
        queue.AddListItem(null, null);
        _ui.Frames(1);
        // With no fade-in time the first notice has finished its slide to -50 after a single
        // frame.
        Assert.Equal(new Vector2(0, -50), queue.appearing[0].rectTransform.AnchoredPosition);

        var single = Queue(maxCount: 0, fadeIn: 0f, fadeOut: 5f);
        single.AddListItem(null, null);
        _ui.Frames(1);
        using var log = new LogCapture();
        // Raising maxCount lifts the limit but makes no further rows, so the next add finds no
        // spare one and logs the error.
        single.maxCount = 5;
        single.AddListItem(null, null);
        Assert.Contains("Add item failed ! Deprecating items is EMPTY !!!", log.Errors);
        Assert.Throws<NotImplementedException>(() => queue.SetListItemCount(1));
    }

    [Fact]
    public void The_newest_notice_fades_in_and_then_every_notice_fades_out_together()
    {
        var plays = new List<string>();
        var queue = Queue(maxCount: 2, configureRow: row =>
        {
            StreamFixture.Rect("FadeIn", row, Vector2.One).GameObject.AddComponent<UIPlayTweens>();
            StreamFixture.Rect("FadeOut", row, Vector2.One).GameObject.AddComponent<UIPlayTweens>();
        });
        foreach (var notice in queue.deprecating)
        {
            Assert.Equal(("FadeIn", "FadeOut"), (notice.fadeIn!.GameObject.Name, notice.fadeOut!.GameObject.Name));
            // The index is read once here, so the handlers log the number the notice had at setup.
            var index = notice.item.index;
            notice.fadeIn.onPlayForward.AddListener(() => plays.Add($"in {index}"));
            notice.fadeOut.onPlayForward.AddListener(() => plays.Add($"out {index}"));
        }
        queue.AddListItem(null, null);
        Wait(0.5f);
        queue.AddListItem(null, null);
        Wait(0.5f);
        // The fade-out restarts for all shown notices after a fade-in. Notice 0 is still fading
        // when notice 1 arrives, so "out 0" appears twice.
        Assert.Equal(["in 0", "out 0", "in 1", "out 0", "out 1"], plays);
    }
}
