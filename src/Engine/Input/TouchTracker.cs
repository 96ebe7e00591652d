using System.Numerics;

namespace Engine;

/// <summary>
/// Turns each frame's raw finger list into touches with phases and deltas. Fingers keep the order in which they
/// first touched; a lifted or cancelled finger is reported once more with its last position.
/// </summary>
internal sealed class TouchTracker
{
    private readonly List<(int FingerId, Vector2 Position)> _active = new();
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, RawTouch> _raw = new();

    public IReadOnlyList<Touch> Touches => _touches;

    public void Update(IReadOnlyList<RawTouch> raw)
    {
        _touches.Clear();
        _raw.Clear();
        // by index: the raw list comes as an interface, whose enumerator would be boxed every frame
        for (var r = 0; r < raw.Count; r++) _raw[raw[r].FingerId] = raw[r];

        for (var i = 0; i < _active.Count; i++)
        {
            var (id, previous) = _active[i];
            if (!_raw.Remove(id, out var now))
            {
                _touches.Add(new Touch(id, TouchPhase.Ended, previous, Vector2.Zero));
                _active.RemoveAt(i--);
                continue;
            }
            var delta = now.Position - previous;
            if (now.Canceled)
            {
                _touches.Add(new Touch(id, TouchPhase.Canceled, now.Position, delta));
                _active.RemoveAt(i--);
                continue;
            }
            var phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            _touches.Add(new Touch(id, phase, now.Position, delta));
            _active[i] = (id, now.Position);
        }

        // New fingers, in the device's order; one that is cancelled before it was ever seen is not reported.
        for (var r = 0; r < raw.Count; r++)
        {
            var touch = raw[r];
            if (touch.Canceled || !_raw.Remove(touch.FingerId)) continue;
            _touches.Add(new Touch(touch.FingerId, TouchPhase.Began, touch.Position, Vector2.Zero));
            _active.Add((touch.FingerId, touch.Position));
        }
    }
}
