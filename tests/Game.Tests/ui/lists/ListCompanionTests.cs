/*
 * Tests components that work beside lists and tables: one plays the rows in one after another, one
 * fits a table's columns to a width, and one hides effects once their row scrolls out of view. The
 * entrance tests build their list with AnimatedList, whose listeners write to _played, and read
 * the order and spacing of the plays back from it. The others build a table through TableFixture
 * and compare positions.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.ui.lists;

public sealed class ListCompanionTests : IDisposable
{
    private readonly UiHarness _ui = new();
    /// <summary>
    /// Each entry is "index@frame", in the order of play.
    /// </summary>
    private readonly List<string> _played = [];

    public void Dispose() => _ui.Dispose();

    /// <summary>A list whose rows each carry a tween player that records when it plays forward.</summary>
    private UIList AnimatedList(int rows, bool withAnim = true)
    {
        var go = new GameObject("List");
        // Inactive until the prototype is assigned, so that the list wakes with a row to copy.
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(_ui.Canvas.Transform, false);
        var list = go.AddComponent<UIList>();
        var proto = StreamFixture.Rect("Row", go.Transform, new Vector2(10, 10));
        proto.GameObject.AddComponent<UIListItem>();
        proto.GameObject.AddComponent<UIPlayTweens>();
        list.prototype = proto.GameObject.GetComponent<UIListItem>();
        go.SetActive(true);
        // Added before the count is set, because rows are announced as they are created; a later
        // listener would miss them. The index and frame are read when the row plays, not when it
        // is added.
        list.onItemAdd!.AddListener((i, row) => row.GameObject.GetComponent<UIPlayTweens>()!.onPlayForward.AddListener(() => _played.Add($"{row.index}@{_ui.Frame}")));
        list.SetListItemCount(rows);
        if (withAnim) go.AddComponent<UIListAnim>();
        return list;
    }

    private List<int> PlayedRows() => _played.Select(p => int.Parse(p.Split('@')[0])).ToList();

    [Fact]
    public void The_rows_enter_one_after_another_and_later_rows_play_at_once()
    {
        var list = AnimatedList(3);
        _ui.Frames(3);
        Assert.Empty(_played);
        _ui.Frames(30);
        Assert.Equal([0, 1, 2], PlayedRows());
        var frames = _played.Select(p => long.Parse(p.Split('@')[1])).ToList();
        // The gap is about a tenth of a second: 6 frames at 60 a second, or 7 when the time runs
        // just over a frame boundary.
        Assert.All(frames.Zip(frames.Skip(1)), f => Assert.InRange(f.Second - f.First, 6, 7));

        _played.Clear();
        // the entrance has replaced the list's add listeners, the recording one among them: the row's player tells
        var added = list.AddListItem()!.GameObject.GetComponent<UIPlayTweens>()!;
        Assert.True(added.forward);
    }

    [Fact]
    public void A_tween_player_holding_the_list_animation_queues_its_rows_backwards()
    {
        var list = AnimatedList(3);
        var anim = list.GameObject.GetComponent<UIListAnim>()!;
        // Lets the opening entrance run out, so that the queue checked below comes from the tween
        // player alone.
        _ui.Frames(30);
        _played.Clear();
        var player = list.GameObject.AddComponent<UIPlayTweens>();
        player.AddTweenTarget(list.GameObject, "", false);
        player.Play(false);
        Assert.Equal([2, 1, 0], anim.items.Select(r => r.index));
        Assert.Equal(1, TweenComponentExtension.GetLoops(anim));
        Assert.Equal(0.0001f, TweenComponentExtension.GetCompleteTime(anim));
        // Stopping the player must reach the list animation it holds: the queued rows are dropped
        // and it no longer counts as playing.
        player.Stop();
        Assert.Empty(anim.items);
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void The_width_fit_chooses_the_columns_and_frames_them()
    {
        var table = TableFixture.Make(_ui.Canvas.Transform, configure: t =>
        {
            t.interval = new Vector2(10, 10);
            var element = StreamFixture.Rect("Space", t.Transform.Parent!, Vector2.One).GameObject.AddComponent<LayoutElement>();
            // The width to fill: three columns need 320, while a fourth would bring it to 430.
            element.MinWidth = 350;
            var fit = t.GameObject.AddComponent<UITableViewAdjustWidth>();
            fit.tableView = t;
            fit.layoutElement = element;
            fit.background = StreamFixture.Rect("Bg", t.Transform.Parent!, new Vector2(50, 80), new Vector2(0.5f, 0.5f));
            fit.rightGo = StreamFixture.Rect("Side", t.Transform.Parent!, new Vector2(20, 20));
            fit.bgOffset = 8;
            fit.rightInterval = 4;
        });
        var fitter = table.GameObject.GetComponent<UITableViewAdjustWidth>()!;
        _ui.Frames(1);
        Assert.Equal(3, table.maxPerLine);
        // three columns of 100 with two gaps of 10 are 320 wide: the frame is centred on them, 15 left of the table's middle
        Assert.Equal(new Vector2(-15, 0) + table.rectTransform.AnchoredPosition, fitter.background!.AnchoredPosition);
        // The columns' 320 plus the bgOffset of 8.
        Assert.Equal(328f, fitter.background.Rect.Width);
        // From the columns' centre at -15, half their width (160), then rightInterval (4) and
        // bgOffset (8) lead to the side object's place, 157 right of the table's position.
        Assert.Equal(new Vector2(-15 + 160 + 4 + 8, 0) + table.rectTransform.AnchoredPosition, fitter.rightGo!.AnchoredPosition);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(-50f, false)]  // the row's top has gone above the view
    [InlineData(320f, false)]  // its bottom is below the view
    public void Hidden_effects_leave_with_their_row(float rowTop, bool shown)
    {
        var table = TableFixture.Make(_ui.Canvas.Transform);
        table.SetListItemCount(10);
        var row = table.GetItem(0)!;
        var effect = StreamFixture.Rect("Glow", row.Transform, new Vector2(10, 10));
        effect.AnchoredPosition = new Vector2(7, 3);
        var mask = row.GameObject.AddComponent<UIListItemEffectMask>();
        mask.maskType = UIListItemEffectMask.MaskType.HIDE;
        mask.maskGameObjs.Add(effect);
        // Moving the content up by 50 puts the first row's top 50 above the view, hence the minus
        // sign. The position is set directly, so the scroll event is raised by hand to make the
        // mask judge the row again.
        table.m_Content!.AnchoredPosition = new Vector2(0, -rowTop);
        table.scrollRect!.OnValueChanged.Invoke(Vector2.Zero);
        // Without the REAL type the effect stays active and only its height changes: 0 when shown,
        // whatever it was before (here 3), and far below when hidden. Its x of 7 is kept.
        Assert.Equal(new Vector2(7, shown ? 0 : -100000), effect.AnchoredPosition);
        // With REAL the same judgement switches the effect object on or off.
        mask.hideType = UIListItemEffectMask.HideType.REAL;
        table.scrollRect.OnValueChanged.Invoke(Vector2.Zero);
        Assert.Equal(shown, effect.GameObject.ActiveSelf);
    }
}
