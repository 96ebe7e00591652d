namespace Engine.Skeleton2D;

/// <summary>
/// Keys of one animated value over time, in ascending time. Between two keys the value moves linearly, or holds
/// until the next key where the earlier key is stepped; before the first key it holds the first, after the last
/// the last.
/// </summary>
public abstract class Timeline
{
    private protected Timeline(float[] times, bool[]? stepped)
    {
        ArgumentNullException.ThrowIfNull(times);
        if (times.Length == 0) throw new ArgumentException("A timeline needs at least one key.");
        for (var i = 0; i < times.Length; i++)
        {
            if (!(times[i] >= 0f) || float.IsInfinity(times[i])) throw new ArgumentException($"Key {i} has the time {times[i]}; times are finite and not negative.");
            if (i > 0 && times[i] < times[i - 1]) throw new ArgumentException($"Key {i} at {times[i]} comes before the key ahead of it at {times[i - 1]}.");
        }
        if (stepped != null && stepped.Length != times.Length) throw new ArgumentException("A timeline needs one curve flag per key.");
        Times = times;
        Stepped = stepped ?? new bool[times.Length];
    }

    internal float[] Times { get; }

    internal bool[] Stepped { get; }

    public int KeyCount => Times.Length;

    public float Duration => Times[^1];

    /// <summary>Poses the skeleton at <paramref name="time"/>, moving what it keys that share of the way from the current pose.</summary>
    /// <param name="discrete">Whether values that cannot blend (attachments, draw order) are set.</param>
    internal abstract void Apply(Skeleton skeleton, float time, float alpha, bool discrete);

    internal abstract void MarkKeyed(KeyedParts parts);

    /// <summary>The key at or before <paramref name="time"/> (0 before the first) and the share of the way to the next.</summary>
    private protected int Locate(float time, out float fraction)
    {
        var times = Times;
        fraction = 0f;
        if (time <= times[0]) return 0;
        var last = times.Length - 1;
        if (time >= times[last]) return last;
        int low = 0, high = last;
        while (high - low > 1)
        {
            var mid = (low + high) >> 1;
            if (times[mid] <= time) low = mid;
            else high = mid;
        }
        if (!Stepped[low]) fraction = (time - times[low]) / (times[high] - times[low]);
        return low;
    }

    /// <summary>The discrete key in force at <paramref name="time"/>.</summary>
    private protected int KeyAt(float time) => Locate(time, out _);

    private protected static float[] Checked(float[] values, int keys, int stride)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Length != keys * stride) throw new ArgumentException($"{keys} keys need {keys * stride} values, not {values.Length}.");
        return values;
    }

    internal static float ShortestTurn(float degrees) => degrees - 360f * MathF.Round(degrees / 360f);
}

/// <summary>Degrees added to a bone's setup rotation.</summary>
public sealed class RotateTimeline : Timeline
{
    private readonly float[] _angles;

    public RotateTimeline(int bone, float[] times, float[] angles, bool[]? stepped = null) : base(times, stepped)
    {
        Bone = bone;
        _angles = Checked(angles, times.Length, 1);
    }

    public int Bone { get; }

    internal override void Apply(Skeleton skeleton, float time, float alpha, bool discrete)
    {
        var i = Locate(time, out var f);
        var value = f == 0f ? _angles[i] : _angles[i] + (_angles[i + 1] - _angles[i]) * f;
        var bone = skeleton.Bones[Bone];
        var target = bone.Data.Rotation + value;
        bone.Rotation = alpha >= 1f ? target : bone.Rotation + ShortestTurn(target - bone.Rotation) * alpha;
    }

    internal override void MarkKeyed(KeyedParts parts) => parts.Rotate[Bone] = true;
}

/// <summary>An offset added to a bone's setup position (<see cref="Translate"/>) or a factor of its setup scale.</summary>
public sealed class TranslateTimeline : Timeline
{
    private readonly float[] _values;

    /// <param name="values">x and y of each key.</param>
    public TranslateTimeline(int bone, bool scale, float[] times, float[] values, bool[]? stepped = null) : base(times, stepped)
    {
        Bone = bone;
        IsScale = scale;
        _values = Checked(values, times.Length, 2);
    }

    public int Bone { get; }

    /// <summary>Scales the bone instead of moving it.</summary>
    public bool IsScale { get; }

    internal override void Apply(Skeleton skeleton, float time, float alpha, bool discrete)
    {
        var i = Locate(time, out var f);
        float x = _values[i * 2], y = _values[i * 2 + 1];
        if (f != 0f)
        {
            x += (_values[i * 2 + 2] - x) * f;
            y += (_values[i * 2 + 3] - y) * f;
        }
        var bone = skeleton.Bones[Bone];
        var data = bone.Data;
        if (IsScale)
        {
            x *= data.ScaleX;
            y *= data.ScaleY;
            bone.ScaleX = alpha >= 1f ? x : bone.ScaleX + (x - bone.ScaleX) * alpha;
            bone.ScaleY = alpha >= 1f ? y : bone.ScaleY + (y - bone.ScaleY) * alpha;
            return;
        }
        x += data.X;
        y += data.Y;
        bone.X = alpha >= 1f ? x : bone.X + (x - bone.X) * alpha;
        bone.Y = alpha >= 1f ? y : bone.Y + (y - bone.Y) * alpha;
    }

