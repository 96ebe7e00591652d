/*
 * Records how a character should look and writes it to the parts on request. Storing a colour or
 * an inflate value changes only this record; ApplyColorInfo and ApplyInflate carry it to the
 * materials. OnCharacterLoaded applies everything, and OnAvatarPartChange only what concerns the
 * changed slot. A smooth inflate change is started by SetInflate and advanced by Update while
 * bChangingInflate is set, and ApplyInflate has to follow for the new value to show.
 */
using System.Numerics;
using Engine.Lua;
using GameWorld.Character;

namespace GameCommon.Res;

/// <summary>
/// The appearance record of one character: the avatar index of each part slot, the colour settings of some
/// slots, whether colours and the scene light apply, and the body's inflate, changed smoothly.
/// </summary>
public class AvatarInfo
{
    public const int ArmourType = 1;
    public const int HairType = 8;

    public bool enableColorInfo = true;
    public bool lightSetting = true;
    /// <summary>
    /// In seconds, and static, so one value governs the inflate change of all characters.
    /// </summary>
    public static float changeTime = 0.5f;
    public float curInflate;
    public float startInflate;
    public float targetInflate;
    public float timeRecord;
    public bool bChangingInflate;
    public Dictionary<int, string?> avatars = new();
    public Dictionary<int, AvatarColorInfo> colors = new();

    public string? GetAvatarIndex(int type) => avatars.TryGetValue(type, out var index) ? index : null;

    public void ForeachAvatars(ScriptFunction? function)
    {
        if (function == null) return;
        // Iterates over a copy, because the script function may add slots, which would break a
        // running enumeration of the dictionary.
        foreach (var (type, index) in avatars.ToArray()) function.Call(type, index);
    }

    public void SetHairColorInfo(float hue, float saturation, float lightness) =>
        colors[HairType] = new HairColorInfo { hue = hue, saturation = saturation, lightness = lightness };

    public void SetEyeColorInfo(float hue, float saturation, float lightness, float hue2, float saturation2, float lightness2) =>
        colors[CharacterBehaviour.HeadType] = new EyeColorInfo
        {
            hue = hue, saturation = saturation, lightness = lightness, hue2 = hue2, saturation2 = saturation2, lightness2 = lightness2,
        };

    public void RemoveColorInfo(CharacterBehaviour? character, int type) => colors.Remove(type);

    public void ApplyColorInfo(CharacterBehaviour? character, int type)
    {
        if (!enableColorInfo || !colors.TryGetValue(type, out var color) || !character || character!.parts == null) return;
        character.parts.ForEachOfType(type, color.Apply);
    }

    public void ApplyInflate(CharacterBehaviour? character)
    {
        if (!character || character!.parts == null) return;
        // The inflate follows the character's world scale on X: 0.02 at a scale of 1.5 is written
        // as 0.03.
        float value = curInflate * character.Transform.LossyScale.X;
        character.parts.ForEachOfType(ArmourType, avatar => avatar.ChangeMaterialFloat("_Inflate", value));
    }

    public void SetInflate(float value, bool immediately)
    {
        if (immediately)
        {
            curInflate = value;
            // Also ends a smooth change that is still running.
            bChangingInflate = false;
            return;
        }
        // Starts from the current value, so a new target given in mid-change continues without a
        // jump.
        startInflate = curInflate;
        targetInflate = value;
        timeRecord = 0f;
        bChangingInflate = true;
    }

    /// <summary>One frame of the running inflate change.</summary>
    public void Update()
    {
        // With a changeTime of 0.5, going from 0 to 1 gives 0.5 after 0.25 seconds. A changeTime
        // of 0 skips this branch, so there is no division by zero and the target is set at once.
        if (timeRecord < changeTime)
        {
            timeRecord += Engine.Time.DeltaTime;
            curInflate = startInflate + (targetInflate - startInflate) * (timeRecord / changeTime);
            return;
        }
        bChangingInflate = false;
        // Reached on the call after the time has run out; it sets the exact target, whatever
        // fraction the last frame gave.
        curInflate = targetInflate;
    }

    public void ApplyAllMaterialInfo(CharacterBehaviour? character)
    {
        foreach (var type in colors.Keys.ToArray()) ApplyColorInfo(character, type);
        // Runs even when enableColorInfo is off, since that switch governs only the colours.
        ApplyInflate(character);
        if (character && character!.faceController) character.faceController!.ApplyFace();
    }

    public void OnCharacterLoaded(CharacterBehaviour? character) => ApplyAllMaterialInfo(character);

    public void OnAvatarPartChange(CharacterBehaviour? character, int type, string? avatarIndex)
    {
        // The renderers of a new part have not received the stored values yet, so they are written
        // again; inflate concerns the armour slot alone.
        ApplyColorInfo(character, type);
        if (type == ArmourType) ApplyInflate(character);
    }
}

/// <summary>A colour setting of one part slot, written as shader parameters on each avatar of the part.</summary>
public abstract class AvatarColorInfo
{
    public abstract void Apply(IAvatarBehaviour? avatar);
}

public class HairColorInfo : AvatarColorInfo
{
    public float hue;
    public float saturation;
    public float lightness;

    /// <summary>
    /// Goes through the extension method, so a sub-model in the slot passes the colour on to its
    /// own parts.
    /// </summary>
    public override void Apply(IAvatarBehaviour? avatar) => avatar?.ChangeMaterialVector4("_HueParam", new Vector4(hue, saturation, lightness, 1f));
}

public class EyeColorInfo : AvatarColorInfo
{
    public float hue;
    public float saturation;
    public float lightness;
    public float hue2;
    public float saturation2;
    public float lightness2;

    /// <summary>
    /// The two colours go to separate shader parameters, each packed as hue, saturation and
    /// lightness with a fixed W of 1.
    /// </summary>
    public override void Apply(IAvatarBehaviour? avatar)
    {
        if (avatar == null) return;
        avatar.ChangeMaterialVector4("_HueParam", new Vector4(hue, saturation, lightness, 1f));
        avatar.ChangeMaterialVector4("_HueParam2", new Vector4(hue2, saturation2, lightness2, 1f));
    }
}
