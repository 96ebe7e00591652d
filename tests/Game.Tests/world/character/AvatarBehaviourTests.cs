/*
 * Tests how AvatarBehaviour and CharacterBehaviour change the materials of a character's parts.
 * Part builds one part with its own renderer and material, with or without a character, and
 * Dressed puts three such parts into two slots of a character. The tests then change values
 * through the character or a single part and read them back from the renderer with EngineUtil, so
 * they see what would be drawn. Shader replacement, the dark mode and a collider that follows its
 * part are tested on parts that belong to no character.
 */
using System.Numerics;
using Engine;
using Game.Tools;
using GameCommon.Res;
using GameWorld.Character;

namespace Game.Tests.world.character;

/// <summary>The material looks the scripts give a character's avatar parts.</summary>
[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class AvatarBehaviourTests : IDisposable
{
    /// <summary>
    /// No transfer set is added for this id, so a replacement under it is accepted; the other id
    /// gets a set in the replacement test and refuses shaders outside it.
    /// </summary>
    private const int Unregistered = 7001;
    private const int Restricted = 7002;
    /// <summary>
    /// Has the colour set and hue properties that the dark mode writes; the plain shader below
    /// lacks them, so the two show both outcomes.
    /// </summary>
    private static readonly Shader Body = Shader.Create("avatar-test/body",
    [
        ShaderProperty.Float("_Glow", 0f), ShaderProperty.Float("_ColorSet", 0f), ShaderProperty.Vector("_HueParam", Vector4.Zero),
        ShaderProperty.Vector("_LightDir", Vector4.Zero),
    ]);
    private static readonly Shader Plain = Shader.Create("avatar-test/plain", [ShaderProperty.Float("_Glow", 0f)]);
    private readonly CharacterRig _rig = new();

    public void Dispose()
    {
        // The transfer table is static and outlives the test, so an entry left behind would reach
        // later tests. This runs after every test here, including those that added nothing.
        ShaderUtil.ShaderTransfer.Remove(Restricted);
        _rig.Dispose();
    }

    private static AvatarBehaviour Part(CharacterBehaviour? character, string name, int type, Shader shader)
    {
        var go = new GameObject(name);
        // A null character leaves the part standing alone, which is enough for tests that act on
        // the part directly.
        if (character != null) go.Transform.SetParent(character.Transform, false);
        var renderer = go.AddComponent<MeshRenderer>();
        // Each part gets a material of its own, so a value seen on several parts was really set on
        // each and not shared between them.
        renderer.SharedMaterial = new Material(shader);
        var avatar = go.AddComponent<AvatarBehaviour>();
        avatar.InitAvatarPart(character, type, renderer, go);
        return avatar;
    }

    /// <summary>A character whose armour slot holds a body part and a see-through cape, and whose weapon slot a sword.</summary>
    private (CharacterBehaviour Character, AvatarBehaviour Body, AvatarBehaviour Cape, AvatarBehaviour Sword) Dressed()
    {
        var (character, _) = _rig.Character();
        // Comes before the slots are filled, as the parts list is used right after it.
        character.InitAvatar(new AvatarInfo(), _ => { });
        var body = Part(character, "body", AvatarInfo.ArmourType, Body);
        // The cape has the same shader and slot type as the body. Only the _trans in its name sets
        // it apart, and that is what the see-through change goes by.
        var cape = Part(character, "cape_trans", AvatarInfo.ArmourType, Body);
        var sword = Part(character, "sword", CharacterBehaviour.HeadType, Plain);
        // The last argument matches the number of avatars then added to the slot: 2 here for body
        // and cape, 1 for the sword.
        character.parts!.AddPart(AvatarInfo.ArmourType, body.GameObject, 0, 2);
        character.parts.AddAvatar(body, AvatarInfo.ArmourType);
        character.parts.AddAvatar(cape, AvatarInfo.ArmourType);
        character.parts.AddPart(CharacterBehaviour.HeadType, sword.GameObject, 0, 1);
        character.parts.AddAvatar(sword, CharacterBehaviour.HeadType);
        return (character, body, cape, sword);
    }

    /// <summary>
    /// Reads the value in effect on the renderer, which can differ from the shared material's once
    /// a part has been changed.
    /// </summary>
    private static float Glow(AvatarBehaviour part) => EngineUtil.GetMaterialFloat(part.avatarRenderer, "_Glow");

    [Fact]
    public void A_change_on_the_character_reaches_every_part_and_the_see_through_change_only_the_trans_parts()
    {
        var (character, body, cape, sword) = Dressed();

        character.ChangeMaterialFloat("_Glow", 2f);
        // The values build up over three steps: 2 everywhere, then 5 on the cape alone, then 9 on
        // the sword alone. Parts outside a step must keep what the earlier one gave them.
        Assert.Equal([2f, 2f, 2f], new[] { Glow(body), Glow(cape), Glow(sword) });
        character.ChangeTransMaterialFloat("_Glow", 5f);
        Assert.Equal([2f, 5f, 2f], new[] { Glow(body), Glow(cape), Glow(sword) });
        // by part type: the weapon slot alone
        character.ChangeMaterialFloat(CharacterBehaviour.HeadType, "_Glow", 9f);
        Assert.Equal([2f, 5f, 9f], new[] { Glow(body), Glow(cape), Glow(sword) });

        var visited = new List<string>();
        // A type of -1 visits the parts of all slots. The names are sorted before comparing, so
        // the test does not depend on the order of the visit.
        character.ForEachAvatarBehaviour(-1, a => visited.Add(a.GameObject.Name));
        Assert.Equal(["body", "cape_trans", "sword"], visited.Order());
        visited.Clear();
        character.ForEachAvatarBehaviour(AvatarInfo.ArmourType, a => visited.Add(a.GameObject.Name));
        Assert.Equal(["body", "cape_trans"], visited.Order());
        // the shared materials are left alone
        Assert.Equal(0f, body.sharedMaterial!.GetFloat("_Glow"));
    }

    [Fact]
    public void A_replaced_shader_is_made_once_and_reused_a_reset_gives_the_shared_material_back_and_a_refused_transfer_changes_nothing()
    {
        var part = Part(null, "body", AvatarInfo.ArmourType, Body);
        var shared = part.sharedMaterial!;
        var glowing = Shader.Create("avatar-test/glowing", [ShaderProperty.Float("_Glow", 1f)]);

        // The first replacement makes a material and caches it. After the reset the second one
        // must find that same instance, so the cache still holds one entry and repeated switching
        // does not pile up materials.
        part.ReplaceShader(glowing, Unregistered);
        var replaced = part.avatarRenderer!.SharedMaterial!;
        part.ResetShader(Unregistered);
        Assert.Same(shared, part.avatarRenderer.SharedMaterial);
        part.ReplaceShader(glowing, Unregistered);
        Assert.Same(replaced, part.avatarRenderer.SharedMaterial);
        Assert.Same(glowing, replaced.Shader);
        Assert.Single(part.cachedMaterials);
        // Back to the shared material first, so that a refused replacement which took effect
        // anyway would be noticed.
        part.ResetShader(Unregistered);

        // a transfer whose set does not hold the part's shader, or no shader at all
        ShaderUtil.AddShaderTransfer(Restricted, Plain);
        // The set for this id holds only the plain shader and the part wears the body shader, so
        // the call is refused.
        part.ReplaceShader(glowing, Restricted);
        part.ReplaceShader(null, Unregistered);
        Assert.Same(shared, part.avatarRenderer.SharedMaterial);
        Assert.Single(part.cachedMaterials);
    }

    [Fact]
    public void The_dark_mode_sets_the_colour_set_and_a_clamped_hue_and_the_normal_mode_puts_both_back()
    {
        var part = Part(null, "body", AvatarInfo.ArmourType, Body);
        var renderer = part.avatarRenderer!;
        // Four different non-zero values, so the test can tell which component changes and whether
        // the old value or merely the shader's zero comes back.
        EngineUtil.ChangeMaterialVector4(renderer, "_HueParam", new Vector4(0.1f, 0.2f, 0.3f, 0.4f));

        // The 5 is clamped to 1 and goes into the third component only: (0.1, 0.2, 0.3, 0.4)
        // becomes (0.1, 0.2, 1, 0.4). The part has to remember the 0.3 for the way back.
        part.ChangeToDarkMode(5f);
        Assert.Equal(1f, EngineUtil.GetMaterialFloat(renderer, "_ColorSet"));
        Assert.Equal(new Vector4(0.1f, 0.2f, 1f, 0.4f), EngineUtil.GetMaterialVector4(renderer, "_HueParam"));
        Assert.True(part.material!.IsKeywordEnabled("_COLORSET_HUE_GLOBAL"));

        part.ChangeToNormalMode();
        Assert.Equal(0f, EngineUtil.GetMaterialFloat(renderer, "_ColorSet"));
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), EngineUtil.GetMaterialVector4(renderer, "_HueParam"));
        Assert.False(part.material.IsKeywordEnabled("_COLORSET_HUE_GLOBAL"));

        // a part without the properties, or without a renderer, is left as it is
        var plain = Part(null, "sword", CharacterBehaviour.HeadType, Plain);
        plain.ChangeToDarkMode(-3f);
        Assert.False(plain.material!.IsKeywordEnabled("_COLORSET_HUE_GLOBAL"));
        // InitAvatarPart is never called here, so the part has no renderer; each call must return
        // without throwing or caching a material.
        var bare = new GameObject("bare").AddComponent<AvatarBehaviour>();
        bare.ChangeToDarkMode(1f);
        bare.ReplaceShader(Plain, Unregistered);
        bare.ChangeMaterialFloat("_Glow", 1f);
        Assert.Empty(bare.cachedMaterials);
    }

    [Fact]
    public void A_part_that_moves_up_and_down_carries_its_parents_collider_with_it_when_asked()
    {
        var parent = new GameObject("mount");
        var collider = parent.AddComponent<CapsuleCollider>();
        collider.Center = new Vector3(1f, 0.5f, 2f);
        var part = Part(null, "rider", AvatarInfo.ArmourType, Plain);
        part.Transform.SetParent(parent.Transform, false);
        part.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);

        // This first tick runs with the flag off although the part already sits at 1.5, which
        // shows that height alone does not move the collider.
        _rig.Loop.Tick(0.05f);
        Assert.Equal(new Vector3(1f, 0.5f, 2f), collider.Center);
        part.updateParentCollider = true;
        _rig.Loop.Tick(0.05f);
        // The centre's Y takes the part's height of 1.5 rather than adding it to 0.5, which would
        // give 2; X and Z keep their values.
        Assert.Equal(new Vector3(1f, 1.5f, 2f), collider.Center);
    }
}
