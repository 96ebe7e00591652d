using System.Numerics;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Engine.RaylibInput;

/// <summary>
/// Input from the open window's keyboard and mouse. The window library turns mouse presses into touch points on
/// the desktop; those are not reported, since the input state already lets the left button act as a finger.
/// Positions are flipped to the engine's bottom-left origin.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly Raylib_cs.MouseButton[] Buttons =
        [Raylib_cs.MouseButton.Left, Raylib_cs.MouseButton.Right, Raylib_cs.MouseButton.Middle];

    public void Poll(long frame, InputSnapshot snapshot)
    {
        if (!RaylibApi.IsWindowReady()) return;

        foreach (var (key, device) in RaylibKeyMap.Keys)
            if (RaylibApi.IsKeyDown(device)) snapshot.KeysHeld.Add(key);

        for (var b = 0; b < Buttons.Length; b++)
            snapshot.SetMouseButtonHeld(b, RaylibApi.IsMouseButtonDown(Buttons[b]));

        var position = RaylibApi.GetMousePosition();
        snapshot.MousePosition = new Vector2(position.X, RaylibApi.GetScreenHeight() - position.Y);
        snapshot.Scroll = RaylibApi.GetMouseWheelMoveV();

        for (var codePoint = RaylibApi.GetCharPressed(); codePoint != 0; codePoint = RaylibApi.GetCharPressed())
        {
            if (codePoint is < 0 or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF)) continue;
            snapshot.TypedText.Append(char.ConvertFromUtf32(codePoint));
        }
    }
}
