namespace Engine.Skeleton2D;

/// <summary>
/// Plays animations of one skeleton's data on numbered tracks; higher tracks pose over lower ones. Each frame
/// <see cref="Update"/> moves time on and raises the notifications of what happened in it, then
/// <see cref="Apply"/> poses a skeleton.
/// </summary>
/// <remarks>
/// Notifications are raised in the order things happen: for a replaced entry its interrupt, then its end once
/// its fade is over (at once without a mix), then the new entry's start; while an entry plays, its events and at
/// every pass end its completion, interleaved by time. An entry that fades out keeps posing but raises nothing
/// but its end. Queued entries that never started raise nothing. A listener may set or clear animations; what it
/// causes is raised after the notification in hand. A listener that throws is logged and the others still run.
/// </remarks>
public sealed class SkeletonAnimationState
{
    private readonly List<TrackEntry?> _tracks = [];
    private readonly List<(Kind Kind, TrackEntry Entry, SkeletonEvent? Event)> _queue = [];
    private readonly List<SkeletonEvent> _events = [];
    private readonly Dictionary<(SkeletonClip, SkeletonClip), float> _mixes = [];
    private readonly BonePose[] _base;
    private readonly (Color Color, Attachment? Attachment)[] _slotBase;
    private readonly Slot[] _orderBase;
    private bool _draining;

    private enum Kind { Start, Interrupt, End, Complete, Event }

    private struct BonePose
    {
        public float X, Y, Rotation, ScaleX, ScaleY;
    }

    public SkeletonAnimationState(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        _base = new BonePose[data.Bones.Count];
        _slotBase = new (Color, Attachment?)[data.Slots.Count];
        _orderBase = new Slot[data.Slots.Count];
    }

    public SkeletonData Data { get; }

    /// <summary>Multiplies every track's time.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Mix duration of animation pairs without one of their own.</summary>
    public float DefaultMix { get; set; }

    public event Action<TrackEntry>? Start;

    /// <summary>An entry was replaced by another; it may still fade out.</summary>
    public event Action<TrackEntry>? Interrupt;

    /// <summary>An entry will never be applied again.</summary>
    public event Action<TrackEntry>? End;

    /// <summary>An entry reached the end of its animation: at every loop end, or once at the end of a single play.</summary>
    public event Action<TrackEntry>? Complete;

    public event Action<TrackEntry, SkeletonEvent>? Event;

    public int TrackCount => _tracks.Count;

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>Sets the seconds a change from <paramref name="from"/> to <paramref name="to"/> fades over.</summary>
    public void SetMix(string from, string to, float duration)
    {
        if (!(duration >= 0f)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A mix lasts 0 seconds or more.");
        _mixes[(Clip(from), Clip(to))] = duration;
    }

    public float GetMix(SkeletonClip from, SkeletonClip to) => _mixes.TryGetValue((from, to), out var mix) ? mix : DefaultMix;

    /// <summary>Plays the animation on the track now, replacing what plays there and dropping what was queued.</summary>
    /// <exception cref="ArgumentException">The skeleton has no animation of that name.</exception>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        var clip = Clip(animationName);
        var current = Track(trackIndex);
        var entry = new TrackEntry(trackIndex, clip, loop) { MixDuration = current == null ? 0f : GetMix(current.Animation, clip) };
        SetCurrent(trackIndex, entry);
        Drain();
        return entry;
    }

    /// <summary>
    /// Queues the animation after the last entry of the track; it starts <paramref name="delay"/> seconds into
    /// that entry, or for a delay of 0 or less, that much before the end of its pass. On an empty track it starts now.
    /// </summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay)
    {
        var clip = Clip(animationName);
        var last = Track(trackIndex);
        if (last == null) return SetAnimation(trackIndex, animationName, loop);
        while (last.Next != null) last = last.Next;
        if (delay <= 0f) delay += ReferenceEquals(last, _tracks[trackIndex]) ? last.PassEnd : last.Animation.Duration;
        var entry = new TrackEntry(trackIndex, clip, loop) { MixDuration = GetMix(last.Animation, clip), Delay = MathF.Max(0f, delay) };
        last.Next = entry;
        return entry;
    }

    /// <summary>Ends what plays on the track and drops what was queued; the parts it posed go back to their setup.</summary>
    public void ClearTrack(int trackIndex)
    {
        if (GetCurrent(trackIndex) is not { } current) return;
        _tracks[trackIndex] = null;
        current.Next = null;
        if (current.MixingFrom is { } from) Queue(Kind.End, from);
        current.MixingFrom = null;
        Queue(Kind.End, current);
        Drain();
    }

    public void ClearTracks()
    {
        for (var i = 0; i < _tracks.Count; i++) ClearTrack(i);
    }

