/*
 * Pairs engine keys with the window library's keys in one table, built once when the class is
 * first used. RaylibInputSource walks the pairs to ask which device keys are down, and turns them
 * round into a dictionary to translate the key presses the library has queued. A key with no pair
 * here is never reported by either route.
 */
using Raylib_cs;

namespace Engine.RaylibInput;

/// <summary>The window library's key codes behind each engine key.</summary>
internal static class RaylibKeyMap
{
    /// <summary>
    /// Each device key may stand here only once: RaylibInputSource makes it a dictionary key with
    /// ToDictionary, which throws on a duplicate and would fail that class's static initialization.
    /// A new pair needs no other change to be read.
    /// </summary>
    public static readonly (KeyCode Key, KeyboardKey Device)[] Keys = Build();

    private static (KeyCode, KeyboardKey)[] Build()
    {
        // Keys listed by hand are those paired name by name; the runs of digits, letters and
        // function keys are added by the loops below.
        var map = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal), (KeyCode.KeypadDivide, KeyboardKey.KpDivide),
            (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
            (KeyCode.KeypadEquals, KeyboardKey.KpEqual),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.LeftCommand, KeyboardKey.LeftSuper), (KeyCode.RightCommand, KeyboardKey.RightSuper),
            (KeyCode.CapsLock, KeyboardKey.CapsLock), (KeyCode.Menu, KeyboardKey.KeyboardMenu),
            (KeyCode.Print, KeyboardKey.PrintScreen), (KeyCode.ScrollLock, KeyboardKey.ScrollLock),
            (KeyCode.Pause, KeyboardKey.Pause), (KeyCode.Numlock, KeyboardKey.NumLock),
            (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Minus, KeyboardKey.Minus),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.LeftBracket, KeyboardKey.LeftBracket),
            (KeyCode.Backslash, KeyboardKey.Backslash), (KeyCode.RightBracket, KeyboardKey.RightBracket),
            (KeyCode.BackQuote, KeyboardKey.Grave),
        };
        // Counting up from the first key works only while both enums number the digits
        // consecutively and in the same order: i = 3 pairs Alpha0 + 3 with KeyboardKey.Three.
        for (var i = 0; i < 10; i++)
        {
            map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            map.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (var i = 0; i < 26; i++) map.Add((KeyCode.A + i, KeyboardKey.A + i));
        // Stops at i = 11, which is F12; later function keys get no pair.
        for (var i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }
}
