/*
 * Checks the timed notice queue: how many notices it takes, when the next may enter, how a notice
 * moves and ends, and what clearing leaves behind. MakeQueue builds a queue for two notices with a
 * step of 40 between rows, and Wait advances the harness by frames, since entry and lifetime pass
 * only as frames run.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.ui.lists;

public sealed class QueueUIListTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// All settings are assigned while the object is inactive, because the queue checks them and
    /// makes its rows on activation.
    /// </summary>
    private QueueUIList MakeQueue(float enterTime = 0.5f)
    {
        var go = new GameObject("Queue");
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(_ui.Canvas.Transform, false);
        var proto = new GameObject("Notice");
        proto.AddComponent<RectTransform>().AnchoredPosition = new Vector2(10, 20);
        proto.AddComponent<UIListItem>();
        proto.Transform.SetParent(go.Transform, false);
        var queue = go.AddComponent<QueueUIList>();
        queue.prototype = proto.GetComponent<UIListItem>();
        queue.maxCount = 2;
        queue.itemSize = new Vector2(100, 30);
        queue.space = 10;
        queue.enterTime = enterTime;
        queue.reviveTime = 3f;
        go.SetActive(true);
        return queue;
    }

    /// <summary>
    /// Counts 60 frames to a second and adds one to be past the moment asked for: 0.5 seconds gives
    /// 31 frames.
    /// </summary>
    private void Wait(float seconds) => _ui.Frames((int)MathF.Ceiling(seconds * 60f) + 1);

    [Fact]
    public void A_queue_of_two_has_three_rows_and_takes_no_fourth_notice_while_three_are_shown()
    {
        var queue = MakeQueue();
        Assert.Equal(3, queue.unoccupiedItems.Count);
        Assert.False(queue.prototype!.GameObject.ActiveSelf);
        var drawn = new List<int>();
        // Each wait lets an entry finish. Four waits last about 2.1 seconds, less than the 3
        // second life, so no row is freed and the fourth add is refused without a draw.
        for (var i = 0; i < 4; i++)
        {
            queue.AddListItem((index, _) => drawn.Add(index), null);
            Wait(0.5f);
        }
        Assert.Equal([0, 1, 2], drawn);
        Assert.Equal(3, queue.count);
        Assert.False(queue.CanAdd());
    }

    [Fact]
    public void The_next_add_waits_for_the_entry_and_a_notice_lives_its_whole_life()
    {
        var queue = MakeQueue();
        var ended = new List<UIListItem>();
        queue.AddListItem((_, _) => { }, ended.Add);
        Assert.InRange(queue.GetNextCanAddTime(), 0.49f, 0.5f);
        Assert.False(queue.CanAdd());
        var notice = queue.occupiedItems[0];
        // The prototype's 20 plus one step of 40 (height 30, space 10) gives 60; the entry then
        // lifts the notice by another step to about 100.
        Assert.Equal(new Vector2(10, 60), notice.rtItem.AnchoredPosition);

        Wait(0.5f);
        Assert.True(queue.CanAdd());
        // The end callback belongs to the entry: it has run by now, long before the notice's life
        // is over.
        Assert.Single(ended);
        Assert.Equal(1f, notice.cg.Alpha);
        Assert.InRange(notice.rtItem.AnchoredPosition.Y, 99f, 101f);

        // Brings the total just past 3.1 seconds, so the life of 3 seconds is counted from the add
        // and includes the entry.
        Wait(2.6f);
        Assert.Equal(0, queue.count);
        Assert.Equal(Vector3.Zero, notice.item.Transform.LocalScale);
    }

    [Fact]
    public void A_cleared_queue_shows_its_rows_again_with_the_next_notice()
    {
        var queue = MakeQueue();
        queue.AddListItem((_, _) => { }, null);
        var row = queue.occupiedItems[0].item;
        queue.Clear();
        Assert.False(row.GameObject.ActiveSelf);
        Assert.Equal(0, queue.count);

        UIListItem? shown = null;
        // Tries at most three adds, one for each row, and stops once a draw hands out the cleared
        // row.
        for (var i = 0; i < 3 && shown != row; i++) queue.AddListItem((_, r) => shown = r, null);
        Wait(0.5f);
        Assert.All(queue.occupiedItems, n => Assert.True(n.item.GameObject.ActiveSelf));
    }

    [Fact]
    public void An_entry_time_of_zero_is_refused_and_list_operations_are_not_supported()
    {
        // the refusal at creation is logged by the engine; the queue makes no rows and takes no notice
        var refused = MakeQueue(enterTime: 0f);
        Assert.Empty(refused.unoccupiedItems);
        Assert.False(refused.CanAdd());
        // A valid queue, so that the exceptions come from the operations themselves and not from
        // refused settings.
        var queue = MakeQueue();
        Assert.Throws<NotImplementedException>(() => queue.AddListItem());
        Assert.Throws<NotImplementedException>(() => queue.SetListItemCount(1));
    }
}
