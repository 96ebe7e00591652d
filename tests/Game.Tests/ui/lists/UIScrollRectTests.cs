/*
 * Checks two things UIScrollRect adds to a scroll view: an isDragging flag that lasts from the
 * begin to the end of a drag, and a halt of the movement while its parent object is moved far off
 * the screen.
 */
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Game.Tests.ui.lists;

public sealed class UIScrollRectTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_virtually_hidden_parent_stops_the_movement_and_drags_are_reported()
    {
        var holder = _ui.Box("Holder", new Vector2(200, 200), new Vector2(200, 200));
        var view = _ui.Box("View", Vector2.Zero, new Vector2(200, 200), holder).GameObject.AddComponent<UIScrollRect>();
        // At 800 high in a view of 200 the content has room to move, so standing still can only
        // come from the halt.
        var content = _ui.Box("Content", Vector2.Zero, new Vector2(200, 800), view).RectTransform;
        view.Content = content;
        view.Horizontal = false;
        view.parent = holder.GameObject;
        view.OnBeginDrag(new PointerEventData(EventSystem.Current!) { Button = PointerEventData.InputButton.Left });
        Assert.True(view.isDragging);
        view.OnEndDrag(new PointerEventData(EventSystem.Current!) { Button = PointerEventData.InputButton.Left });
        Assert.False(view.isDragging);

        // The holder stays active and is only shifted far away; that alone must keep the velocity
        // from moving the content.
        holder.RectTransform.AnchoredPosition = new Vector2(0, -1_000_000);
        view.Velocity = new Vector2(0, 500);
        var before = content.AnchoredPosition;
        _ui.Frames(3);
        Assert.Equal(before, content.AnchoredPosition);

        holder.RectTransform.AnchoredPosition = new Vector2(200, 200);
        // The velocity is set afresh once the holder is back, so the second half does not depend
        // on what the halt did to the old one.
        view.Velocity = new Vector2(0, 500);
        _ui.Frames(3);
        Assert.NotEqual(before, content.AnchoredPosition);
    }
}
