/*
 * Checks the chat list: the messages it keeps up to its cap, the heights it adds up for them, and
 * the small set of rows it reuses to show them. Tests add texts, move the content or recenter,
 * call Refresh and then compare the placed rows with m_Lines and m_RichTexts. A row's index is the
 * position among the kept messages, so it shifts against the message number once old ones are
 * dropped. Content grows from the bottom, where the newest message stands.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.ui.lists;

public sealed class UIChatListTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Every third message is long enough to wrap in the 300 wide row, so heights differ and a
    /// height credited to the wrong message shows up in the sums.
    /// </summary>
    private static string Message(int i) => i % 3 == 0 ? $"message {i} " + string.Concat(Enumerable.Repeat("long words ", 6)) : $"hi {i}";

    /// <summary>
    /// Has valid metrics but throws for each glyph, so a text fails when it is built and not when
    /// the font is made.
    /// </summary>
    private sealed class BrokenFace : Engine.UI.IGlyphRasterizer
    {
        public string Name => "broken";
        public float AscentRatio => 0.8f;
        public Engine.UI.RasterizedGlyph? Rasterize(int codepoint, int pixelSize) => throw new InvalidDataException("broken face");
    }

    // Its spare rows are laid out as the list loads: one whose text cannot be still loads with the list, and is
    // built again and logged when it shows, as any graphic that cannot be built.
    [Fact]
    public void A_row_text_that_cannot_be_laid_out_leaves_the_list_made_and_its_fault_logged_when_it_shows()
    {
        // Opened before the list is made, so that faults logged at any point of the test are
        // captured.
        using var log = new LogScope();
        var chat = StreamFixture.Chat(_ui.Canvas.Transform, rowFont: new Engine.UI.Font("broken", [new BrokenFace()]));
        Assert.NotEmpty(chat.m_ReusableItems);
        Assert.All(chat.m_RichTexts.Values, text => Assert.Equal("", text!.Value));

        chat.AddListItem("hi");
        // Brings the message into view; the frames that follow build its graphic, which is when
        // the fault is logged.
        chat.RecenterOnListItem(0, true);
        _ui.Frames(2);

        Assert.Equal("hi", chat.m_RichTexts[chat.GetItems().Single()]!.Value);
        Assert.Contains(log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("broken face"));
    }

    [Fact]
    public void The_eleventh_message_of_ten_drops_the_oldest_and_its_height()
    {
        var chat = StreamFixture.Chat(_ui.Canvas.Transform, maxCount: 10, gap: 4f);
        // ToList runs the adds here, once. Left lazy, each later use of heights would add the
        // messages again.
        var heights = Enumerable.Range(0, 11).Select(i => chat.AddListItem(Message(i))).ToList();
        Assert.True(heights[0] > heights[1], "a wrapped message measures higher than a short one");
        Assert.Equal(10, chat.count);
        Assert.Equal(Enumerable.Range(1, 10).Select(Message), chat.m_Lines);
        // Each message brings its own gap, the last included: ten heights plus 10 * 4 = 40,
        // without the dropped message 0.
        Assert.Equal(heights.Skip(1).Sum() + 10 * 4f, chat.m_TotalHeigh, 3);
        chat.Refresh();
        // After a refresh the content is exactly as high as the running total.
        Assert.Equal(chat.m_TotalHeigh, chat.m_Content!.Rect.Height, 3);
    }

    // Far past its cap, as a long session's chat is: the messages kept go round their ring many times over, and what
    // the list holds, its height and the heights below each message stay those of its last messages.
    [Theory]
    [InlineData(10, 200)]
    [InlineData(20, 55)]
    [InlineData(33, 100)]
    public void A_list_kept_at_its_cap_holds_its_last_messages_and_their_heights(int cap, int added)
    {
        var chat = StreamFixture.Chat(_ui.Canvas.Transform, maxCount: cap, gap: 4f);
        var heights = Enumerable.Range(0, added).Select(i => chat.AddListItem(Message(i))).ToList();

        // With a cap of 10 and 200 added, the first 190 heights are skipped and messages 190 to
        // 199 remain.
        var kept = heights.Skip(added - cap).ToList();
        Assert.Equal(Enumerable.Range(added - cap, cap).Select(Message), chat.m_Lines);
        Assert.Equal(kept.Sum() + cap * 4f, chat.m_TotalHeigh, 2);
        for (var i = 0; i < cap; i++)
        {
            Assert.Equal(kept[i], chat.m_Lines.HeightOf(i));
            // HeightFrom(i) covers message i and all newer ones with a gap for each: for i = 8 of
            // 10, two heights plus 8.
            Assert.Equal(kept.Skip(i).Sum() + (cap - i) * 4f, chat.m_Lines.HeightFrom(i), 2);
        }
        chat.m_Content!.AnchoredPosition = Vector2.Zero;
        chat.Refresh();
        var newest = chat.GetItems().Single(r => r.index == cap - 1);
        // A row hangs from its top edge, so the newest one's y is its own height plus the gap of
        // 4, measured from the bottom of the content.
        Assert.Equal(kept[^1] + 4f, newest.Transform.LocalPosition.Y, 3);
        Assert.Equal(Message(added - 1), chat.m_RichTexts[newest]!.Value);
    }

    [Fact]
    public void Refresh_places_the_newest_messages_from_the_bottom_and_reuses_its_rows()
    {
        var chat = StreamFixture.Chat(_ui.Canvas.Transform, maxCount: 50, gap: 0f);
        // Short texts of one line give all messages the same height h, and without gaps offsets
        // are plain multiples of it. Index 29 holds "hi 30", as the texts count from 1.
        for (var i = 1; i <= 30; i++) chat.AddListItem($"hi {i}");
        var h = chat.m_Lines.HeightOf(0);
        chat.m_Content!.AnchoredPosition = Vector2.Zero;
        chat.Refresh();
        var shown = chat.GetItems().Select(r => r.index).Order().ToList();
        // At the bottom the centre index is that of the newest message, not of the row halfway up
        // the view.
        Assert.Equal(29, chat.GetCenterIndex());
        Assert.True(chat.BInLast());
        Assert.Equal(29, shown[^1]);
        // A height of 16, for example, fits 12.5 times into 200, so 12 to 14 rows may be placed.
        Assert.InRange(shown.Count, (int)(200 / h), (int)(200 / h) + 2);
        var newest = chat.GetItems().First(r => r.index == 29);
        Assert.Equal(h, newest.Transform.LocalPosition.Y, 3);
        Assert.Equal("hi 30", chat.m_RichTexts[newest]!.Value);

        var made = chat.GetItems().ToHashSet();
        // Moves the content down by twelve rows, which leaves index 29 - 12 = 17 at the bottom
        // edge and 29 out of view.
        chat.m_Content.AnchoredPosition = new Vector2(0, -h * 12);
        chat.Refresh();
        Assert.DoesNotContain(chat.GetItems(), r => r.index == 29);
        Assert.Contains(chat.GetItems(), r => r.index == 17);
        // As many rows as possible must be the same objects as before; new ones are allowed only
        // where more are shown than had been made.
        Assert.Equal(Math.Min(made.Count, chat.GetItems().Count()), chat.GetItems().Count(made.Contains));
        chat.Clear();
        // Cleared rows are parked far outside the view and stay active instead of being switched
        // off.
        Assert.All(made, r => Assert.Equal(new Vector3(-1000000f), r.Transform.LocalPosition));
        Assert.All(made, r => Assert.True(r.GameObject.ActiveSelf));
    }

    [Fact]
    public void Rows_are_made_before_play_and_a_row_kept_and_shown_again_shows_its_new_message()
    {
        var chat = StreamFixture.Chat(_ui.Canvas.Transform, maxCount: 50, gap: 4f);
        var rows = chat.m_RichTexts.Count;
        // a 200 high view over one-line rows of 16 and a gap of 4
        Assert.InRange(rows, 200 / 20, 200 / 20 + 2);
        Assert.All(chat.m_RichTexts.Keys, r => Assert.True(r.GameObject.ActiveSelf));

        for (var i = 0; i < 30; i++) chat.AddListItem($"hi {i}");
        // Showing the end, then message 5, then clearing leaves rows with old texts, which the
        // second batch must replace.
        chat.RecenterOnListItem(chat.count - 1);
        chat.RecenterOnListItem(5);
        chat.Clear();
        for (var i = 0; i < 30; i++) chat.AddListItem($"again {i}");
        chat.RecenterOnListItem(chat.count - 1);
        _ui.Frames(1);

        // All of this scrolling and refilling has to manage with the rows made at load.
        Assert.Equal(rows, chat.m_RichTexts.Count);
        Assert.NotEmpty(chat.GetItems());
        // Thirty messages stay under the cap of 50, so index and message number agree.
        Assert.All(chat.GetItems(), r => Assert.Equal($"again {r.index}", chat.m_RichTexts[r]!.Value));
    }

    [Fact]
    public void An_empty_list_parks_every_row_and_counts_as_at_its_end()
    {
        var chat = StreamFixture.Chat(_ui.Canvas.Transform);
        for (var i = 0; i < 4; i++) chat.AddListItem($"hi {i}");
        chat.m_Content!.AnchoredPosition = Vector2.Zero;
        chat.Refresh();
        Assert.NotEmpty(chat.GetItems());
        chat.Clear();
        Assert.Empty(chat.GetItems());
        // Refreshing with no messages must not bring a parked row back.
        chat.Refresh();
        Assert.Empty(chat.GetItems());
        Assert.Equal(0, chat.GetCenterIndex());
        Assert.True(chat.BInLast());
        Assert.Equal(0f, chat.m_TotalHeigh);
    }

    [Fact]
    public void The_draw_function_runs_for_each_row_a_refresh_places_and_not_before()
    {
        var chat = StreamFixture.Chat(_ui.Canvas.Transform);
        for (var i = 0; i < 3; i++) chat.AddListItem($"hi {i}");
        // The count of 99 makes no rows: the list still has its three messages, and the function
        // is only stored until the refresh.
        chat.DrawList(99, _ui.Recorder("draw"));
        Assert.Empty(_ui.Calls());
        chat.m_Content!.AnchoredPosition = Vector2.Zero;
        chat.Refresh();
        // Sorted, because the order in which a refresh places its rows is not being checked.
        Assert.Equal(["draw 0 Row(Clone) (UIListItem)", "draw 1 Row(Clone) (UIListItem)", "draw 2 Row(Clone) (UIListItem)"], _ui.Calls().Order());
    }

    [Fact]
    public void Recentering_on_the_newest_message_scrolls_to_the_bottom_and_before_the_first_to_the_top()
    {
        var chat = StreamFixture.Chat(_ui.Canvas.Transform, maxCount: 50);
        for (var i = 0; i < 30; i++) chat.AddListItem($"hi {i}");
        chat.RecenterOnListItem(chat.count - 1);
        Assert.Equal(0f, chat.scrollRect!.VerticalNormalizedPosition, 3);
        // An index below the first is accepted and means the top of the list, which is position 1.
        chat.RecenterOnListItem(-1);
        Assert.Equal(1f, chat.scrollRect.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Row_operations_of_other_lists_are_not_supported()
    {
        var chat = StreamFixture.Chat(_ui.Canvas.Transform);
        var draw = _ui.Recorder("draw");
        // Only adding a text is supported, since the list needs it to measure the row; the
        // inherited row operations throw.
        Assert.Throws<NotImplementedException>(() => chat.AddListItem());
        Assert.Throws<NotImplementedException>(() => chat.AddListItem(draw));
        Assert.Throws<NotImplementedException>(() => chat.SetListItemCount(2));
        Assert.Throws<NotImplementedException>(() => chat.RemoveListItemByIndex(0));
        Assert.Throws<NotImplementedException>(() => chat.DrawItem(0, draw));
    }
}
