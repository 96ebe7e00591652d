/*
 * Tests when the colours stored in an AvatarInfo are written to the materials of a character's
 * parts. Character prepares a character and its record, Wear puts a tinted part into a slot, and
 * Hue reads back the colour on the renderer. Setting a colour only stores it; it reaches a part
 * through OnAvatarPartChange for one slot or OnCharacterLoaded for the stored settings, and only
 * while enableColorInfo is on.
 */
using System.Numerics;
using Engine;
using Game.Tools;
using GameCommon.Res;
using GameWorld.Character;

namespace Game.Tests.world.character;

/// <summary>The colour settings of a character's appearance record, and when they reach its parts.</summary>
[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class AvatarColourTests : IDisposable
{
    /// <summary>
    /// Both hue properties start at zero, so a zero read back means that no colour has arrived yet.
    /// </summary>
    private static readonly Shader Tinted = Shader.Create("avatar-test/tinted",
        [ShaderProperty.Vector("_HueParam", Vector4.Zero), ShaderProperty.Vector("_HueParam2", Vector4.Zero), ShaderProperty.Float("_Inflate", 0f)]);
    private readonly CharacterRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private (CharacterBehaviour Character, AvatarInfo Info) Character(AvatarInfo info)
    {
        var (character, _) = _rig.Character();
        character.InitAvatar(info, _ => { });
        // Hands out the record the character itself holds, so the tests set colours on the one in
        // use.
        return (character, character.avatarInfo!);
    }

    private static Renderer Wear(CharacterBehaviour character, int type, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(character.Transform, false);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Tinted);
        var avatar = go.AddComponent<AvatarBehaviour>();
        avatar.InitAvatarPart(character, type, renderer, go);
        // Fills the slot directly and does not tell the colour record, so a stored colour stays
        // pending until the test calls one of the record's own methods.
        character.parts!.AddPart(type, go, 0, 1);
        character.parts.AddAvatar(avatar, type);
        return renderer;
    }

    private static Vector4 Hue(Renderer renderer, string property = "_HueParam") => EngineUtil.GetMaterialVector4(renderer, property);

    [Fact]
    public void A_colour_set_reaches_its_slots_part_only_when_the_part_changes_or_the_character_is_loaded()
    {
        var (character, info) = Character(new AvatarInfo());
        info.SetHairColorInfo(0.1f, 0.2f, 0.3f);
        // Six numbers are two colours: the first three go to _HueParam and the last three to
        // _HueParam2, both on the part in the head slot and each with a fourth component of 1.
        info.SetEyeColorInfo(0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f);
        // the hair slot has no part yet: the colour waits for it
        info.ApplyColorInfo(character, AvatarInfo.HairType);
        var hair = Wear(character, AvatarInfo.HairType, "hair");
        var head = Wear(character, CharacterBehaviour.HeadType, "head");
        // The earlier apply found no part and is not repeated when one is added.
        Assert.Equal(Vector4.Zero, Hue(hair));

        info.OnAvatarPartChange(character, AvatarInfo.HairType, "hair_02");
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 1f), Hue(hair));
        // The change named the hair slot only, so the stored eye colours have not reached the
        // head.
        Assert.Equal(Vector4.Zero, Hue(head));

        info.OnCharacterLoaded(character);
        Assert.Equal(new Vector4(0.4f, 0.5f, 0.6f, 1f), Hue(head));
        Assert.Equal(new Vector4(0.7f, 0.8f, 0.9f, 1f), Hue(head, "_HueParam2"));

        // a removed setting leaves the part with the colour it had, and a new one waits again
        info.RemoveColorInfo(character, AvatarInfo.HairType);
        info.ApplyColorInfo(character, AvatarInfo.HairType);
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 1f), Hue(hair));
        // Storing a new colour does not touch the part by itself; without a part change or a load
        // the hair keeps its old one.
        info.SetHairColorInfo(0.9f, 0.9f, 0.9f);
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 1f), Hue(hair));
    }

    [Fact]
    public void With_colours_switched_off_no_colour_reaches_a_part_even_when_the_character_is_loaded()
    {
        var (character, info) = Character(new AvatarInfo { enableColorInfo = false });
        info.SetHairColorInfo(0.1f, 0.2f, 0.3f);
        var hair = Wear(character, AvatarInfo.HairType, "hair");

        // Both triggers that deliver colours in the other test are called, so only the switch can
        // be holding them back.
        info.OnCharacterLoaded(character);
        info.OnAvatarPartChange(character, AvatarInfo.HairType, "hair_02");

        Assert.Equal(Vector4.Zero, Hue(hair));
        // nor without a character
        info.enableColorInfo = true;
        // The switch is on again, so here it is the null character alone that keeps the colour
        // away, and neither call may throw.
        info.ApplyColorInfo(null, AvatarInfo.HairType);
        info.OnCharacterLoaded(null);
        Assert.Equal(Vector4.Zero, Hue(hair));
    }
}
