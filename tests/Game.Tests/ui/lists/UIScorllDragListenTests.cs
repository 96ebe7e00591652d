/*
 * Feeds scroll positions to UIScorllDragListen and checks when its pull and push callbacks fire.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.ui.lists;

public sealed class UIScorllDragListenTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Pull_and_push_fire_once_per_gesture_and_rearm_when_the_content_comes_back()
    {
        var view = _ui.Box("View", new Vector2(200, 200), new Vector2(200, 300)).RectTransform;
        var content = _ui.Box("Content", new Vector2(200, 200), new Vector2(200, 600), view).RectTransform;
        var listen = view.GameObject.AddComponent<UIScorllDragListen>();
        listen.content = content;
        listen.view = view;
        var events = new List<string>();
        listen.SetPullEvent(() => events.Add("pull"));
        listen.SetPushEvent(() => events.Add("push"));

        // The content is 300 taller than the view. Going to -120 pulls, -150 stays silent, 0
        // rearms and -130 pulls again. On the other side 350 is too little, 420 pushes, 450 stays
        // silent, and after 0 the move to 410 pushes again.
        foreach (var y in new[] { -50f, -120f, -150f, 0f, -130f, 350f, 420f, 450f, 0f, 410f })
        {
            content.AnchoredPosition = new Vector2(0, y);
            listen.OnScrollChange();
        }
        Assert.Equal(["pull", "pull", "push", "push"], events);
    }
}
