/*
 * Follows notices from Notices.Show to the banner's text and out again when their time is up.
 * Posting only queues a notice; the banner takes it up in a later tick, so each test posts, runs
 * frames and then reads the screen. Time passes only through the ticks, which lets one long tick
 * stand for seconds of waiting.
 */
using Engine;
using Game.UI;

namespace Game.Tests.ui.overlays;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because the Notices queue
/// is static.
/// </summary>
[Collection("engine loop")]
public sealed class NoticeBannerTests : IDisposable
{
    private readonly EngineLoop _loop = new();
    private readonly NoticeBanner _banner;

    public NoticeBannerTests()
    {
        Notices.Clear();
        _banner = NoticeBanner.Create();
    }

    public void Dispose() => Notices.Clear();

    /// <summary>
    /// Gives null while the text or a parent of it is inactive, so a hidden banner with old text
    /// counts as empty.
    /// </summary>
    private string? OnScreen()
    {
        var text = _banner.GameObject.Transform.Find("Notice/Text")!.GameObject;
        return text.ActiveInHierarchy ? text.GetComponent<Engine.UI.Text>()!.Value : null;
    }

    private void Frames(int count, float seconds = 1f / 60f)
    {
        for (var i = 0; i < count; i++) _loop.Tick(seconds);
    }

    [Fact]
    public void A_posted_notice_shows_in_the_interface_once_however_often_it_is_posted_and_goes_after_its_time()
    {
        using var log = new LogScope();
        Frames(1);
        Assert.Null(OnScreen());

        for (var i = 0; i < 3; i++) Notices.Show("The hero's model did not load.");
        Frames(1);
        Assert.Equal("The hero's model did not load.", OnScreen());

        // posted again later while it shows: still one line, kept on for a full time from then
        Frames(1, NoticeBanner.ShowSeconds - 1f);
        // With S for ShowSeconds, this post comes S - 1 after the first showing and renews it.
        // Another S - 1 later the line still stands, and 2 seconds more make S + 1 since the
        // renewal, so it is gone. The renewal adds no second log entry.
        Notices.Show("The hero's model did not load.");
        Frames(1);
        Assert.Equal("The hero's model did not load.", OnScreen());
        Frames(1, NoticeBanner.ShowSeconds - 1f);
        Assert.Equal("The hero's model did not load.", OnScreen());
        Frames(1, 2f);
        Assert.Null(OnScreen());
        Assert.Single(log.Entries, e => e.Message == "[Notice] Shown to the player: The hero's model did not load.");
    }

    [Fact]
    public void Several_notices_show_together_the_newest_last_and_the_oldest_gives_way_past_the_limit()
    {
        // Posts one more than fits, a frame apart so that the order is fixed. With a limit of 3,
        // notices 1 to 4 would leave 2, 3 and 4.
        for (var i = 1; i <= NoticeBanner.MaxLines + 1; i++)
        {
            Notices.Show("notice " + i);
            Frames(1);
        }

        Assert.Equal(string.Join("\n", Enumerable.Range(2, NoticeBanner.MaxLines).Select(i => "notice " + i)), OnScreen());
        Assert.Equal(NoticeBanner.MaxLines, _banner.Lines.Count);
    }

    [Fact]
    public void Frames_with_nothing_to_take_allocate_nothing_also_while_a_notice_shows()
    {
        Notices.Show("The imp's skeleton did not load.");
        // Showing the notice may allocate, so that happens before the measuring starts.
        Frames(2);
        long Allocated() => ThreadAllocation.Least(3, () => Frames(60));

        // the banner runs every frame of the game: a closure a frame was 24 B each
        Assert.Equal(0, Allocated());
        Frames(1, NoticeBanner.ShowSeconds);
        Assert.Null(OnScreen());
        Assert.Equal(0, Allocated());
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void An_empty_notice_is_refused(string? text)
    {
        // ThrowsAny also accepts ArgumentNullException, which derives from ArgumentException. The
        // frame afterwards proves that the refused text was not queued.
        Assert.ThrowsAny<ArgumentException>(() => Notices.Show(text!));
        Frames(1);
        Assert.Null(OnScreen());
    }

    [Fact]
    public void Notices_posted_from_other_threads_all_reach_the_banner()
    {
        // Parallel.For returns once all posts are done, so one frame can take them all. The count
        // stays at the limit so none is pushed out, and both sides are sorted because threads post
        // in no fixed order.
        Parallel.For(0, NoticeBanner.MaxLines, i => Notices.Show("worker " + i));
        Frames(1);

        Assert.Equal(Enumerable.Range(0, NoticeBanner.MaxLines).Select(i => "worker " + i).Order(), _banner.Lines.Order());
    }
}
