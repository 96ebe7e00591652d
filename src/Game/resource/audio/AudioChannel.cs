using Engine;
using Engine.Audio;

namespace GameCommon.Res;

/// <summary>
/// A named set of reusable players (the channel's object name is its name). It may be limited in size; when
/// full, a new sound may take over the lowest-priority running one. An audio source on the channel's own object
/// is the template for its players' settings.
/// </summary>
public class AudioChannel : Behaviour
{
    private int maxCount = -1;
    private bool overrideSamePriority;
    private readonly List<AudioPlayer> players = [];
    private AudioSource? template;
    private bool templateLooked;

    public int MaxCount { get => maxCount; set => maxCount = value; }

    public bool OverrideSamePriority { get => overrideSamePriority; set => overrideSamePriority = value; }

    public IReadOnlyList<AudioPlayer> Players => players;

    public bool IsFull => maxCount >= 0 && players.Count >= maxCount;

    private AudioSource? Template
    {
        get
        {
            if (!templateLooked || (template is not null && !template))
            {
                template = GetComponent<AudioSource>();
                templateLooked = true;
            }
            return template;
        }
    }

    /// <summary>
    /// A player for a new sound: an idle one, one whose sound has ended, a new one, or one taken over by priority.
    /// A player whose sound this ends is the new sound's from the moment it is chosen: the ended sound's stop
    /// listeners run while it is held, so a play they make has another player or is refused (-1) with its cause.
    /// </summary>
    public AudioPlayer? MakePlayer(IAudioProvider provider, int id, int priority)
    {
        var player = IdlePlayer();
        if (player != null)
        {
            player.SetActive(true);
        }
        else if ((player = EndedPlayer()) != null)
        {
            player.HandOver(recycle: true);
            if (player) player.SetActive(true);
        }
        else if (!IsFull)
        {
            player = CreatePlayer();
        }
        else
        {
            player = TakeOver(priority);
            // none to take over; one taken but destroyed meanwhile is told below
            if (player is null)
            {
                Debug.LogWarning("[AudioChannel]: No player on " + Name + " for a sound of priority " + priority + ": " + RefusalCause());
                return null;
            }
        }
        if (!player)
        {
            // the listeners of the sound it ended destroyed it (or its channel)
            Debug.LogWarning("[AudioChannel]: No player on " + Name + " for a sound of priority " + priority + ": the one it was given was destroyed as its last sound stopped");
            return null;
        }
        player.Id = id;
        player.Priority = priority;
        player.Provider = provider;
        return player;
    }

    private AudioPlayer? IdlePlayer()
    {
        foreach (var player in players)
            if (player.IsFree && !player.IsActive) return player;
        return null;
    }

    // a player whose sound has ended and that the channel's tick has not freed yet: a sound stopped just now (music
    // switched in one call, or by the stopped sound's own listener) leaves its player to the next, not to a new one.
    // A player still inside the work of its stop is not one: a play handed it there would be silenced by the rest of
    // that stop; nor is one whose object is being destroyed.
    private AudioPlayer? EndedPlayer()
    {
        foreach (var player in players)
            if (player.IsFree && player.GameObject.ActiveInHierarchy && !player.IsRunning()) return player;
        return null;
    }

    private string RefusalCause()
    {
        // full with no player at all: a channel that takes none
        if (players.Count == 0) return "its MaxCount is " + maxCount + ", so it takes no player";
        var lowest = players.Find(p => p.IsFree);
        return lowest == null
            ? "every player there is being handed to another sound"
            : "it is full and its lowest sound is of priority " + lowest.Priority + (overrideSamePriority ? "" : " (equal priorities are not taken over)");
    }

    public bool FindPlayer(int id, out AudioPlayer? player)
    {
        // a loop, not a search with a lambda: asked every time a script looks at a sound
        foreach (var candidate in players)
        {
            if (candidate.Id != id) continue;
            player = candidate;
            return true;
        }
        player = null;
        return false;
    }

    public void RecyclePlayer(AudioPlayer player) => player.SetActive(false);

    internal void Forget(AudioPlayer player) => players.Remove(player);

    /// <summary>Frees every active player whose sound has ended.</summary>
    public void TickUpdate()
    {
        // by index: a freed player's stop listeners may play on this channel and so add a player
        for (int i = 0; i < players.Count; i++)
        {
            var player = players[i];
            if (player.IsActive && !player.IsRunning()) RecyclePlayer(player);
        }
    }

    public bool GetIsLoop() => Template?.Loop ?? false;

    public int GetPlayingCount() => players.Count(p => p.IsActive && p.IsRunning() && p.Source.Clip != null);

