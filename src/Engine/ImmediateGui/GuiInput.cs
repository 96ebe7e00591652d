using System.Numerics;

namespace Engine;

/// <summary>
/// The input of one GUI frame, read once from the engine's input: the pointer in GUI pixels (top-left origin, y down),
/// the first button's press and release, the wheel, typed text and keys. A press or the wheel taken by one control is
/// gone for the controls after it.
/// </summary>
internal sealed class GuiInput
{
    private InputState? _state;

    public Vector2 MousePosition { get; private set; }
    public bool MouseHeld { get; private set; }
    public bool MouseDown { get; private set; }
    public bool MouseUp { get; private set; }
    public float Wheel { get; private set; }
    public string Typed { get; private set; } = string.Empty;

    public void Read(InputState state, int screenHeight)
    {
        _state = state;
        var p = state.MousePosition;
        MousePosition = new Vector2(p.X, screenHeight - p.Y);
        MouseHeld = state.GetMouseButton(0);
        MouseDown = state.GetMouseButtonDown(0);
        MouseUp = state.GetMouseButtonUp(0);
        Wheel = state.MouseScrollDelta.Y;
        Typed = state.InputString;
    }

    public bool KeyDown(KeyCode key) => _state?.GetKeyDown(key) ?? false;

    public void UseMouseDown() => MouseDown = false;

    public void UseWheel() => Wheel = 0f;

    public void UseTyped() => Typed = string.Empty;
}
