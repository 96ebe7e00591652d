/*
 * Compares the key table with the KeyCode enum as a whole, then pins single entries from several
 * runs of keys, so that a run shifted by one is noticed.
 */
using Engine.RaylibInput;

namespace Engine.Tests;

public sealed class RaylibKeyMapTests
{
    [Fact]
    public void EveryKeyHasExactlyOneDistinctDeviceKey()
    {
        var keys = RaylibKeyMap.Keys;
        var expected = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).Order();

        // Sorting both sides makes the table's order irrelevant, while a missing or repeated key
        // still changes the sequence.
        Assert.Equal(expected, keys.Select(k => k.Key).Order());
        Assert.Equal(keys.Length, keys.Select(k => k.Device).Distinct().Count());
    }

    [Theory]
    [InlineData(KeyCode.A, Raylib_cs.KeyboardKey.A)]
    [InlineData(KeyCode.Z, Raylib_cs.KeyboardKey.Z)]
    [InlineData(KeyCode.Alpha9, Raylib_cs.KeyboardKey.Nine)]
    [InlineData(KeyCode.Keypad5, Raylib_cs.KeyboardKey.Kp5)]
    [InlineData(KeyCode.F12, Raylib_cs.KeyboardKey.F12)]
    public void RunsOfKeysLineUp(KeyCode key, Raylib_cs.KeyboardKey device) =>
        Assert.Equal(device, RaylibKeyMap.Keys.Single(k => k.Key == key).Device);
}
