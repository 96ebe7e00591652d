/*
 * Checks that a UICustomList hands its own size and the position and size of its rows on to a
 * companion list and a parent panel, and does so only after enableAdjust is set. MakeList builds
 * both lists under the harness canvas, and the test then lets frames run, because the copying
 * happens during updates and not at the assignment. Dispose tears down the harness that the
 * fixture owns.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.ui.lists;

public sealed class UICustomListTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    private T MakeList<T>(string name, int rows) where T : UIList, new()
    {
        var go = new GameObject(name);
        // The object stays inactive until the prototype is assigned, so the list does not start up
        // without a row template.
        go.SetActive(false);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 300);
        go.Transform.SetParent(_ui.Canvas.Transform, false);
        var list = go.AddComponent<T>();
        var proto = new GameObject("Row");
        proto.AddComponent<RectTransform>().SizeDelta = new Vector2(50, 40);
        proto.AddComponent<UIListItem>();
        proto.Transform.SetParent(go.Transform, false);
        list.prototype = proto.GetComponent<UIListItem>();
        go.SetActive(true);
        list.SetListItemCount(rows);
        return list;
    }

    [Fact]
    public void The_companion_list_and_panel_follow_the_list_once_adjusting_is_on()
    {
        var list = MakeList<UICustomList>("Main", 2);
        var related = MakeList<UIList>("Related", 3);
        related.rectTransform.SizeDelta = new Vector2(10, 10);
        var panel = _ui.Box("Panel", Vector2.Zero, new Vector2(20, 20)).GameObject.AddComponent<UIGroup>();
        list.relatedSpriteList = related;
        list.parentPanel = panel;
        list.GetItemByIndex(1)!.rectTransform.AnchoredPosition = new Vector2(0, -45);
        list.GetItemByIndex(1)!.rectTransform.SizeDelta = new Vector2(60, 45);

        _ui.Frames(30);
        // After 30 frames with adjusting off, the companion must still have its own 10 by 10 size.
        Assert.Equal(new Vector2(10, 10), related.rectTransform.Rect.Size);

        list.enableAdjust = true;
        _ui.Frames(30);
        Assert.Equal(new Vector2(200, 300), related.rectTransform.Rect.Size);
        Assert.Equal(new Vector2(200, 300), panel.rectTransform.Rect.Size);
        Assert.Equal(new Vector2(0, -45), related.GetItemByIndex(1)!.rectTransform.AnchoredPosition);
        Assert.Equal(new Vector2(60, 45), related.GetItemByIndex(1)!.rectTransform.Rect.Size);
        // The main list has two rows, so index 2 has no counterpart and keeps the template's 50 by
        // 40.
        Assert.Equal(new Vector2(50, 40), related.GetItemByIndex(2)!.rectTransform.Rect.Size);
    }
}
