namespace Engine;

/// <summary>
/// Plays a base controller with some of its clips replaced, each replacement keyed by the name of the clip it
/// replaces. Changing a replacement while animators play it keeps their states and times; they pose from the
/// new clip from their next evaluation.
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    [SerializeField] private RuntimeAnimatorController? _runtimeAnimatorController;
    [SerializeField] private List<AnimationClipOverride> _overrides = [];

    public AnimatorOverrideController()
    {
    }

    public AnimatorOverrideController(RuntimeAnimatorController controller) => _runtimeAnimatorController = controller;

    /// <summary>The controller whose clips are replaced; setting another drops no replacement.</summary>
    public RuntimeAnimatorController? RuntimeAnimatorController
    {
        get => _runtimeAnimatorController;
        set
        {
            for (var c = value; c != null; c = (c as AnimatorOverrideController)?._runtimeAnimatorController)
                if (ReferenceEquals(c, this)) throw new ArgumentException("An override controller cannot be its own base.", nameof(value));
            _runtimeAnimatorController = value;
            OwnVersion++;
        }
    }

    /// <summary>The clip played in place of the base clip of that name: the replacement, else the base clip; null for a name the base lacks.</summary>
    public AnimationClip? this[string name]
    {
        get => Find(name)?.Override ?? FindBaseClip(name);
        set
        {
            ArgumentNullException.ThrowIfNull(name);
            var entry = Find(name);
            if (entry == null) _overrides.Add(new AnimationClipOverride { OriginalName = name, Override = value });
            else entry.Override = value;
            OwnVersion++;
        }
    }

    public AnimationClip? this[AnimationClip original]
    {
        get => this[original.Name];
        set => this[original.Name] = value;
    }

    /// <summary>How many base clips are replaced.</summary>
    public int OverridesCount
    {
        get
        {
            var count = 0;
            foreach (var entry in _overrides) if (entry.Override != null) count++;
            return count;
        }
    }

    /// <summary>Fills <paramref name="overrides"/> with each base clip and its replacement (null when none).</summary>
    public void GetOverrides(List<KeyValuePair<AnimationClip, AnimationClip?>> overrides)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        overrides.Clear();
        foreach (var clip in BaseClips()) overrides.Add(new(clip, Find(clip.Name)?.Override));
    }

    public void ApplyOverrides(IList<KeyValuePair<AnimationClip, AnimationClip?>> overrides)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        foreach (var (original, replacement) in overrides) this[original.Name] = replacement;
    }

    public override AnimationClip[] AnimationClips
    {
        get
        {
            var clips = new List<AnimationClip>();
            foreach (var clip in BaseClips())
                if (Resolve(clip) is { } played && !clips.Contains(played)) clips.Add(played);
            return clips.ToArray();
        }
    }

    internal override int ClipVersion => OwnVersion + (_runtimeAnimatorController?.ClipVersion ?? 0);

    internal override AnimatorController? Source => _runtimeAnimatorController?.Source;

    internal override AnimationClip? Resolve(AnimationClip? authored)
    {
        var clip = _runtimeAnimatorController?.Resolve(authored);
        return clip != null && Find(clip.Name)?.Override is { } replacement ? replacement : clip;
    }

    private AnimationClipOverride? Find(string name)
    {
        foreach (var entry in _overrides)
            if (entry.OriginalName == name) return entry;
        return null;
    }

    private AnimationClip[] BaseClips() => _runtimeAnimatorController?.AnimationClips ?? [];

    private AnimationClip? FindBaseClip(string name) => Array.Find(BaseClips(), c => c.Name == name);
}

/// <summary>A replacement of the base clip named <see cref="OriginalName"/>; none keeps the base clip.</summary>
[Serializable]
public sealed class AnimationClipOverride
{
    public string OriginalName = "";
    public AnimationClip? Override;
}
