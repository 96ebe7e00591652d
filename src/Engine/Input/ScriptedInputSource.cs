using System.Numerics;

namespace Engine;

/// <summary>
/// Input played from a script of actions on given input frames (1 is the first <see cref="InputState.NewFrame"/>):
/// headless runs and tests press, drag and release without a device. Actions of one frame apply in the order they
/// were added; a frame's state holds until a later action changes it.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly List<(long Frame, int Order, Action Apply)> _actions = new();
    private readonly HashSet<KeyCode> _keys = new(InputSnapshot.KeysAtOnce);
    private bool _added; // actions were added since the pending ones were last sorted
    private readonly bool[] _mouseButtons = new bool[MouseButton.Count];
    private readonly List<RawTouch> _touches = new();
    private readonly System.Text.StringBuilder _typed = new();
    private Vector2 _mousePosition;
    private Vector2 _scroll;
    private int _nextOrder;
    private int _applied;

    /// <summary>The last frame that has an action; after it the state stays as it is.</summary>
    public long LastFrame => _actions.Count == 0 ? 0 : _actions.Max(a => a.Frame);

    public ScriptedInputSource PressKey(long frame, KeyCode key) => At(frame, () => _keys.Add(key));

    public ScriptedInputSource ReleaseKey(long frame, KeyCode key) => At(frame, () => _keys.Remove(key));

    /// <summary>Holds the key for <paramref name="frames"/> frames from <paramref name="frame"/>.</summary>
    public ScriptedInputSource HoldKey(long frame, KeyCode key, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frames);
        return PressKey(frame, key).ReleaseKey(frame + frames, key);
    }

    public ScriptedInputSource MoveMouse(long frame, Vector2 position) => At(frame, () => _mousePosition = position);

    public ScriptedInputSource PressMouse(long frame, int button, Vector2 position)
    {
        CheckButton(button);
        return At(frame, () =>
        {
            _mousePosition = position;
            _mouseButtons[button] = true;
        });
    }

    public ScriptedInputSource ReleaseMouse(long frame, int button)
    {
        CheckButton(button);
        return At(frame, () => _mouseButtons[button] = false);
    }

    /// <summary>Presses at <paramref name="from"/>, moves evenly to <paramref name="to"/> over the next <paramref name="steps"/> frames, releases in the frame after.</summary>
    public ScriptedInputSource DragMouse(long frame, int button, Vector2 from, Vector2 to, int steps)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(steps);
        PressMouse(frame, button, from);
        for (var i = 1; i <= steps; i++)
            MoveMouse(frame + i, Vector2.Lerp(from, to, (float)i / steps));
        return ReleaseMouse(frame + steps + 1, button);
    }

    /// <summary>Wheel notches reported in that frame only.</summary>
    public ScriptedInputSource Scroll(long frame, float notches) => At(frame, () => _scroll += new Vector2(0f, notches));

    public ScriptedInputSource TypeText(long frame, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return At(frame, () => _typed.Append(text));
    }

    public ScriptedInputSource TouchDown(long frame, int fingerId, Vector2 position) => At(frame, () =>
    {
        var index = _touches.FindIndex(t => t.FingerId == fingerId);
        if (index >= 0) throw new InvalidOperationException($"Finger {fingerId} is already down.");
        _touches.Add(new RawTouch(fingerId, position));
    });

    public ScriptedInputSource TouchMove(long frame, int fingerId, Vector2 position) =>
        At(frame, () => _touches[FingerIndex(fingerId)] = new RawTouch(fingerId, position));

    public ScriptedInputSource TouchUp(long frame, int fingerId) => At(frame, () => _touches.RemoveAt(FingerIndex(fingerId)));

    /// <summary>Reports the finger as cancelled in that frame; it is gone afterwards.</summary>
    public ScriptedInputSource CancelTouch(long frame, int fingerId) => At(frame, () =>
    {
        var index = FingerIndex(fingerId);
        _touches[index] = _touches[index] with { Canceled = true };
    });

    /// <summary>Touches at <paramref name="from"/>, moves evenly to <paramref name="to"/> over the next <paramref name="steps"/> frames, lifts in the frame after.</summary>
    public ScriptedInputSource Drag(long frame, int fingerId, Vector2 from, Vector2 to, int steps)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(steps);
        TouchDown(frame, fingerId, from);
        for (var i = 1; i <= steps; i++)
            TouchMove(frame + i, fingerId, Vector2.Lerp(from, to, (float)i / steps));
        return TouchUp(frame + steps + 1, fingerId);
    }

    public void Poll(long frame, InputSnapshot snapshot)
    {
        _touches.RemoveAll(t => t.Canceled);
        _scroll = Vector2.Zero;
        _typed.Clear();
        if (_applied < _actions.Count)
        {
            // sorted again only after actions were added: a sort makes a comparison delegate each time
            if (_added)
            {
                _actions.Sort(_applied, _actions.Count - _applied, ActionOrder.Instance);
                _added = false;
            }
            while (_applied < _actions.Count && _actions[_applied].Frame <= frame)
                _actions[_applied++].Apply();
        }

        // added one by one: a union with the set as a sequence would box its enumerator every frame
        foreach (var key in _keys) snapshot.KeysHeld.Add(key);
        for (var b = 0; b < MouseButton.Count; b++) snapshot.SetMouseButtonHeld(b, _mouseButtons[b]);
        snapshot.MousePosition = _mousePosition;
        snapshot.Scroll = _scroll;
        snapshot.Touches.AddRange(_touches);
        snapshot.TypedText.Append(_typed);
    }

    private ScriptedInputSource At(long frame, Action apply)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frame);
        _actions.Add((frame, _nextOrder++, apply));
        _added = true;
        return this;
    }

    private int FingerIndex(int fingerId)
    {
        var index = _touches.FindIndex(t => t.FingerId == fingerId);
        return index >= 0 ? index : throw new InvalidOperationException($"Finger {fingerId} is not down.");
    }

    private static void CheckButton(int button) =>
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)button, (uint)MouseButton.Count, nameof(button));

    private sealed class ActionOrder : IComparer<(long Frame, int Order, Action Apply)>
    {
        public static readonly ActionOrder Instance = new();

        public int Compare((long Frame, int Order, Action Apply) x, (long Frame, int Order, Action Apply) y) =>
            x.Frame != y.Frame ? x.Frame.CompareTo(y.Frame) : x.Order.CompareTo(y.Order);
    }
}
