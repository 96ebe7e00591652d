namespace Engine.Skeleton2D;

/// <summary>A bone's setup pose: its place in the parent's space, in skeleton units and degrees.</summary>
public sealed class BoneData
{
    public BoneData(int index, string name, BoneData? parent)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Index = index;
        Name = name;
        Parent = parent;
    }

    /// <summary>Place in the skeleton's bone list, where every parent comes before its children.</summary>
    public int Index { get; }

    public string Name { get; }

    public BoneData? Parent { get; }

    public float Length { get; set; }

    public float X { get; set; }

    public float Y { get; set; }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; set; }

    public float ScaleX { get; set; } = 1f;

    public float ScaleY { get; set; } = 1f;

    /// <summary>Degrees the x axis turns beyond the rotation.</summary>
    public float ShearX { get; set; }

    /// <summary>Degrees the y axis turns beyond the rotation.</summary>
    public float ShearY { get; set; }
}

/// <summary>A slot's setup: the bone it follows, its colour and the attachment it shows at first (none when null).</summary>
public sealed class SlotData
{
    public SlotData(int index, string name, BoneData bone)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Index = index;
        Name = name;
        Bone = bone ?? throw new ArgumentNullException(nameof(bone));
    }

    /// <summary>Place in the setup draw order.</summary>
    public int Index { get; }

    public string Name { get; }

    public BoneData Bone { get; }

    public Color Color { get; set; } = Color.White;

    public string? AttachmentName { get; set; }
}

/// <summary>A named event that animations raise, with the values a key gives when it sets none of its own.</summary>
public sealed class EventData(string name)
{
    public string Name { get; } = name;

    public int Int { get; set; }

    public float Float { get; set; }

    public string String { get; set; } = string.Empty;
}

/// <summary>One raised event: its data, the animation time of its key and the key's values.</summary>
public sealed class SkeletonEvent(EventData data, float time, int intValue, float floatValue, string stringValue)
{
    public EventData Data { get; } = data;

    public float Time { get; } = time;

    public int Int { get; } = intValue;

    public float Float { get; } = floatValue;

    public string String { get; } = stringValue;

    public override string ToString() => Data.Name;
}
