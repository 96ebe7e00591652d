using System.Numerics;

namespace Engine;

/// <summary>
/// The input of one GUI frame, read once from the engine's input: the pointer in GUI pixels (top-left origin, y down),
/// the first button's press and release, the wheel, typed text and keys. A press or the wheel taken by one control is
/// gone for the controls after it.
/// </summary>
internal sealed class GuiInput
{
    // held editing keys repeat, as they do in the desktop's own fields
    private const float RepeatDelay = 0.5f;
    private const float RepeatInterval = 0.05f;
    private static readonly KeyCode[] RepeatingKeys = [KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow];

    private InputState? _state;
    private readonly Dictionary<KeyCode, float> _nextRepeat = [];
    private readonly HashSet<KeyCode> _repeated = [];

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
        Repeat(state, Time.UnscaledTime);
    }

    private void Repeat(InputState state, float now)
    {
        _repeated.Clear();
        foreach (var key in RepeatingKeys)
        {
            if (state.GetKeyDown(key)) _nextRepeat[key] = now + RepeatDelay;
            else if (!state.GetKey(key)) _nextRepeat.Remove(key);
            else if (_nextRepeat.TryGetValue(key, out var next) && now >= next)
            {
                _repeated.Add(key);
                _nextRepeat[key] = next + RepeatInterval;
            }
        }
    }

    public bool KeyDown(KeyCode key) => _state?.GetKeyDown(key) ?? false;

    /// <summary>Pressed this frame, or held long enough to repeat in it.</summary>
    public bool KeyPressed(KeyCode key) => KeyDown(key) || _repeated.Contains(key);

    public void UseMouseDown() => MouseDown = false;

    public void UseWheel() => Wheel = 0f;

    public void UseTyped() => Typed = string.Empty;
}
