/*
 * Checks easing curves at points whose values can be worked out by hand, and a text buffer that
 * rewrites its own string in place. The curve tests go through the short evaluation call, except
 * one that passes the overshoot explicitly. The buffer tests append numbers and text, then look at
 * the characters, including the unused tail.
 */
using Engine.Tweens;

namespace Game.Tests.Util;

public class EaseCurveTests
{
    /// <summary>
    /// A duration of 2 with doubled time shows that time is divided by duration. Index 2 at one
    /// half, for example, gives 1 - cos(pi / 4) = 0.29289, and index 31 at 0.25 is half of index 29
    /// at 0.5: 0.234375 / 2 = 0.1171875.
    /// </summary>
    [Theory]
    [InlineData(0, 0.25f, 0.25f)]
    [InlineData(36, 0.25f, 0.25f)]
    [InlineData(37, 0.25f, 0.25f)]
    [InlineData(1, 0.25f, 0.25f)]
    [InlineData(2, 0.5f, 0.29289323f)]
    [InlineData(3, 0.5f, 0.70710677f)]
    [InlineData(4, 0.5f, 0.5f)]
    [InlineData(5, 0.5f, 0.25f)]
    [InlineData(6, 0.5f, 0.75f)]
    [InlineData(7, 0.25f, 0.125f)]
    [InlineData(7, 0.75f, 0.875f)]
    [InlineData(8, 0.5f, 0.125f)]
    [InlineData(9, 0.5f, 0.875f)]
    [InlineData(10, 0.25f, 0.0625f)]
    [InlineData(11, 0.5f, 0.0625f)]
    [InlineData(12, 0.5f, 0.9375f)]
    [InlineData(14, 0.5f, 0.03125f)]
    [InlineData(15, 0.5f, 0.96875f)]
    [InlineData(17, 0f, 0f)]
    [InlineData(17, 0.5f, 0.03125f)]
    [InlineData(18, 1f, 1f)]
    [InlineData(19, 0.5f, 0.5f)]
    [InlineData(20, 0.5f, 0.13397461f)]
    [InlineData(21, 0.5f, 0.8660254f)]
    [InlineData(23, 0f, 0f)]
    [InlineData(23, 1f, 1f)]
    [InlineData(24, 1f, 1f)]
    [InlineData(25, 0.5f, 0.5f)]
    [InlineData(26, 0.5f, 0.125f)]
    [InlineData(27, 0.5f, 0.875f)]
    [InlineData(29, 0.5f, 0.234375f)]
    [InlineData(30, 0.5f, 0.765625f)]
    [InlineData(30, 1f, 1f)]
    [InlineData(31, 0.25f, 0.1171875f)]
    // flash eases given no flash count flash once
    [InlineData(32, 0.25f, 0.0625f)]
    [InlineData(35, 0.75f, 0.65625f)]
    public void Ease_by_index_at_known_points(int index, float progress, float expected) =>
        Assert.Equal(expected, Game.MathUtil.EaseEvaluate((Ease)index, progress * 2f, 2f), 5);

    [Fact]
    public void Elastic_with_zero_amplitude_and_period_uses_unit_amplitude_and_three_tenths_period()
    {
        // Out elastic at a quarter: 2^-2.5 * sin((0.25 - 0.075) * 2pi / 0.3) + 1.
        float expected = MathF.Pow(2f, -2.5f) * MathF.Sin(0.175f * MathF.PI * 2f / 0.3f) + 1f;
        // The angle is 210 degrees with sine -0.5, so the value is about 1 - 0.0884 = 0.9116.
        Assert.Equal(expected, Game.MathUtil.EaseEvaluate(Ease.OutElastic, 0.25f, 1f), 5);
    }

    /// <summary>
    /// These eases return plain time / duration with no guard: 1 / 0 is infinity and 0 / 0 is NaN.
    /// </summary>
    [Fact]
    public void Unset_ease_divides_even_by_zero()
    {
        Assert.Equal(1f, Game.MathUtil.EaseEvaluate(Ease.Unset, 3f, 3f));
        Assert.Equal(float.PositiveInfinity, Game.MathUtil.EaseEvaluate(Ease.Unset, 1f, 0f));
        Assert.True(float.IsNaN(Game.MathUtil.EaseEvaluate(Ease.InternalCustom, 0f, 0f)));
    }

    [Fact]
    public void Back_takes_the_overshoot_through_the_full_form()
    {
        // The curve dips below zero: 0.25 * (1.35079 - 1.70158) is about -0.0877.
        Assert.Equal(0.5f * 0.5f * (2.70158f * 0.5f - 1.70158f), Game.MathUtil._EaseEvaluate(Ease.InBack, 0.5f, 1f, 1.70158f, 0f), 5);
    }
}

public class SpeedStringTests
{
    /// <summary>
    /// The smallest int is covered because its magnitude does not fit in an int, so negating it
    /// first would fail.
    /// </summary>
    [Theory]
    [InlineData(-5, "-5")]
    [InlineData(0, "0")]
    [InlineData(1234, "1234")]
    [InlineData(int.MinValue, "-2147483648")]
    public void Append_int(int value, string expected)
    {
        var text = new SpeedString(16);
        text.Append(value);
        // The string has the buffer's full length, so unused NULs are trimmed before comparing.
        Assert.Equal(expected, text.ToString().TrimEnd('\0'));
    }

    /// <summary>
    /// Five decimals survive and trailing zeros go: 1.99999 stays whole, while the 0.000004 in the
    /// second decimal group of 2.000004 disappears.
    /// </summary>
    [Theory]
    [InlineData(2.000004f, "2")]
    [InlineData(1.99999f, "1.99999")]
    [InlineData(-0.5f, "-0.5")]
    [InlineData(3f, "3")]
    public void Append_float(float value, string expected)
    {
        var text = new SpeedString(16);
        text.Append(value);
        Assert.Equal(expected, text.ToString().TrimEnd('\0'));
    }

    [Fact]
    public void Text_object_stays_the_same_and_clears_to_nul()
    {
        var text = new SpeedString(8);
        string shown = text.ToString();
        text.Append("hp:");
        text.Append(42);
        // The string taken before the appends is the live buffer, so its content changes under
        // whoever holds it.
        Assert.Same(shown, text.ToString());
        Assert.Equal("hp:42\0\0\0", shown);
        text.Clear();
        Assert.Same(shown, text.ToString());
        Assert.Equal(new string('\0', 8), shown);
        // Nine characters exceed the capacity of 8, and the buffer does not grow.
        Assert.Throws<ArgumentOutOfRangeException>(() => text.Append("123456789"));
    }
}
