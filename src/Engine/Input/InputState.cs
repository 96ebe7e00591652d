using System.Numerics;

namespace Engine;

/// <summary>
/// Input as game code reads it during one frame: <see cref="NewFrame"/> polls the source once, before the frame's
/// updates, and every query answers from that sample, so all code in a frame sees the same input.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> _keysDown = new(InputSnapshot.KeysAtOnce);
    private readonly HashSet<KeyCode> _keysUp = new(InputSnapshot.KeysAtOnce);
    private readonly TouchTracker _touches = new();
    private readonly Dictionary<string, float> _smoothedAxes = new(StringComparer.Ordinal);
    private readonly List<RawTouch> _rawTouches = new();
    private InputSnapshot _current = new();
    private InputSnapshot _previous = new();
    private Vector2 _mouseDelta;
    private IInputSource _source;

    public InputState(IInputSource source)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
    }

    public IInputSource Source
    {
        get => _source;
        set => _source = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Input frames sampled so far; the source sees this number in its poll.</summary>
    public long FrameCount { get; private set; }

    /// <summary>When true and the device reports no fingers, the left mouse button acts as finger 0.</summary>
    public bool SimulateTouchWithMouse { get; set; } = true;

    /// <summary>Mouse position in screen pixels from the bottom-left corner, y up; z is always 0.</summary>
    public Vector3 MousePosition => new(_current.MousePosition, 0f);

    public bool MousePresent => _current.MousePresent;

    /// <summary>Wheel notches this frame.</summary>
    public Vector2 MouseScrollDelta => _current.Scroll;

    /// <summary>Characters typed this frame.</summary>
    public string InputString { get; private set; } = string.Empty;

    public bool AnyKey => _current.KeysHeld.Count > 0 || AnyMouseButton(_current);

    public bool AnyKeyDown => _keysDown.Count > 0 || AnyMouseButtonDown();

    public IReadOnlyList<Touch> Touches => _touches.Touches;

    public int TouchCount => _touches.Touches.Count;

    /// <summary>Samples the source for a new frame; <paramref name="unscaledDeltaTime"/> drives the eased key axes.</summary>
    public void NewFrame(float unscaledDeltaTime)
    {
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        FrameCount++;
        _source.Poll(FrameCount, _current);

        _keysDown.Clear();
        _keysUp.Clear();
        foreach (var key in _current.KeysHeld)
            if (!_previous.KeysHeld.Contains(key)) _keysDown.Add(key);
        foreach (var key in _previous.KeysHeld)
            if (!_current.KeysHeld.Contains(key)) _keysUp.Add(key);

        _mouseDelta = FrameCount == 1 ? Vector2.Zero : _current.MousePosition - _previous.MousePosition;
        InputString = _current.TypedText.ToString();
        _touches.Update(RawTouchesOfFrame());
        EaseKeyAxes(Math.Max(0f, unscaledDeltaTime));
    }

    public bool GetKey(KeyCode key) => _current.KeysHeld.Contains(key);

    public bool GetKeyDown(KeyCode key) => _keysDown.Contains(key);

    public bool GetKeyUp(KeyCode key) => _keysUp.Contains(key);

    public bool GetMouseButton(int button) => _current.IsMouseButtonHeld(button);

    public bool GetMouseButtonDown(int button) => _current.IsMouseButtonHeld(button) && !_previous.IsMouseButtonHeld(button);

    public bool GetMouseButtonUp(int button) => !_current.IsMouseButtonHeld(button) && _previous.IsMouseButtonHeld(button);

    public Touch GetTouch(int index)
    {
        var touches = _touches.Touches;
        if ((uint)index >= (uint)touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Touch index out of range (touch count {touches.Count}).");
        return touches[index];
    }

    /// <summary>The named axis, eased for key axes. Unknown names are an error.</summary>
    public float GetAxis(string axisName)
    {
        var axis = FindAxis(axisName);
        return axis.Source == AxisSource.Keys ? _smoothedAxes.GetValueOrDefault(axis.Name) : PointerAxis(axis);
    }

    /// <summary>The named axis without easing: -1, 0 or 1 for key axes.</summary>
    public float GetAxisRaw(string axisName)
    {
        var axis = FindAxis(axisName);
        return axis.Source == AxisSource.Keys ? KeyAxisTarget(axis, _current) : PointerAxis(axis);
    }

    public bool GetButton(string buttonName) => ButtonHeld(FindButton(buttonName), _current);

    public bool GetButtonDown(string buttonName)
    {
        var button = FindButton(buttonName);
        return ButtonHeld(button, _current) && !ButtonHeld(button, _previous);
    }

    public bool GetButtonUp(string buttonName)
    {
        var button = FindButton(buttonName);
        return !ButtonHeld(button, _current) && ButtonHeld(button, _previous);
    }

    private List<RawTouch> RawTouchesOfFrame()
    {
        _rawTouches.Clear();
        _rawTouches.AddRange(_current.Touches);
        if (_rawTouches.Count == 0 && SimulateTouchWithMouse && _current.IsMouseButtonHeld(MouseButton.Left))
            _rawTouches.Add(new RawTouch(0, _current.MousePosition));
        return _rawTouches;
    }

    private void EaseKeyAxes(float deltaTime)
    {
        foreach (var axis in InputAxes.Axes)
        {
            if (axis.Source != AxisSource.Keys) continue;
            var value = _smoothedAxes.GetValueOrDefault(axis.Name);
            var target = KeyAxisTarget(axis, _current);
            if (target != 0f)
            {
                if (value != 0f && MathF.Sign(value) != MathF.Sign(target)) value = 0f;
                value = MoveTowards(value, target, axis.Sensitivity * deltaTime);
            }
            else
            {
                value = MoveTowards(value, 0f, axis.Gravity * deltaTime);
            }
            _smoothedAxes[axis.Name] = value;
        }
    }

    private float PointerAxis(AxisDefinition axis) => axis.Source switch
    {
        AxisSource.MouseX => _mouseDelta.X * axis.Sensitivity,
        AxisSource.MouseY => _mouseDelta.Y * axis.Sensitivity,
        _ => _current.Scroll.Y * axis.Sensitivity,
    };

    // Asked for every key axis each frame: plain loops, as a predicate over the snapshot would be a delegate a call.
    private static float KeyAxisTarget(AxisDefinition axis, InputSnapshot snapshot) =>
        (AnyHeld(axis.Positive!, snapshot) ? 1f : 0f) - (AnyHeld(axis.Negative!, snapshot) ? 1f : 0f);

    private static bool ButtonHeld(ButtonDefinition button, InputSnapshot snapshot)
    {
        if (AnyHeld(button.Keys, snapshot)) return true;
        foreach (var mouseButton in button.MouseButtons)
            if (snapshot.IsMouseButtonHeld(mouseButton)) return true;
        return false;
    }

    private static bool AnyHeld(KeyCode[] keys, InputSnapshot snapshot)
    {
        foreach (var key in keys)
            if (snapshot.KeysHeld.Contains(key)) return true;
        return false;
    }

    // Asked several times a frame: a plain search, without a closure over the name.
    private static AxisDefinition FindAxis(string name)
    {
        foreach (var axis in InputAxes.Axes)
            if (axis.Name == name) return axis;
        throw new ArgumentException($"Input axis {name} is not set up.", nameof(name));
    }

    private static ButtonDefinition FindButton(string name)
    {
        foreach (var button in InputAxes.Buttons)
            if (button.Name == name) return button;
        throw new ArgumentException($"Input button {name} is not set up.", nameof(name));
    }

    private static bool AnyMouseButton(InputSnapshot snapshot)
    {
        for (var b = 0; b < MouseButton.Count; b++)
            if (snapshot.IsMouseButtonHeld(b)) return true;
        return false;
    }

    private bool AnyMouseButtonDown()
    {
        for (var b = 0; b < MouseButton.Count; b++)
            if (GetMouseButtonDown(b)) return true;
        return false;
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
