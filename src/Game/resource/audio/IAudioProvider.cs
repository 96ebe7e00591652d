namespace GameCommon.Res;

/// <summary>What a player needs to get clips by key and give them back (the audio manager).</summary>
public interface IAudioProvider
{
    /// <summary>Calls <paramref name="callback"/> with the clip, at once or once loaded, or with null when it can't be had.</summary>
    void Acquire(AudioPlayer player, string key, Action<object?> callback);

    /// <summary>The clip when it is at hand now (counted as one use, as <see cref="Acquire"/> counts it); false when it must be loaded.</summary>
    bool TryAcquireAtHand(AudioPlayer player, string key, out object? clip)
    {
        clip = null;
        return false;
    }

    void Release(AudioPlayer player, string key, object? clip);
}
