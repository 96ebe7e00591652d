using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// Gathers a device's state over the several times it is sampled between two frames, so that a key press or a
/// click that begins and ends between frames still reaches the frame: whatever was down at any sample counts as
/// held in the next frame, and is released in the frame after. Scroll and typed text add up.
/// </summary>
public sealed class InputAccumulator
{
    private readonly HashSet<KeyCode> _keys = new(InputSnapshot.KeysAtOnce);
    private readonly bool[] _buttons = new bool[MouseButton.Count];
    private readonly StringBuilder _typed = new();
    private Vector2 _scroll;

    /// <summary>A key seen down, held or only pressed since the last sample.</summary>
    public void KeyDown(KeyCode key) => _keys.Add(key);

    public void ButtonDown(int button)
    {
        if ((uint)button < MouseButton.Count) _buttons[button] = true;
    }

    public void AddScroll(Vector2 notches) => _scroll += notches;

    public void AddText(string text) => _typed.Append(text);

    /// <summary>Writes what was gathered into the frame's snapshot and starts gathering anew.</summary>
    public void Flush(InputSnapshot snapshot)
    {
        // one by one: a union with the set as a sequence would box its enumerator in each frame a key is down
        foreach (var key in _keys) snapshot.KeysHeld.Add(key);
        for (var b = 0; b < MouseButton.Count; b++)
            if (_buttons[b]) snapshot.SetMouseButtonHeld(b, true);
        snapshot.Scroll += _scroll;
        snapshot.TypedText.Append(_typed);
        _keys.Clear();
        Array.Clear(_buttons);
        _typed.Clear();
        _scroll = Vector2.Zero;
    }
}
