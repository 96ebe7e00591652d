/*
 * Holds one skeleton's parts in insertion order, so the position of a bone or slot in its list is
 * the index that attachments, timelines and key masks refer to. A loader adds bones first, then
 * slots on those bones, then attachments, events and clips, and each add rejects a name already
 * taken. AnimatedParts is the running union of what the added clips key, kept in a KeyedParts
 * whose arrays are replaced as bones and slots are added.
 */
namespace Engine.Skeleton2D;

/// <summary>
/// A skeleton as its file describes it, shared by every instance: bones (each parent before its children),
/// slots in setup draw order, the attachments each slot can show, named events and animations, and the atlas
/// the attachments are cut from.
/// </summary>
public sealed class SkeletonData : Object
{
    private readonly List<BoneData> _bones = [];
    private readonly List<SlotData> _slots = [];
    /// <summary>
    /// Parallel to _slots: entry i holds the attachments of slot i by name, so both lists must grow
    /// together, as AddSlot does.
    /// </summary>
    private readonly List<Dictionary<string, Attachment>> _attachments = [];
    private readonly Dictionary<string, EventData> _events = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SkeletonClip> _animations = new(StringComparer.Ordinal);

    public SkeletonData(string name, SkeletonAtlas atlas)
    {
        Name = name;
        Atlas = atlas ?? throw new ArgumentNullException(nameof(atlas));
    }

    public override string Name { get; set; }

    public SkeletonAtlas Atlas { get; }

    public IReadOnlyList<BoneData> Bones => _bones;

    public IReadOnlyList<SlotData> Slots => _slots;

    public IReadOnlyCollection<EventData> Events => _events.Values;

    public IReadOnlyCollection<SkeletonClip> Animations => _animations.Values;

    /// <summary>What any of the animations keys: the state puts these parts back to their setup before it poses.</summary>
    internal KeyedParts AnimatedParts { get; private set; } = new(0, 0);

    /// <summary>Adds a bone; its parent must have been added before it.</summary>
    public BoneData AddBone(string name, string? parent = null)
    {
        // Checked before anything changes, so a rejected name leaves the bone list as it was.
        if (FindBone(name) != null) throw new ArgumentException($"Bone \"{name}\" is named twice.");
        BoneData? parentData = null;
        // The search covers just the bones added so far, so a bone can't name itself or a later
        // one. Parents therefore have lower indices than their children, and cycles can't form.
        if (parent != null) parentData = FindBone(parent) ?? throw new ArgumentException($"Bone \"{name}\" names the parent \"{parent}\", which is not a bone listed before it.");
        var bone = new BoneData(_bones.Count, name, parentData);
        _bones.Add(bone);
        GrowParts();
        return bone;
    }

    public SlotData AddSlot(string name, string bone)
    {
        if (FindSlot(name) != null) throw new ArgumentException($"Slot \"{name}\" is named twice.");
        var boneData = FindBone(bone) ?? throw new ArgumentException($"Slot \"{name}\" names the bone \"{bone}\", which does not exist.");
        var slot = new SlotData(_slots.Count, name, boneData);
        _slots.Add(slot);
        _attachments.Add(new Dictionary<string, Attachment>(StringComparer.Ordinal));
        GrowParts();
        return slot;
    }

    public void AddAttachment(SlotData slot, Attachment attachment)
    {
        // Picks the dictionary by index alone, so the slot must be one that this skeleton's
        // AddSlot returned.
        var list = _attachments[slot.Index];
        if (!list.TryAdd(attachment.Name, attachment)) throw new ArgumentException($"Slot \"{slot.Name}\" has two attachments named \"{attachment.Name}\".");
    }

    public EventData AddEvent(string name)
    {
        var data = new EventData(name);
        if (!_events.TryAdd(name, data)) throw new ArgumentException($"Event \"{name}\" is named twice.");
        return data;
    }

    public void AddAnimation(SkeletonClip clip)
    {
        if (!_animations.TryAdd(clip.Name, clip)) throw new ArgumentException($"Animation \"{clip.Name}\" is named twice.");
        // Reached after the name was accepted, so a duplicate clip leaves the union untouched. The
        // sum goes into a new object rather than into the clip's own mask, which must keep
        // describing that clip alone.
        var parts = new KeyedParts(_bones.Count, _slots.Count);
        parts.Add(AnimatedParts);
        parts.Add(clip.Keyed);
        AnimatedParts = parts;
    }

    /// <summary>
    /// A linear search with an exact, case-sensitive match; null when no bone has the name.
    /// </summary>
    public BoneData? FindBone(string name) => _bones.Find(b => b.Name == name);

    public SlotData? FindSlot(string name) => _slots.Find(s => s.Name == name);

    public EventData? FindEvent(string name) => _events.GetValueOrDefault(name);

    public SkeletonClip? FindAnimation(string name) => _animations.GetValueOrDefault(name);

    public Attachment? FindAttachment(int slotIndex, string name) => _attachments[slotIndex].GetValueOrDefault(name);

    public IReadOnlyCollection<Attachment> AttachmentsOf(SlotData slot) => _attachments[slot.Index].Values;

    /// <summary>
    /// Arrays can't be resized in place, so the mask is rebuilt at the new counts and the old flags
    /// are copied in. Going from 2 bones to 3 keeps flags 0 and 1 and leaves flag 2 false.
    /// </summary>
    private void GrowParts()
    {
        var parts = new KeyedParts(_bones.Count, _slots.Count);
        parts.Add(AnimatedParts);
        AnimatedParts = parts;
    }
}

/// <summary>Which channels of which bones and slots something keys.</summary>
internal sealed class KeyedParts(int bones, int slots)
{
    public readonly bool[] Rotate = new bool[bones];
    public readonly bool[] Translate = new bool[bones];
    public readonly bool[] Scale = new bool[bones];
    public readonly bool[] Attachment = new bool[slots];
    public readonly bool[] Color = new bool[slots];
    public bool DrawOrder;

    public bool AnyBone(int bone) => Rotate[bone] || Translate[bone] || Scale[bone];

    public bool AnySlot(int slot) => Attachment[slot] || Color[slot];

    /// <summary>
    /// Merges by OR: a flag once set here is not cleared by a later merge.
    /// </summary>
    public void Add(KeyedParts other)
    {
        Or(Rotate, other.Rotate);
        Or(Translate, other.Translate);
        Or(Scale, other.Scale);
        Or(Attachment, other.Attachment);
        Or(Color, other.Color);
        DrawOrder |= other.DrawOrder;
    }

    private static void Or(bool[] into, bool[] from)
    {
        // Stops at the shorter array, which lets a smaller mask merge into a larger one; flags
        // beyond the end of the target are dropped.
        for (var i = 0; i < from.Length && i < into.Length; i++) into[i] |= from[i];
    }
}
