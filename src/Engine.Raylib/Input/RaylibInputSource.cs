using System.Numerics;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Engine.RaylibInput;

/// <summary>
/// Input from the open window's keyboard and mouse. The window's events are polled several times between frames
/// (<see cref="Rendering.Raylib.RaylibBackend.EventsPolled"/>); each poll is sampled here, so that a press shorter
/// than a frame is kept for the next one. The window library turns mouse presses into touch points on the
/// desktop; those are not reported, since the input state already lets the left button act as a finger.
/// Positions are flipped to the engine's bottom-left origin.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly Raylib_cs.MouseButton[] Buttons =
        [Raylib_cs.MouseButton.Left, Raylib_cs.MouseButton.Right, Raylib_cs.MouseButton.Middle];

    private static readonly Dictionary<KeyboardKey, KeyCode> ByDevice = RaylibKeyMap.Keys.ToDictionary(k => k.Device, k => k.Key);

    private readonly InputAccumulator _gathered = new();

    /// <summary>
    /// Reads what one poll of the window's events brought: keys and buttons down now or pressed since the poll
    /// before, the wheel and typed characters (the window library forgets them at its next poll).
    /// </summary>
    public void Sample()
    {
        if (!RaylibApi.IsWindowReady()) return;
        foreach (var (key, device) in RaylibKeyMap.Keys)
            if (RaylibApi.IsKeyDown(device)) _gathered.KeyDown(key);
        for (var pressed = RaylibApi.GetKeyPressed(); pressed != 0; pressed = RaylibApi.GetKeyPressed())
            if (ByDevice.TryGetValue((KeyboardKey)pressed, out var key)) _gathered.KeyDown(key);

        for (var b = 0; b < Buttons.Length; b++)
            if (RaylibApi.IsMouseButtonDown(Buttons[b]) || RaylibApi.IsMouseButtonPressed(Buttons[b])) _gathered.ButtonDown(b);

        _gathered.AddScroll(RaylibApi.GetMouseWheelMoveV());
        for (var codePoint = RaylibApi.GetCharPressed(); codePoint != 0; codePoint = RaylibApi.GetCharPressed())
        {
            if (codePoint is < 0 or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF)) continue;
            _gathered.AddText(char.ConvertFromUtf32(codePoint));
        }
    }

    public void Poll(long frame, InputSnapshot snapshot)
    {
        if (!RaylibApi.IsWindowReady()) return;

        foreach (var (key, device) in RaylibKeyMap.Keys)
            if (RaylibApi.IsKeyDown(device)) snapshot.KeysHeld.Add(key);
        for (var b = 0; b < Buttons.Length; b++)
            if (RaylibApi.IsMouseButtonDown(Buttons[b])) snapshot.SetMouseButtonHeld(b, true);

        var position = RaylibApi.GetMousePosition();
        snapshot.MousePosition = new Vector2(position.X, RaylibApi.GetScreenHeight() - position.Y);
        _gathered.Flush(snapshot);
    }
}