    internal override void MarkKeyed(KeyedParts parts)
    {
        if (IsScale) parts.Scale[Bone] = true;
        else parts.Translate[Bone] = true;
    }
}

/// <summary>A slot's colour, which replaces its setup colour.</summary>
public sealed class ColorTimeline : Timeline
{
    private readonly Color[] _colors;

    public ColorTimeline(int slot, float[] times, Color[] colors, bool[]? stepped = null) : base(times, stepped)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != times.Length) throw new ArgumentException($"{times.Length} keys need {times.Length} colours, not {colors.Length}.");
        Slot = slot;
        _colors = colors;
    }

    public int Slot { get; }

    internal override void Apply(Skeleton skeleton, float time, float alpha, bool discrete)
    {
        var i = Locate(time, out var f);
        var value = f == 0f ? _colors[i] : Color.LerpUnclamped(_colors[i], _colors[i + 1], f);
        var slot = skeleton.Slots[Slot];
        slot.Color = alpha >= 1f ? value : Color.LerpUnclamped(slot.Color, value, alpha);
    }

    internal override void MarkKeyed(KeyedParts parts) => parts.Color[Slot] = true;
}

/// <summary>Which attachment a slot shows (none for a null key).</summary>
public sealed class AttachmentTimeline : Timeline
{
    private readonly Attachment?[] _attachments;

    public AttachmentTimeline(int slot, float[] times, Attachment?[] attachments) : base(times, null)
    {
        ArgumentNullException.ThrowIfNull(attachments);
        if (attachments.Length != times.Length) throw new ArgumentException($"{times.Length} keys need {times.Length} attachments, not {attachments.Length}.");
        Slot = slot;
        _attachments = attachments;
        Array.Fill(Stepped, true);
    }

    public int Slot { get; }

    internal override void Apply(Skeleton skeleton, float time, float alpha, bool discrete)
    {
        if (discrete) skeleton.Slots[Slot].Attachment = _attachments[KeyAt(time)];
    }

    internal override void MarkKeyed(KeyedParts parts) => parts.Attachment[Slot] = true;
}

/// <summary>The order the slots are drawn in; a null key is the setup order.</summary>
public sealed class DrawOrderTimeline : Timeline
{
    private readonly int[]?[] _orders;

    /// <param name="orders">Per key, every slot's index once, back to front; or null for the setup order.</param>
    public DrawOrderTimeline(int slotCount, float[] times, int[]?[] orders) : base(times, null)
    {
        ArgumentNullException.ThrowIfNull(orders);
        if (orders.Length != times.Length) throw new ArgumentException($"{times.Length} keys need {times.Length} orders, not {orders.Length}.");
        foreach (var order in orders)
        {
            if (order == null) continue;
            if (order.Length != slotCount || order.Distinct().Count() != slotCount || order.Any(i => (uint)i >= (uint)slotCount))
                throw new ArgumentException($"A draw order lists each of the {slotCount} slots once.");
        }
        _orders = orders;
        Array.Fill(Stepped, true);
    }

    internal override void Apply(Skeleton skeleton, float time, float alpha, bool discrete)
    {
        if (!discrete) return;
        var order = _orders[KeyAt(time)];
        var drawOrder = skeleton.DrawOrder;
        if (order == null) skeleton.Slots.CopyTo(drawOrder, 0);
        else for (var i = 0; i < order.Length; i++) drawOrder[i] = skeleton.Slots[order[i]];
    }

    internal override void MarkKeyed(KeyedParts parts) => parts.DrawOrder = true;
}

/// <summary>The named events an animation raises as its time passes their keys.</summary>
public sealed class EventTimeline : Timeline
{
    private readonly SkeletonEvent[] _events;

    public EventTimeline(SkeletonEvent[] events) : base(events.Select(e => e.Time).ToArray(), null) => _events = events;

    public IReadOnlyList<SkeletonEvent> Events => _events;

    /// <summary>Adds the events keyed from <paramref name="from"/> up to <paramref name="to"/> (included when <paramref name="toIncluded"/>).</summary>
    internal void Collect(float from, float to, bool toIncluded, List<SkeletonEvent> into)
    {
        foreach (var e in _events)
        {
            if (e.Time < from) continue;
            if (e.Time > to || (e.Time == to && !toIncluded)) break;
            into.Add(e);
        }
    }

    internal override void Apply(Skeleton skeleton, float time, float alpha, bool discrete)
    {
    }

    internal override void MarkKeyed(KeyedParts parts)
    {
    }
}
