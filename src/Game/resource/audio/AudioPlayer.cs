using Engine;
using Engine.Audio;

namespace GameCommon.Res;

/// <summary>
/// One reusable voice of a channel: plays one clip at a time, fetched by key from its provider and given
/// back when done; follows a transform if asked; runs its modifiers late in every frame.
/// </summary>
public class AudioPlayer : Behaviour
{
    private int id = -1;
    private int priority;
    private AudioSource? source;
    private string? currentKey;
    private string? loadingKey;
    private Transform? followed;
    private IAudioProvider? provider;
    private bool isPlaying, isPausing, isLoading;
    // counts the plays of a key, so a load asked for by an earlier play gives its clip back when it arrives
    private int playCount;
    // inside the work of a stop or a deactivation: a play made from there (by a script modifier's end) must not be
    // handed this player, which the rest of that work would silence. The stop listeners run after it, with the
    // player free (a play they make may take it), unless the player is being handed to a play already.
    private int stopping;

    /// <summary>The channel that made this player, which it leaves when destroyed.</summary>
    internal AudioChannel? Channel { get; set; }
    private Action? onStop;
    private readonly List<AudioModifier> modifiers = [];

    public int Id { get => id; set => id = value; }

    public int Priority { get => priority; set => priority = value; }

    public string? CurrentKey => currentKey;

    public IAudioProvider? Provider { get => provider; set => provider = value; }

    /// <summary>Listeners called once at the next stop, then removed.</summary>
    public event Action OnStopEvent { add => onStop += value; remove => onStop -= value; }

    public AudioSource Source => source ??= GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();

    public IReadOnlyList<AudioModifier> Modifiers => modifiers;

    public bool IsActive => GameObject.ActiveSelf;

    /// <summary>Neither stopping, being deactivated nor being handed over: the player may be handed to a new play.</summary>
    public bool IsFree => stopping == 0;

    public void SetActive(bool active)
    {
        if (active)
        {
            GameObject.SetActive(true);
            return;
        }
        Action? listeners;
        stopping++;
        try
        {
            listeners = Halt();
            id = -1;
            followed = null;
            GameObject.SetActive(false);
        }
        finally
        {
            stopping--;
        }
        listeners?.Invoke();
    }

    /// <summary>
    /// Ends this player's sound for a new play that has already chosen it: recycled (a sound that ended) or stopped
    /// (one taken over by priority). Its stop listeners run while it is still held, so a play they make is given
    /// another player or refused, never this one, which the new play's settings would then take from it.
    /// </summary>
    internal void HandOver(bool recycle)
    {
        stopping++;
        try
        {
            if (recycle)
            {
                SetActive(false);
                return;
            }
            // the old id no longer reaches it, not even from the stop's own listeners
            id = -1;
            Stop();
        }
        finally
        {
            stopping--;
        }
    }

    public void SetVolume(float v) => Source.Volume = v;

    public void SetLoop(bool b) => Source.Loop = b;

    public void SetPitch(float p) => Source.Pitch = p;

    public void SetFollow(Transform? transform) => followed = transform;

    public void Play(string key)
    {
        Reset();
        isPlaying = true;
        isPausing = false;
        loadingKey = key;
        isLoading = true;
        modifiers.Clear();
        int play = ++playCount;
        var p = provider ?? throw new InvalidOperationException("[AudioPlayer]: No provider.");
        if (p.TryAcquireAtHand(this, key, out var clip)) OnClipArrived(p, key, play, clip);
        else AcquireLater(p, key, play);
    }

    // apart from Play: the arrival's closure is made only for a clip that must load
    private void AcquireLater(IAudioProvider p, string key, int play) => p.Acquire(this, key, obj => OnClipArrived(p, key, play, obj));

    /// <summary>Resumes a paused sound.</summary>
    public void Play()
    {
        if (Source.Clip != null)
        {
            isPlaying = true;
            isPausing = false;
            Source.Play();
            return;
        }
        Stop();
        Debug.LogError("[AudioPlayer]: Can't find clip.");
    }

    public void Pause()
    {
        isPlaying = false;
        isPausing = true;
        if (Source.IsPlaying) Source.Pause();
    }

    /// <summary>Stops the sound and ends its modifiers, then calls the stop listeners once.</summary>
    public void Stop()
    {
        Action? listeners;
        stopping++;
        try
        {
            listeners = Halt();
        }
        finally
        {
            stopping--;
        }
        listeners?.Invoke();
    }

    // the stop's own work; its listeners, taken off, are the caller's to run once the player is done with it
    private Action? Halt()
    {
        if (Source.IsPlaying) Source.Stop();
        Reset();
        var ending = modifiers.ToArray();
        modifiers.Clear();
        foreach (var modifier in ending) modifier.End(this);
        var listeners = onStop;
        onStop = null;
        return listeners;
    }

    public void Reset()
    {
        isLoading = isPlaying = isPausing = false;
        if (Source.Clip is { } clip)
        {
            Source.Clip = null;
            provider?.Release(this, currentKey!, clip);
        }
        currentKey = null;
        loadingKey = null;
    }

    public void Modify(AudioModifier modifier)
    {
        int same = modifiers.FindIndex(m => m.GetType() == modifier.GetType());
        if (same >= 0)
        {
            modifiers[same].End(this);
            modifiers.RemoveAt(same);
        }
        modifiers.Add(modifier);
        TryActiveModify(modifier);
    }

    public bool IsRunning()
    {
        if (!isPlaying) return isPausing;
        if (loadingKey != null && isLoading) return true;
        return Source.Clip != null && currentKey != null && Source.IsPlaying;
    }

    public bool IsMute() => Source.Mute || Source.Volume <= float.Epsilon;

    private void OnClipArrived(IAudioProvider p, string key, int play, object? obj)
    {
        if (play != playCount)
        {
            // a newer play came in between (of this key or another): its own load brings its clip
            if (obj != null) p.Release(this, key, obj);
            return;
        }
        isLoading = false;
        if (obj is AudioClip clip)
        {
            bool inUse = id > 0 && GameObject.ActiveSelf && (isPlaying || isPausing);
            if (!inUse)
            {
                p.Release(this, key, clip);
                Stop();
                return;
            }
            LoadClip(key, clip);
            return;
        }
        Stop();
    }

    private void LoadClip(string key, AudioClip clip)
    {
        currentKey = key;
        Source.Clip = clip;
        if (isPlaying)
        {
            Source.Play();
            foreach (var modifier in modifiers) TryActiveModify(modifier);
        }
        else
        {
            Source.Play();
            Source.Pause();
        }
    }

    private void TryActiveModify(AudioModifier modifier)
    {
        if (Source.Clip == null || !Source.IsPlaying || modifier.isActive) return;
        modifier.Begin(this);
        modifier.isActive = true;
    }

    protected override void LateUpdate()
    {
        if (followed) Transform.Position = followed!.Position;
        for (int i = 0; i < modifiers.Count; i++)
        {
            var modifier = modifiers[i];
            if (modifier.Update(this)) continue;
            if (modifiers.Count == 0) return; // the update stopped the player, which ended every modifier
            modifier.End(this);
            modifier.isActive = false;
            modifiers.RemoveAt(i--);
        }
    }

    protected override void OnDisable()
    {
        if (isPlaying || isPausing) Stop();
    }

    protected override void OnDestroyed()
    {
        Channel?.Forget(this);
        base.OnDestroyed();
    }
}
