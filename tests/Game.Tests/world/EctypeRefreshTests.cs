/*
 * Checks that enabling an EctypeRefresh lays out its own group and the nested one at once, by
 * comparing row heights with a control case in which it stays disabled.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.ui;

namespace Game.Tests.world;

[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class EctypeRefreshTests
{
    private static RectTransform Row(Component parent, string name, float preferredHeight)
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent.Transform, false);
        rect.SizeDelta = new Vector2(10f, 10f);
        go.AddComponent<LayoutElement>().PreferredHeight = preferredHeight;
        return rect;
    }

    private static VerticalLayoutGroup Group(RectTransform rect)
    {
        var group = rect.GameObject.AddComponent<VerticalLayoutGroup>();
        // Without this the group could share spare height among its rows: b asks for 60 inside a
        // row that asks for 100, and would no longer come out at 60.
        group.ChildForceExpandHeight = false;
        return group;
    }

    [Theory]
    [InlineData(true, 50f, 60f)]
    [InlineData(false, 10f, 10f)]
    public void Enabling_lays_out_its_group_then_the_nested_one_before_the_next_layout_pass(bool refresh, float outerHeight, float innerHeight)
    {
        using var ui = new UiHarness(loop: new EngineLoop(() => 0d));
        var panel = ui.Box("panel", new Vector2(300f, 300f), new Vector2(300f, 400f)).RectTransform;
        Group(panel);
        var a = Row(panel, "a", 50f);
        var sub = Row(panel, "sub", 100f);
        var inner = Group(sub);
        var b = Row(sub, "b", 60f);
        var refresher = panel.GameObject.AddComponent<EctypeRefresh>();
        refresher.subGroup = inner;
        // Adding the component left it enabled before subGroup was set, so it is switched off here
        // to make the later enabling a real change.
        refresher.Enabled = false;
        // Any layout done so far is wiped back to 10, so heights of 50 and 60 can only come from
        // the enabling below; no frame runs in between.
        a.SizeDelta = b.SizeDelta = new Vector2(10f, 10f);

        refresher.Enabled = refresh;

        Assert.Equal(outerHeight, a.SizeDelta.Y);
        Assert.Equal(innerHeight, b.SizeDelta.Y);
    }
}
