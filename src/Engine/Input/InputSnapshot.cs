using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>A raw touch as an input source reports it; the input state derives phases and deltas.</summary>
public readonly record struct RawTouch(int FingerId, Vector2 Position, bool Canceled = false);

/// <summary>
/// The device state an <see cref="IInputSource"/> reports for one frame: what is held now, where the pointer is,
/// and what happened only in this frame (scroll, typed text). Positions are screen pixels from the bottom-left, y up.
/// </summary>
public sealed class InputSnapshot
{
    private readonly bool[] _mouseButtons = new bool[MouseButton.Count];

    /// <summary>
    /// The keys the key sets have room for from the start, more than hands hold down together: the frame of the
    /// first key pressed finds their storage made.
    /// </summary>
    internal const int KeysAtOnce = 10;

    public HashSet<KeyCode> KeysHeld { get; } = new(KeysAtOnce);

    public Vector2 MousePosition { get; set; }

    public bool MousePresent { get; set; } = true;

    /// <summary>Wheel movement this frame in notches; y is the usual vertical wheel, positive away from the user.</summary>
    public Vector2 Scroll { get; set; }

    /// <summary>Fingers on the screen, in the order the device lists them.</summary>
    public List<RawTouch> Touches { get; } = new();

    /// <summary>Characters typed this frame.</summary>
    public StringBuilder TypedText { get; } = new();

    public bool IsMouseButtonHeld(int button) => (uint)button < MouseButton.Count && _mouseButtons[button];

    public void SetMouseButtonHeld(int button, bool held)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)button, (uint)MouseButton.Count, nameof(button));
        _mouseButtons[button] = held;
    }

    public void Clear()
    {
        KeysHeld.Clear();
        Array.Clear(_mouseButtons);
        MousePosition = Vector2.Zero;
        MousePresent = true;
        Scroll = Vector2.Zero;
        Touches.Clear();
        TypedText.Clear();
    }
}