    /// <summary>
    /// Adapts an outside source to this channel's distances so that it attenuates like the channel's sounds:
    /// curves are rescaled so attenuation stays at the same distances in world units.
    /// </summary>
    public void CopySourceValuesTo(AudioSource target)
    {
        var source = Template;
        if (source == null) return;
        float c = source.MaxDistance, t = target.MaxDistance, tMin = target.MinDistance;
        var spread = source.GetCustomCurve(AudioSourceCurveType.Spread)?.Clone();
        if (Mathf.Approximately(t, c))
        {
            target.SetCustomCurve(AudioSourceCurveType.Spread, spread);
            return;
        }
        if (c <= t)
        {
            spread?.ScaleTime(c / t);
            target.SetCustomCurve(AudioSourceCurveType.Spread, spread);
            return;
        }
        float factor = t / c;
        target.MaxDistance = c;
        target.SetCustomCurve(AudioSourceCurveType.Spread, spread);
        switch (target.RolloffMode)
        {
            case AudioRolloffMode.Custom:
                target.GetCustomCurve(AudioSourceCurveType.CustomRolloff)?.ScaleTime(factor);
                break;
            case AudioRolloffMode.Linear:
                target.RolloffMode = AudioRolloffMode.Custom;
                target.SetCustomCurve(AudioSourceCurveType.CustomRolloff, AnimationCurve.Linear(tMin / c, 1f, t / c, 0f));
                break;
        }
        target.GetCustomCurve(AudioSourceCurveType.SpatialBlend)?.ScaleTime(factor);
        target.GetCustomCurve(AudioSourceCurveType.ReverbZoneMix)?.ScaleTime(factor);
    }

    protected virtual string PlayerName(int index) => "audio_player_" + index;

    /// <summary>Copies the template's settings to a new player's source.</summary>
    protected virtual void CopyTemplate(AudioSource from, AudioSource to) => AudioSourceSettings.Copy(from, to, onlyThreeDWhenSpatial: true);

    /// <summary>Takes the running player of lowest priority when the request outranks it.</summary>
    protected virtual AudioPlayer? TakeOver(int priority)
    {
        var player = LowestOutranked(priority);
        player?.HandOver(recycle: false);
        return player;
    }

    protected AudioPlayer? LowestOutranked(int priority)
    {
        players.Sort((a, b) => a.Priority.CompareTo(b.Priority));
        // a player inside the work of its stop (or being handed over) is not taken over, for the reason EndedPlayer gives
        var lowest = players.Find(p => p.IsFree);
        if (lowest == null) return null;
        return lowest.Priority < priority || (lowest.Priority == priority && overrideSamePriority) ? lowest : null;
    }

    private AudioPlayer CreatePlayer()
    {
        var go = new GameObject(PlayerName(players.Count));
        go.Transform.SetParent(Transform, false);
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        if (Template is { } t) CopyTemplate(t, source);
        var player = go.AddComponent<AudioPlayer>();
        player.Channel = this;
        players.Add(player);
        return player;
    }
}

/// <summary>The older form of a channel: plain player names, every setting copied with an error, takeover without a stop.</summary>
internal class AudioGroup : AudioChannel
{
    protected override string PlayerName(int index) => "audio_player";

    protected override void CopyTemplate(AudioSource from, AudioSource to)
    {
        AudioSourceSettings.Copy(from, to, onlyThreeDWhenSpatial: false);
        Debug.LogError("Copy Custom source value: source: " + from.Name + ", target:" + to.Name);
    }

    protected override AudioPlayer? TakeOver(int priority) => LowestOutranked(priority);
}

internal static class AudioSourceSettings
{
    public static void Copy(AudioSource from, AudioSource to, bool onlyThreeDWhenSpatial)
    {
        to.OutputAudioMixerGroup = from.OutputAudioMixerGroup;
        to.BypassEffects = from.BypassEffects;
        to.BypassListenerEffects = from.BypassListenerEffects;
        to.BypassReverbZones = from.BypassReverbZones;
        to.Loop = from.Loop;
        to.Priority = from.Priority;
        to.Volume = from.Volume;
        to.Pitch = from.Pitch;
        to.PanStereo = from.PanStereo;
        to.SpatialBlend = from.SpatialBlend;
        to.ReverbZoneMix = from.ReverbZoneMix;
        to.Mute = false;
        to.PlayOnAwake = false;
        if (onlyThreeDWhenSpatial && from.SpatialBlend <= 0f) return;
        to.DopplerLevel = from.DopplerLevel;
        to.Spread = from.Spread;
        to.RolloffMode = from.RolloffMode;
        to.MaxDistance = from.MaxDistance;
        to.MinDistance = from.MinDistance;
        to.Spatialize = from.Spatialize;
        to.IgnoreListenerPause = from.IgnoreListenerPause;
        to.IgnoreListenerVolume = from.IgnoreListenerVolume;
        to.SpatializePostEffects = from.SpatializePostEffects;
        to.VelocityUpdateMode = from.VelocityUpdateMode;
        foreach (var type in Enum.GetValues<AudioSourceCurveType>())
            to.SetCustomCurve(type, from.GetCustomCurve(type)?.Clone());
    }
}
