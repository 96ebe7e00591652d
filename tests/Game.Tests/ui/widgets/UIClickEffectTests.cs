/*
 * Checks that UIClickEffect moves its children to a held pointer and replays its UIEffect once per
 * press, by mouse or by finger. A scripted input source feeds presses at chosen frames, and the
 * test ticks its own loop and compares position, pressed state and play count. Input.Source and
 * the UI root are shared by the process, so the constructor sets them up for this loop and Dispose
 * clears the root, restores the source and quits the loop.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Platform;

namespace Game.Tests.ui.widgets;

public sealed class UIClickEffectTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);
    private readonly ScriptedInputSource _script = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the source that was set
    /// before the script replaces it.
    /// </summary>
    private readonly IInputSource _oldSource = Input.Source;

    public UIClickEffectTests()
    {
        Graphics.UseBackend(new NullRenderBackend(1280, 720));
        FrameServices.Attach(_loop);
        Input.Source = _script;
        if (Interface.Instance == null) Interface.Create();
        // a UI root an earlier test left behind belongs to its loop: this test's is made in its own
        UIBaseManager.Existing?.Clear();
    }

    public void Dispose()
    {
        UIBaseManager.Existing?.Clear();
        Input.Source = _oldSource;
        _loop.Quit();
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++) _loop.Tick(1f / 60f);
    }

    [Fact]
    public void The_children_follow_a_held_pointer_and_the_effect_replays_once_per_press_of_mouse_or_finger()
    {
        var go = new GameObject("UIClickEffect");
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(UIBaseManager.Instance.rootObject!.Transform, false);
        var spark = new GameObject("spark");
        spark.Transform.SetParent(go.Transform, false);
        // The depth of 7 must survive: the effect may change only x and y, and At builds its
        // expected points with the same depth.
        spark.Transform.Position = new Vector3(0f, 0f, 7f);
        spark.SetActive(false);
        var effect = go.AddComponent<UIEffect>();
        // Without playing on start, the count holds only the plays that presses cause.
        effect.playOnStart = false;
        var plays = 0;
        effect.onEffectPlay.AddListener(() => plays++);
        var click = go.AddComponent<UIClickEffect>();
        var camera = UIBaseManager.Instance.uiCamera;
        Vector3 At(Vector2 screen)
        {
            var world = camera.ScreenToWorldPoint(new Vector3(screen, 0f));
            return new Vector3(world.X, world.Y, 7f);
        }

        // the process-wide input counts frames across tests: the script is placed from this test's first frame
        var frame = Input.State.FrameCount;
        // The checks come after 4, 7, 10, 13 and 16 frames, two frames later than the press, move,
        // release, touch and lift they look at.
        _script.PressMouse(frame + 2, 0, new Vector2(400, 300)).MoveMouse(frame + 5, new Vector2(500, 200)).ReleaseMouse(frame + 8, 0)
            .TouchDown(frame + 11, 1, new Vector2(100, 120)).TouchUp(frame + 14, 1);

        Frames(4);
        Assert.True(spark.ActiveSelf);
        Assert.Equal(At(new Vector2(400, 300)), spark.Transform.Position);
        Assert.True(click.isDown);
        Frames(3);
        Assert.Equal(At(new Vector2(500, 200)), spark.Transform.Position);
        Assert.Equal(1, plays);

        Frames(3);
        Assert.False(click.isDown);
        Frames(3);
        Assert.Equal(At(new Vector2(100, 120)), spark.Transform.Position);
        Assert.Equal(2, plays);
        Frames(3);
        Assert.False(click.isDown);
        Assert.Equal(2, plays);
    }
}
