using System.Numerics;
using Engine;
using Engine.Audio;

namespace GameCommon.Res;

/// <summary>
/// Every sound of the game: sounds are played by key on named channels and addressed afterwards by the id a
/// play returns. Clips come through the resource manager and are shared through the clip pool; the manager
/// also fronts the master mixer's parameters, snapshots and groups.
/// </summary>
public class AudioManager : SingletonBehaviour2<AudioManager>, IAudioProvider
{
    public bool bReleaseOnChangeScene = true;

    private readonly List<AudioChannel> channels = [];
    private AudioPool? pool;
    private int currentId;
    private readonly Dictionary<string, Asset> usingAssets = [];
    // the keys held by Prepare, one use each in the pool
    private readonly HashSet<string> prepared = [];

    public AudioMixer? MasterMixer => Pool.mixer;

    public AudioPool Pool => pool ??= AttachPool();

    public IReadOnlyList<AudioChannel> Channels => channels;

    protected override void Awake()
    {
        base.Awake();
        channels.Clear();
        channels.AddRange(GetComponentsInChildren<AudioChannel>(true));
        _ = Pool;
    }

    private AudioPool AttachPool()
    {
        var found = GetComponent<AudioPool>() ?? GameObject.AddComponent<AudioPool>();
        found.OnRelease += OnPoolRelease;
        return found;
    }

    public int PlayAudio(string path, string channel, float volume, Vector3 position, int priority, float pitch) =>
        Play(path, channel, volume, priority, pitch, null, Placement.At(position));

    public int PlayAudio(string path, string channel, float volume, Transform? transform, int priority, float pitch) =>
        Play(path, channel, volume, priority, pitch, null, Placement.Following(transform));

    public int PlayLoop(string path, string channel, float volume, Vector3 position, int priority, bool loop, float pitch) =>
        Play(path, channel, volume, priority, pitch, loop, Placement.At(position));

    public int PlayLoop(string path, string channel, float volume, Transform? transform, int priority, bool loop, float pitch) =>
        Play(path, channel, volume, priority, pitch, loop, Placement.Following(transform));

    // where a sound plays: a point, or following a transform (none: the origin); a value, so a play makes no closure
    private readonly record struct Placement(Vector3 Position, Transform? Followed, bool Follows)
    {
        public static Placement At(Vector3 position) => new(position, null, false);

        public static Placement Following(Transform? transform) => new(Vector3.Zero, transform, true);

        public void Apply(AudioPlayer player)
        {
            if (Follows && Followed) player.SetFollow(Followed);
            else player.Transform.Position = Position;
        }
    }

    private int Play(string path, string channelName, float volume, int priority, float pitch, bool? loop, Placement place)
    {
        int id = ++currentId;
        var channel = GetChannel(channelName);
        if (channel == null) return -1;
        var player = channel.MakePlayer(this, id, priority);
        if (player == null) return -1;
        player.SetVolume(volume);
        place.Apply(player);
        player.SetLoop(loop ?? channel.GetIsLoop());
        player.SetPitch(pitch);
        player.Play(path);
        return id;
    }

    public void StopAudio(int id)
    {
        if (FindPlayer(id) is { } player) player.Stop();
    }

    public void StopChannel(string key)
    {
        var channel = channels.FirstOrDefault(c => c && c.Name == key);
        if (channel == null)
        {
            Debug.LogError("Can't find group:" + key);
            return;
        }
        // over a copy of the players and the sounds they held: a stop listener may play on this channel, on a new
        // player or one this pass has yet to reach, and that sound is not one this stop was asked to end
        foreach (var (player, id) in channel.Players.Select(p => (p, p.Id)).ToArray())
            if (player.Id == id) player.Stop();
    }

    public bool IsPlaying(int id) => FindPlayer(id)?.IsRunning() ?? false;

    public bool IsMute(int id) => FindPlayer(id)?.IsMute() ?? false;

    public int GetPlayingCount(string channel) =>
        channels.FirstOrDefault(c => c && c.Name == channel) is { } found ? found.Players.Count(p => p.IsRunning()) : 0;

    public bool AddModifier(int id, AudioModifier modifier)
    {
        var player = FindPlayer(id);
        if (player == null) return false;
        player.Modify(modifier);
        return true;
    }

    public void RegisterOnStop(int id, Action action)
    {
        var player = FindPlayer(id);
        if (player == null) action();
        else player.OnStopEvent += action;
    }

    public void LinkToChannel(string channel, AudioSource source) => GetChannel(channel)?.CopySourceValuesTo(source);

    public void SetValue(string key, float value) => MasterMixer?.SetFloat(key, value);

