using System.Numerics;
using Engine.UI;
using GameCommon.Res;

/// <summary>Script-side helpers for the UI's pictures.</summary>
public static class UIResource
{
    /// <summary>The frames of a sequence: the sprite called <paramref name="name"/>, then name_1, name_2 and on while they exist.</summary>
    public static List<Sprite> GetImageList(UIAtlas? atlas, string name)
    {
        var frames = new List<Sprite>();
        if (atlas == null || atlas.Get(name) is not { } first) return frames;
        frames.Add(first);
        for (var i = 1; atlas.Get(name + "_" + i) is { } next; i++) frames.Add(next);
        return frames;
    }

    private const string SoundChannel = "ui";

    /// <summary>Plays a sound once on the UI channel; the play id, or 0 without the channel. The volume is the
    /// channel's: the scripts' volume argument has never changed it, and screens are tuned to that.</summary>
    public static int PlaySound(string index, float volume)
    {
        if (!AudioManager.TryGetInstance(out var audio) || audio == null || !audio.HasChannel(SoundChannel)) return 0;
        return audio.PlayAudio(index, SoundChannel, 1f, Vector3.Zero, 0, 1f);
    }

    public static void StopSound(int id)
    {
        if (AudioManager.TryGetInstance(out var audio) && audio != null && audio.HasChannel(SoundChannel)) audio.StopAudio(id);
    }
}
