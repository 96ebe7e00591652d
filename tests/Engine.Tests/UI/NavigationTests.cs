/*
 * Drives the selection between buttons with scripted keys and checks where it stands after a given
 * number of frames. The first selected object is set before any frame runs, so the first arrow key
 * has a place to start from.
 */
using System.Numerics;
using Engine.EventSystems;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection(nameof(ProcessWideStateCollection))]
public class NavigationTests
{
    [Fact]
    public void Arrow_keys_move_the_selection_once_per_press_and_return_submits_the_selected_button()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var buttons = new[] { -200f, 0f, 200f }.Select((x, i) => UiTestKit.Box(canvas, $"b{i}", new Vector2(x, 0), new Vector2(100, 50)).GameObject.AddComponent<Button>()).ToArray();
        var clicked = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            // A for loop's variable is shared by all its closures; without this copy every
            // listener would add 3.
            var n = i;
            buttons[i].OnClick.AddListener(() => clicked.Add(n));
        }
        kit.Events(new ScriptedInputSource()
            .HoldKey(3, KeyCode.RightArrow, 10)
            .HoldKey(15, KeyCode.RightArrow, 2)
            .HoldKey(20, KeyCode.RightArrow, 2)
            .HoldKey(25, KeyCode.LeftArrow, 2)
            .HoldKey(30, KeyCode.Return, 2));
        var system = EventSystem.Current!;
        system.FirstSelectedGameObject = buttons[0].GameObject;

        // The first key is held for ten frames, too short to repeat, so it makes one step. The
        // press at 15 reaches the last button, the one at 20 finds nothing further right, and the
        // one at 25 steps back.
        kit.Frames(14);
        Assert.Same(buttons[1].GameObject, system.CurrentSelectedGameObject);
        kit.Frames(10);
        Assert.Same(buttons[2].GameObject, system.CurrentSelectedGameObject);
        kit.Frames(10);
        Assert.Same(buttons[1].GameObject, system.CurrentSelectedGameObject);
        Assert.Equal([1], clicked);
    }

    [Fact]
    public void A_held_direction_repeats_after_the_delay()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var column = Enumerable.Range(0, 6).Select(i => UiTestKit.Box(canvas, $"b{i}", new Vector2(0, 250 - i * 100), new Vector2(100, 50)).GameObject.AddComponent<Button>()).ToArray();
        kit.Events(new ScriptedInputSource().HoldKey(3, KeyCode.DownArrow, 45));
        var system = EventSystem.Current!;
        system.FirstSelectedGameObject = column[0].GameObject;

        // That makes four steps, at 0, 0.5, 0.6 and 0.7 s. A sixth button lies below, so one step
        // too many would be noticed.
        kit.Frames(47);

        // Held for 0.75 s: a step at the press, one after half a second, then one every tenth of a second.
        Assert.Same(column[4].GameObject, system.CurrentSelectedGameObject);
    }
}