    public bool GetValue(string key, out float value)
    {
        value = 0f;
        return MasterMixer != null && MasterMixer.GetFloat(key, out value);
    }

    public void SwitchSnapShot(string path, float transitionTime)
    {
        var snapshot = MasterMixer?.FindSnapshot(path);
        if (snapshot == null)
        {
            Debug.LogError("[AudioManager]: Can't find snapshot: " + path);
            return;
        }
        snapshot.TransitionTo(transitionTime);
    }

    public AudioMixerGroup? GetMixerGroupByPath(string path)
    {
        var group = MasterMixer?.FindMatchingGroups(path).FirstOrDefault();
        if (group == null) Debug.LogError("[AudioManager]: Can't find MixerGroup of path: " + path);
        return group;
    }

    public bool HasChannel(string name) => channels.Any(c => c && c.Name == name);

    public AudioChannel? GetChannel(string name)
    {
        var channel = Named(name);
        if (channel == null) Debug.LogError("[AudioManager]: Can't find audio group: " + name);
        return channel;
    }

    // a loop, not a search with a lambda over the name: asked for every sound played
    private AudioChannel? Named(string name)
    {
        foreach (var channel in channels)
            if (channel && channel.Name == name) return channel;
        return null;
    }

    public void AddChannel(GameObject go)
    {
        var channel = go.GetComponent<AudioChannel>();
        if (channel == null) return;
        go.Transform.SetParent(Transform, false);
        channels.Add(channel);
    }

    public void Init() => channels.AddRange(GetComponentsInChildren<AudioChannel>(true));

    public void ReleaseAllAudio()
    {
        if (bReleaseOnChangeScene) Pool.ReleaseItems(-1);
    }

    public void ReleaseAudios(int count) => Pool.ReleaseItems(count);

    public void SetReleaseOnChangeScene(bool b) => bReleaseOnChangeScene = b;

    protected override void Update()
    {
        foreach (var channel in channels)
        {
            if (channel) channel.TickUpdate();
        }
    }

    /// <summary>
    /// Loads the clip of <paramref name="key"/> ahead and holds it in the pool, so that a play of it later finds it
    /// at hand; <see cref="Unprepare"/> lets it go. A clip that does not load is warned of as a play's would be.
    /// </summary>
    public void Prepare(string key)
    {
        if (!prepared.Add(key)) return;
        Acquire(null, key, clip =>
        {
            if (clip == null) prepared.Remove(key);
            // let go of meanwhile
            else if (!prepared.Contains(key)) Pool.Release(null, key, clip);
        });
    }

    public void Unprepare(string key)
    {
        if (prepared.Remove(key)) Pool.Release(null, key, null);
    }

    void IAudioProvider.Acquire(AudioPlayer player, string key, Action<object?> callback) => Acquire(player, key, callback);

    bool IAudioProvider.TryAcquireAtHand(AudioPlayer player, string key, out object? clip) => Pool.Acquire(player, key, out clip) && clip != null;

    private void Acquire(AudioPlayer? player, string key, Action<object?> callback)
    {
        if (Pool.Acquire(player, key, out var obj) && obj != null)
        {
            callback(obj);
            return;
        }
        Load(player, key, callback);
    }

    // apart from Acquire: the load's closure is made only for a clip not at hand
    private void Load(AudioPlayer? player, string key, Action<object?> callback)
    {
        ResourceManager.LoadAudioDirect(key, asset =>
        {
            if (!ResourceTool.Check(this, key, asset))
            {
                // a failed load warned once with its cause; only a manager gone meanwhile is nothing to tell
                callback(null);
                return;
            }
            if (usingAssets.TryGetValue(key, out var kept))
            {
                // A second load of the same clip finished: keep the first and count one more use.
                kept.asset ??= asset!.asset;
                ResourceManager.DestroyAsset(asset);
                Pool.Caching(player, key, kept.asset);
                callback(kept.asset);
                return;
            }
            usingAssets[key] = asset!;
            Pool.Caching(player, key, asset!.asset);
            callback(asset.asset);
        });
    }

    void IAudioProvider.Release(AudioPlayer player, string key, object? clip) => Pool.Release(player, key, clip);

    private void OnPoolRelease(string key, object? value)
    {
        if (usingAssets.Remove(key, out var asset)) ResourceManager.DestroyAsset(asset);
        else Debug.LogError("[AudioManager]: Try Release a asset not in usingAssets.");
    }

    private AudioPlayer? FindPlayer(int id)
    {
        foreach (var channel in channels)
        {
            if (channel && channel.FindPlayer(id, out var player)) return player;
        }
        return null;
    }
}
