/*
 * Holds the plain data behind the character tables: selection bits, modes, clip entries, and the
 * animator and avatar records.
 */
namespace GameCommon.Res;

/// <summary>
/// Values from 1 up are single bits, so several fit together in AnimClipInfo.selectType.
/// </summary>
public enum EAnimSelect
{
    Null = -1,
    Default = 0,
    OnlyDefaultClip = 1,
    UI = 2,
    Npc = 4,
    Combat = 8,
    CG = 16,
    Override = 32,
    CombatIK = 64,
}

public enum EAnimatorMode
{
    Mecanim = 0,
    Animator = 1,
    OverrideAnimator = 2,
}

public enum EAvatarPartMode
{
    Combine = 0,
    Hangging = 1,
    Animated = 2,
}

public class AnimClipInfo
{
    public string animIndex = string.Empty;
    public string animName = string.Empty;
    public int hashClip;
    public byte selectType;
    public bool isDefault;
}

/// <summary>Animator information of one character model.</summary>
public struct AnimatorInfo
{
    public EAnimatorMode mode;
    public List<AnimClipInfo> clips;
    public string controller;
    public Dictionary<byte, string> controllers;

    /// <summary>The one controller when set, else the controller of the selection, else the empty string.</summary>
    public readonly string GetController(int animSelectType)
    {
        if (!string.IsNullOrEmpty(controller)) return controller;
        // -1 is excluded because the cast would turn it into key 255. The match is on the whole
        // value: 10, which is 2 and 8 together, does not find the controllers of 2 or 8. A default
        // struct has no dictionary, hence the null test.
        if (animSelectType != -1 && controllers != null && controllers.TryGetValue(unchecked((byte)animSelectType), out var path)) return path;
        return string.Empty;
    }
}

public struct AvatarPartInfo
{
    public int index;
    public string[] paths;
    public EAvatarPartMode mode;
}