    /// <summary>Moves every track on by <paramref name="delta"/> seconds (times the time scales) and raises what happened.</summary>
    public void Update(float delta)
    {
        if (!(delta >= 0f) || float.IsInfinity(delta)) throw new ArgumentOutOfRangeException(nameof(delta), delta, "Time moves on by a finite number of seconds, at least 0.");
        delta *= TimeScale;
        for (var i = 0; i < _tracks.Count; i++)
        {
            if (_tracks[i] is not { } current) continue;
            if (current.MixingFrom is { } from)
            {
                from.TrackTime += delta * from.TimeScale;
                current.MixTime += delta;
                if (current.MixTime >= current.MixDuration)
                {
                    current.MixingFrom = null;
                    Queue(Kind.End, from);
                }
            }
            var step = delta * current.TimeScale;
            if (current.Next is { } next && current.TrackTime + step >= next.Delay)
            {
                var toSwitch = MathF.Max(0f, next.Delay - current.TrackTime);
                Advance(current, toSwitch);
                var leftover = current.TimeScale > 0f ? (step - toSwitch) / current.TimeScale : 0f;
                SetCurrent(i, next);
                Advance(next, leftover * next.TimeScale);
                continue;
            }
            Advance(current, step);
        }
        Drain();
    }

    /// <summary>
    /// Poses the skeleton: the parts any animation keys start from their setup, then each track in order moves
    /// them towards its entry's pose by the entry's alpha; an entry in its mix fades in over the one it replaces.
    /// </summary>
    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        if (skeleton.Data != Data) throw new ArgumentException($"The state plays \"{Data.Name}\", not \"{skeleton.Data.Name}\".", nameof(skeleton));
        ResetAnimated(skeleton);
        foreach (var current in _tracks)
        {
            if (current == null) continue;
            if (current.MixingFrom is { } from && current.MixDuration > 0f)
            {
                var mix = Math.Clamp(current.MixTime / current.MixDuration, 0f, 1f);
                SaveBase(skeleton, from.Animation.Keyed);
                from.Animation.Apply(skeleton, from.AnimationTime, from.Alpha, true);
                current.Animation.Apply(skeleton, current.AnimationTime, current.Alpha * mix, mix >= 0.5f);
                FadeToBase(skeleton, from.Animation.Keyed, current.Animation.Keyed, mix);
            }
            else
            {
                current.Animation.Apply(skeleton, current.AnimationTime, current.Alpha, true);
            }
        }
    }

    private TrackEntry? Track(int trackIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        while (_tracks.Count <= trackIndex) _tracks.Add(null);
        return _tracks[trackIndex];
    }

    private SkeletonClip Clip(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Data.FindAnimation(name) ?? throw new ArgumentException($"Skeleton \"{Data.Name}\" has no animation \"{name}\".", nameof(name));
    }

    private void SetCurrent(int trackIndex, TrackEntry entry)
    {
        var current = _tracks[trackIndex];
        _tracks[trackIndex] = entry;
        if (current != null)
        {
            current.Next = null;
            Queue(Kind.Interrupt, current);
            // An entry still fading out when another replaces its successor is dropped at once.
            if (current.MixingFrom is { } older) Queue(Kind.End, older);
            current.MixingFrom = null;
            if (entry.MixDuration > 0f) entry.MixingFrom = current;
            else Queue(Kind.End, current);
        }
        Queue(Kind.Start, entry);
    }

    // Events up to each pass end, that pass's completion, then the events of the next pass.
    private void Advance(TrackEntry entry, float step)
    {
        var from = entry.TrackTime;
        var to = from + step;
        entry.TrackTime = to;
        var clip = entry.Animation;
        var duration = clip.Duration;
        if (duration <= 0f)
        {
            if (entry.Completed) return;
            entry.Completed = true;
            Raise(entry, clip, 0f, 0f, true);
            Queue(Kind.Complete, entry);
            return;
        }
        if (!entry.Loop)
        {
            if (entry.Completed) return;
            if (to < duration)
            {
                Raise(entry, clip, from, to, false);
                return;
            }
            entry.Completed = true;
            Raise(entry, clip, from, duration, true);
            Queue(Kind.Complete, entry);
            return;
        }
        var pass = MathF.Floor(from / duration);
        var lastPass = MathF.Floor(to / duration);
        var start = from - pass * duration;
        for (; pass < lastPass; pass++)
        {
            Raise(entry, clip, start, duration, true);
            Queue(Kind.Complete, entry);
            start = 0f;
        }
        Raise(entry, clip, start, to - lastPass * duration, false);
    }

    private void Raise(TrackEntry entry, SkeletonClip clip, float from, float to, bool toIncluded)
    {
        if (clip.Events == null) return;
        _events.Clear();
        clip.Events.Collect(from, to, toIncluded, _events);
        foreach (var e in _events) _queue.Add((Kind.Event, entry, e));
    }

    private void Queue(Kind kind, TrackEntry entry) => _queue.Add((kind, entry, null));

    private void Drain()
    {
        if (_draining) return;
        _draining = true;
        try
        {
            for (var i = 0; i < _queue.Count; i++)
            {
                var (kind, entry, e) = _queue[i];
                switch (kind)
                {
                    case Kind.Start: Notify(Start, entry); break;
                    case Kind.Interrupt: Notify(Interrupt, entry); break;
                    case Kind.End: Notify(End, entry); break;
                    case Kind.Complete: Notify(Complete, entry); break;
                    default: NotifyEvent(entry, e!); break;
                }
            }
        }
        finally
        {
            _queue.Clear();
            _draining = false;
        }
    }

    private static void Notify(Action<TrackEntry>? listeners, TrackEntry entry)
    {
        if (listeners == null) return;
        // enumerated in place: an array of the listeners on every event would make each animation's frame allocate
        foreach (var listener in Delegate.EnumerateInvocationList(listeners))
        {
            try
            {
                listener(entry);
            }
            catch (Exception exception)
            {
                Debug.LogException(exception);
            }
        }
    }

    private void NotifyEvent(TrackEntry entry, SkeletonEvent e)
    {
        if (Event == null) return;
        foreach (var listener in Delegate.EnumerateInvocationList(Event))
        {
            try
            {
                listener(entry, e);
            }
            catch (Exception exception)
            {
                Debug.LogException(exception);
            }
        }
    }

    private void ResetAnimated(Skeleton skeleton)
    {
        var parts = Data.AnimatedParts;
        var bones = skeleton.Bones;
        for (var i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            var data = bone.Data;
            if (parts.Rotate[i]) bone.Rotation = data.Rotation;
            if (parts.Translate[i])
            {
                bone.X = data.X;
                bone.Y = data.Y;
            }
            if (parts.Scale[i])
            {
                bone.ScaleX = data.ScaleX;
                bone.ScaleY = data.ScaleY;
            }
        }
        var slots = skeleton.Slots;
        for (var i = 0; i < slots.Length; i++)
        {
            if (parts.Color[i]) slots[i].Color = slots[i].Data.Color;
            if (parts.Attachment[i]) slots[i].SetToSetupPose();
        }
        if (parts.DrawOrder) slots.CopyTo(skeleton.DrawOrder, 0);
    }

    // The pose below the fading entry, for the parts it keys, to fade them back to where its successor keys nothing.
    private void SaveBase(Skeleton skeleton, KeyedParts from)
    {
        var bones = skeleton.Bones;
        for (var i = 0; i < bones.Length; i++)
        {
            if (!from.AnyBone(i)) continue;
            var b = bones[i];
            _base[i] = new BonePose { X = b.X, Y = b.Y, Rotation = b.Rotation, ScaleX = b.ScaleX, ScaleY = b.ScaleY };
        }
        var slots = skeleton.Slots;
        for (var i = 0; i < slots.Length; i++)
            if (from.AnySlot(i)) _slotBase[i] = (slots[i].Color, slots[i].Attachment);
        if (from.DrawOrder) skeleton.DrawOrder.CopyTo(_orderBase, 0);
    }

    private void FadeToBase(Skeleton skeleton, KeyedParts from, KeyedParts to, float mix)
    {
        var bones = skeleton.Bones;
        for (var i = 0; i < bones.Length; i++)
        {
            if (!from.AnyBone(i)) continue;
            var b = bones[i];
            ref var p = ref _base[i];
            if (from.Rotate[i] && !to.Rotate[i]) b.Rotation += Timeline.ShortestTurn(p.Rotation - b.Rotation) * mix;
            if (from.Translate[i] && !to.Translate[i])
            {
                b.X += (p.X - b.X) * mix;
                b.Y += (p.Y - b.Y) * mix;
            }
            if (from.Scale[i] && !to.Scale[i])
            {
                b.ScaleX += (p.ScaleX - b.ScaleX) * mix;
                b.ScaleY += (p.ScaleY - b.ScaleY) * mix;
            }
        }
        var slots = skeleton.Slots;
        for (var i = 0; i < slots.Length; i++)
        {
            if (from.Color[i] && !to.Color[i]) slots[i].Color = Color.LerpUnclamped(slots[i].Color, _slotBase[i].Color, mix);
            if (from.Attachment[i] && !to.Attachment[i] && mix >= 0.5f) slots[i].Attachment = _slotBase[i].Attachment;
        }
        if (from.DrawOrder && !to.DrawOrder && mix >= 0.5f) _orderBase.CopyTo(skeleton.DrawOrder, 0);
    }
}
