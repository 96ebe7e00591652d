namespace Engine.Skeleton2D;

/// <summary>
/// One posed instance of a skeleton's data: bones, slots and the draw order, placed in the owner's space by
/// <see cref="X"/>, <see cref="Y"/> and its scale (a negative scale mirrors it).
/// </summary>
public sealed class Skeleton
{
    private readonly Slot[] _drawOrder;

    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        Bones = new Bone[data.Bones.Count];
        for (var i = 0; i < Bones.Length; i++)
        {
            var boneData = data.Bones[i];
            Bones[i] = new Bone(boneData, this, boneData.Parent == null ? null : Bones[boneData.Parent.Index]);
        }
        Slots = new Slot[data.Slots.Count];
        for (var i = 0; i < Slots.Length; i++) Slots[i] = new Slot(data.Slots[i], this, Bones[data.Slots[i].Bone.Index]);
        _drawOrder = (Slot[])Slots.Clone();
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }

    /// <summary>Every parent before its children.</summary>
    public Bone[] Bones { get; }

    /// <summary>In the setup draw order.</summary>
    public Slot[] Slots { get; }

    /// <summary>The slots in the order they are drawn now, first at the back.</summary>
    public Slot[] DrawOrder => _drawOrder;

    public float X { get; set; }

    public float Y { get; set; }

    public float ScaleX { get; set; } = 1f;

    public float ScaleY { get; set; } = 1f;

    /// <summary>Multiplied with every slot's colour.</summary>
    public Color Color { get; set; } = Color.White;

    public Bone? RootBone => Bones.Length > 0 ? Bones[0] : null;

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var bone in Bones) bone.SetToSetupPose();
    }

    /// <summary>Slots back to their setup colour and attachment, and the setup draw order.</summary>
    public void SetSlotsToSetupPose()
    {
        Slots.CopyTo(_drawOrder, 0);
        foreach (var slot in Slots) slot.SetToSetupPose();
    }

    /// <summary>Computes every bone's world transform from the local poses.</summary>
    public void UpdateWorldTransform()
    {
        foreach (var bone in Bones) bone.UpdateWorldTransform();
    }

    public Bone? FindBone(string name) => Data.FindBone(name) is { } data ? Bones[data.Index] : null;

    public Slot? FindSlot(string name) => Data.FindSlot(name) is { } data ? Slots[data.Index] : null;

    /// <summary>Shows the named attachment of the slot, or nothing when <paramref name="attachmentName"/> is null.</summary>
    /// <exception cref="ArgumentException">The slot or the attachment does not exist.</exception>
    public void SetAttachment(string slotName, string? attachmentName)
    {
        var slot = FindSlot(slotName) ?? throw new ArgumentException($"Skeleton \"{Data.Name}\" has no slot \"{slotName}\".", nameof(slotName));
        if (attachmentName == null)
        {
            slot.Attachment = null;
            return;
        }
        slot.Attachment = Data.FindAttachment(slot.Data.Index, attachmentName)
            ?? throw new ArgumentException($"Slot \"{slotName}\" of skeleton \"{Data.Name}\" has no attachment \"{attachmentName}\".", nameof(attachmentName));
    }
}
