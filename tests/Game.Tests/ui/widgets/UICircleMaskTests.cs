/*
 * Checks the circle mask, which animates a radius and writes it to the "_Radius" value of its
 * material. Mask builds a masked RawImage and returns it with its material and a list that
 * collects the completion events. The tests then start, kill, complete or restart the animation
 * and step it with harness frames of 1/60 s.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.ui.widgets;

public sealed class UICircleMaskTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    private (UICircleMask Mask, Material Material, List<string> Events) Mask(float speed)
    {
        var go = _ui.Box("Texture_mask", new Vector2(100, 100), new Vector2(80, 80)).GameObject;
        Engine.Object.DestroyImmediate(go.GetComponent<Image>());
        // Material, speed and listener are set while the object is inactive, so the mask finds
        // them when it wakes.
        go.SetActive(false);
        var raw = go.AddComponent<RawImage>();
        var material = raw.Material = new Material(Shader.Find(BuiltinShaders.UICircleMask)!);
        var mask = go.AddComponent<UICircleMask>();
        mask.speed = speed;
        var events = new List<string>();
        mask.onComplete.AddListener(() => events.Add("complete"));
        go.SetActive(true);
        return (mask, material, events);
    }

    [Fact]
    public void A_radius_of_zero_at_waking_leaves_the_material_alone()
    {
        var (_, material, _) = Mask(1f);
        Assert.Equal(1f, material.GetFloat("_Radius")); // the shader's own value: the whole picture shows
    }

    [Fact]
    public void Playing_forward_at_speed_two_opens_in_half_a_second_and_completes_in_the_next_frame()
    {
        var (mask, material, events) = Mask(2f);
        mask.DOPlayForward();
        // At speed 2 the radius is 29 / 60 × 2 = 0.967 here and reaches 1 with the thirtieth
        // frame. The event comes one frame after that.
        _ui.Frames(29); // 0.483 s
        Assert.True(mask.radius < 1f);
        Assert.Empty(events);
        _ui.Frames(1);
        Assert.Equal(1f, mask.radius);
        Assert.Equal(1f, material.GetFloat("_Radius"));
        Assert.Empty(events);
        _ui.Frames(1);
        Assert.Equal(["complete"], events);
        Assert.False(mask.isAnimating);
    }

    [Fact]
    public void A_kill_halfway_keeps_the_radius_a_second_start_is_ignored_and_complete_holds_at_one()
    {
        var (mask, material, events) = Mask(1f);
        mask.DOPlayForward();
        _ui.Frames(30);
        mask.DOPlayForward(); // already running: no second routine
        _ui.Frames(1);
        mask.DOKill();
        // 31 frames at speed 1 make about 0.517. Had the second start begun again from zero, the
        // radius would be far below the range.
        var halfway = mask.radius;
        Assert.InRange(halfway, 0.45f, 0.6f);
        _ui.Frames(10);
        Assert.Equal(halfway, mask.radius);
        Assert.Equal(halfway, material.GetFloat("_Radius"));

        mask.DOPlayBackwards();
        // Completing must also end the backward run just started, or the five frames below would
        // lower the radius again.
        mask.DOComplete();
        _ui.Frames(5);
        Assert.Equal(1f, mask.radius);
        Assert.Equal(["complete"], events);

        mask.DORestart(false);
        Assert.True(mask.radius < 0.1f);
    }
}
