/*
 * Checks a control that turns one or more targets between their angle limits, by dragging or by
 * setting a normalized position. Dial builds it from a minimum, maximum and starting angle for
 * each target, and Z reads an angle back in signed form. Position 0 stands for the minimum and 1
 * for the maximum.
 */
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Game.Tests.ui.lists;

public sealed class UICircleScrollTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    private UICircleScroll Dial(params (float Min, float Max, float Z)[] contents)
    {
        var dial = _ui.Box("Dial", new Vector2(100, 100), new Vector2(100, 100)).GameObject.AddComponent<UICircleScroll>();
        foreach (var (min, max, z) in contents)
        {
            var target = _ui.Box("Target", new Vector2(100, 100), new Vector2(50, 50)).RectTransform;
            target.Transform.LocalEulerAngles = new Vector3(0, 0, z);
            dial.contents.Add(new UICircleScroll.Content { target = target, minAngle = min, maxAngle = max });
        }
        return dial;
    }

    private static float Z(UICircleScroll dial, int i)
    {
        var z = dial.contents[i].target!.Transform.LocalEulerAngles.Z;
        // Euler angles may read back as 0 to 360, so 270 becomes -90 and can be compared with the
        // limits.
        return z > 180f ? z - 360f : z;
    }

    [Fact]
    public void A_drag_past_the_stop_turns_to_the_limit_and_holds_the_later_dials()
    {
        var dial = Dial((-90, 90, 80), (-90, 90, 10));
        var reported = new List<float>();
        dial.onValueChanged.AddListener(reported.Add);
        // A drag to the left raises the angle. From 80 only 10 degrees are left to the limit, so
        // the first dial stops at 90 and reports 1, and the second keeps its 10.
        dial.OnDrag(new PointerEventData(EventSystem.Current!) { Delta = new Vector2(-20, 0) });
        Assert.Equal(90f, Z(dial, 0), 3);
        Assert.Equal([1f], reported);
        Assert.Equal(10f, Z(dial, 1), 3);
    }

    [Fact]
    public void Positions_turn_every_dial_and_a_dial_without_range_reports_zero()
    {
        var dial = Dial((-90, 90, 0), (0, 180, 0));
        // Out of range on purpose: it is clamped to 1, which puts each dial at its own maximum.
        dial.normalizedPosition = 1.5f;
        Assert.Equal(1f, dial.normalizedPosition);
        Assert.Equal(90f, Z(dial, 0), 3);
        // Half a turn can read as 180 or, after rounding, as nearly -180, so only the size is
        // compared.
        Assert.Equal(180f, MathF.Abs(Z(dial, 1)), 3);

        // With equal limits the range is 0, and the drag must still report 0 and not the NaN of 0
        // / 0.
        var flat = Dial((30, 30, 30));
        var reported = new List<float>();
        flat.onValueChanged.AddListener(reported.Add);
        flat.OnDrag(new PointerEventData(EventSystem.Current!) { Delta = new Vector2(5, 0) });
        Assert.Equal([0f], reported);
    }

    [Fact]
    public void Only_the_last_script_function_hears_the_dial()
    {
        var dial = Dial((-90, 90, 0));
        var first = _ui.Recorder("first");
        dial.SetOnValueChange(first);
        dial.SetOnValueChange(_ui.Recorder("second"));
        // Setting a new function releases the one before it, so the reset below is heard by the
        // second alone.
        Assert.False(first.IsAlive);
        dial.ResetToDefault();
        Assert.Equal(["second"], _ui.Calls());
    }
}
