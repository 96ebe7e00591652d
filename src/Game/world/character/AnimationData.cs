/*
 * Holds the settings and progress of one clip as plain data, with the hashes of its clip and state
 * names stored beside them.
 */
using Engine;

namespace mecanimContol;

/// <summary>One clip of a clip player, with its speed, blend time, wrap mode and playback counters.</summary>
public class AnimationData
{
    public AnimationClip? clip;
    public string clipName = string.Empty;
    public int clipHash;
    public float speed = 1f;
    public float transitionDuration = -1f;
    public WrapMode wrapMode;
    public bool applyRootMotion;
    public int timesPlayed;
    public float secondsPlayed;
    public float length;
    public int stateHash;
    public string stateName = string.Empty;

    /// <summary>
    /// Counts past 1 on repeats: 3 seconds of a 2-second clip give 1.5. A zero length gives 0
    /// instead of a division by zero.
    /// </summary>
    public float NormalizedTime => length == 0f ? 0f : secondsPlayed / length;

    public void SetClipName(string name)
    {
        // Name and hash change together here; writing clipName directly would leave the old hash.
        clipName = name;
        clipHash = Animator.StringToHash(name);
    }

    public void SetStateName(string name)
    {
        stateName = name;
        stateHash = Animator.StringToHash(name);
    }

    /// <summary>Empties the record; the wrap mode stays.</summary>
    public void Reset()
    {
        clip = null;
        clipName = string.Empty;
        stateName = string.Empty;
        clipHash = 0;
        stateHash = 0;
        speed = 1f;
        transitionDuration = -1f;
        applyRootMotion = false;
        timesPlayed = 0;
        secondsPlayed = 0f;
        length = 0f;
    }
}
