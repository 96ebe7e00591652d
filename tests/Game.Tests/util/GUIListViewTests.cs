/*
 * Drives a GUIList drawn by GUIListView with scripted mouse input and real loop ticks on a null
 * render backend. A test first queues presses, releases and wheel steps by frame number, then
 * ticks the loop past those frames and reads the outcome from the list object that the panel
 * draws. The input state is refreshed in a BeforeUpdate hook, so the scripted events take effect
 * as the frames advance.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Tests.Util;

public sealed class GUIListViewTests : IDisposable
{
    private const int Height = 600;
    private readonly EngineLoop _loop = new(() => 0d);
    private readonly ScriptedInputSource _script = new();
    private readonly GUIPass _pass;
    private readonly GameObject _panel;
    private readonly GUIList<string> _list = new();

    public GUIListViewTests()
    {
        Graphics.UseBackend(new NullRenderBackend(800, Height));
        var input = new InputState(_script);
        _loop.BeforeUpdate.Add(() => input.NewFrame(Time.UnscaledDeltaTime), FrameServices.InputOrder);
        _pass = new GUIPass(_loop, input);
        // Thirty rows of 26 pixels need 780, more than the 300-pixel area, so the list has room to
        // scroll.
        _list.Init(Enumerable.Range(0, 30).Select(i => "scene " + i).ToList(), Enumerable.Range(0, 30).Select(i => "scene " + i).ToList(), -1);
        _panel = new GameObject("list panel");
        _panel.AddComponent<ListPanel>().List = _list;
    }

    public void Dispose()
    {
        _pass.Dispose();
        Engine.Object.DestroyImmediate(_panel);
        Graphics.UseBackend(new NullRenderBackend());
    }

    private sealed class ListPanel : GUIBehaviour
    {
        public GUIList<string>? List;

        protected override void OnGUI()
        {
            GUILayout.BeginArea(new Rect(0, 0, 300, 300));
            GUIListView.Draw(List!);
            GUILayout.EndArea();
        }
    }

    // The select-all toggle fills the first 26 pixels (margins included); rows of 26 follow inside the view.
    private static Vector2 Row(int index, float x) => new(x, Height - (28f + 26f * index + 13f));

    /// <summary>
    /// The release comes one frame after the press, so a click queued for frame 2 is complete by
    /// frame 3, within the first four ticks.
    /// </summary>
    private void Click(long frame, Vector2 at) => _script.PressMouse(frame, 0, at).ReleaseMouse(frame + 1, 0);

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++) _loop.Tick(1f / 60f);
    }

    [Fact]
    public void Clicks_on_a_label_select_its_item_and_clicks_on_a_check_box_mark_it()
    {
        Click(2, Row(1, 150f));
        // At x = 10 the click lands on the check box and marks row 3 without selecting it; x = 150
        // lands on the label.
        Click(5, Row(3, 10f));
        Click(8, Row(2, 150f));

        Frames(4);
        Assert.Equal(1, _list.SelectedIndex);
        Frames(3);
        Assert.Equal([3], _list.SelectedIndexes);
        Frames(3);
        Assert.Equal((2, "scene 2"), (_list.SelectedIndex, _list.SelectedValue));
    }

    [Fact]
    public void The_select_all_toggle_marks_every_item_and_the_wheel_moves_the_lists_scroll_position()
    {
        Click(2, new Vector2(10f, Height - 13f));
        _script.MoveMouse(5, Row(2, 150f)).Scroll(6, -3f);

        Frames(4);
        Assert.True(_list.SelectAll);
        Assert.Equal(30, _list.SelectedIndexes.Count);
        Frames(4);
        // A wheel delta of -3 scrolls down, so the position grows by three positive steps.
        Assert.Equal(3 * GUI.Skin.WheelStep, _list.Pos.Y);
    }
}
