/*
 * Tests the model root that carries a character, covering its hit flash, recycling, prototype,
 * turning and animation calls, and the inflate of the character itself. Character() builds a rig
 * character with one renderer; a test usually creates a CharacterModel, binds the character with
 * SetBehaviour and then moves time by ticking the rig's loop. Visual results are read back as
 * floats from the renderer's material, so the test shader has to declare the properties that the
 * code writes.
 */
using System.Numerics;
using Engine;
using GameCommon.Res;
using GameWorld.Character;

namespace Game.Tests.world.character;

/// <summary>
/// Puts the class in the engine loop collection, so it does not run in parallel with the other
/// tests there.
/// </summary>
[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class CharacterModelTests : IDisposable
{
    /// <summary>
    /// Both floats start at 0, so any other value read from the renderer was written by the code
    /// under test.
    /// </summary>
    private static readonly Shader Body = Shader.Create("character-test/body", [ShaderProperty.Float("_Behit", 0f), ShaderProperty.Float("_Inflate", 0f)]);
    private readonly CharacterRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>A character whose one renderer is its own avatar part.</summary>
    private (CharacterBehaviour Character, MeshRenderer Renderer) Character()
    {
        var (character, _) = _rig.Character();
        var mesh = new GameObject("body");
        // The renderer is placed under the character before InitAvatar, which is what makes it the
        // character's own part.
        mesh.Transform.SetParent(character.Transform, false);
        var renderer = mesh.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Body);
        bool done = false;
        character.InitAvatar(new AvatarInfo(), _ => done = true);
        Assert.True(done); // no slots: called back at once
        return (character, renderer);
    }

    [Fact]
    public void A_new_hit_restarts_the_flash_which_ends_in_the_first_frame_its_time_is_reached()
    {
        var (character, renderer) = Character();
        var model = CharacterModel.Create("hero", null);
        model.SetBehaviour(character);
        model.OnBeHit();
        Assert.Equal(1f, Game.Tools.EngineUtil.GetMaterialFloat(renderer, "_Behit"));
        _rig.Loop.Tick(0.05f);
        // The second hit comes 0.05 s after the first. At the next check 0.1 s have passed since
        // the first hit but only 0.05 s since the second, and the flash is still on.
        model.OnBeHit();
        _rig.Loop.Tick(0.05f);
        Assert.Equal(1f, Game.Tools.EngineUtil.GetMaterialFloat(renderer, "_Behit"));
        // Now 0.09 s after the second hit, and the flash is over. Without the restart it would
        // already have been over at the previous check, 0.1 s after the first hit.
        _rig.Loop.Tick(0.04f);
        Assert.Equal(0f, Game.Tools.EngineUtil.GetMaterialFloat(renderer, "_Behit"));
    }

    [Fact]
    public void Recycling_leaves_an_inactive_empty_root_and_drops_its_handles()
    {
        var (character, _) = Character();
        var model = CharacterModel.Create("hero", null);
        // Created without a parent, the root lives in the scene that survives scene changes.
        Assert.Equal("DontDestroyOnLoad", model.GameObject.Scene!.Name);
        model.SetBehaviour(character);
        Assert.Same(character.Transform.Parent, model.Transform);
        Assert.Same(character.m_AnimationControl, model.animationControl);
        var hidden = _rig.Function("poke");
        // Registered so that the recycling, which deactivates the root, would write "poke" to the
        // log if it still called the function.
        model.RegistBecameUnvisiable(hidden);
        model.OnRecycle();
        // A tick after recycling, so that work put off to the next frame is done before the state
        // is checked.
        _rig.Loop.Tick(0.05f);
        Assert.False(model.GameObject.ActiveSelf);
        Assert.Equal(CharacterModel.RECYCLED_NAME, model.GameObject.Name);
        Assert.Equal(0, model.Transform.ChildCount);
        Assert.Null(model.characterBehaviour);
        Assert.False(hidden.IsAlive); // released, so nothing calls it
        Assert.Empty(_rig.Log());

        var parent = new GameObject("stage").Transform;
        model.OnResume("again", parent);
        Assert.True(model.GameObject.ActiveSelf);
        Assert.Same(parent, model.Transform.Parent);
        Assert.Throws<ArgumentNullException>(() => model.SetBehaviour(null));
    }

    [Fact]
    public void The_prototype_is_made_again_after_it_was_destroyed()
    {
        var first = CharacterModel.Create("a", null);
        var prototype = GameObject.Find(CharacterModel.PrototypeName)!;
        // Destroyed at once, not at the end of the frame, so the next Create cannot find the old
        // prototype by name.
        Engine.Object.DestroyImmediate(prototype);
        var second = CharacterModel.Create("b", new GameObject("parent").Transform);
        Assert.NotNull(second);
        Assert.NotNull(GameObject.Find(CharacterModel.PrototypeName));
        Assert.Equal("b", second.GameObject.Name);
        // The model made earlier has to outlive the prototype.
        Assert.True(first);
    }

    /// <summary>
    /// The share is rate times frame time, capped at 1: 6 × 0.05 = 0.3, so 27 of the 90 degrees;
    /// 100 × 0.05 = 5 is cut to 1. A rate of 0 means the whole turn at once, not no turn.
    /// </summary>
    [Theory]
    [InlineData(6f, 0.05f, 0.3f)]
    [InlineData(0f, 0.05f, 1f)]
    [InlineData(100f, 0.05f, 1f)]
    public void A_turn_closes_its_share_of_the_remaining_angle_and_never_overshoots(float rate, float frame, float share)
    {
        var model = CharacterModel.Create("walker", null);
        model.rotateRate = rate;
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // The tick has to come first, since it sets the frame time that UpdateTransform uses for
        // the turn.
        _rig.Loop.Tick(frame);
        model.UpdateTransform(new Vector3(1f, 0f, 2f), target);
        Assert.Equal(new Vector3(1f, 0f, 2f), model.position);
        // W is the cosine of half the angle: about 0.972 for 27 degrees. The clamp keeps a
        // rounding error just above 1 from turning Acos into NaN.
        float angle = 2f * MathF.Acos(Math.Clamp(model.rotation.W, -1f, 1f));
        Assert.Equal(MathF.PI / 2f * share, angle, 2);

        model.rotation = target;
        // Read back instead of using target, so the exact comparison below is with the value that
        // the model really holds.
        var stored = model.rotation;
        model.UpdateTransform(new Vector3(3f, 0f, 0f), target);
        Assert.Equal(stored, model.rotation); // the same rotation: only the position moves
        Assert.Equal(new Vector3(3f, 0f, 0f), model.position);
    }

    [Fact]
    public void Animation_goes_through_the_characters_player_and_ground_rotation_is_identity_without_a_landform()
    {
        var (character, _) = Character();
        var model = CharacterModel.Create("hero", null);
        model.PlayAnim(_rig.Walk); // not bound yet: nothing
        model.SetBehaviour(character);
        model.PlayAnim(_rig.Walk);
        Assert.Equal(_rig.Walk, character.animatorControl!.currentStateHash);
        model.CrossFadeAnim(_rig.Attack, 0.1f);
        Assert.True(character.animatorControl.crossFading);
        Assert.Equal(Quaternion.Identity, model.GetNormalRotation(Vector3.UnitZ));
    }

    [Fact]
    public void The_inflate_reaches_its_target_after_half_a_second_scaled_by_the_characters_size()
    {
        var (character, renderer) = Character();
        var info = character.avatarInfo!;
        // the armour slot: the own part's renderer stands for it here
        character.parts!.AddPart(AvatarInfo.ArmourType, character.GameObject, 0, 1);
        // AddPart above opens the slot, and only then can the avatar be put into it.
        character.parts.AddAvatar(renderer.GameObject.GetComponent<AvatarBehaviour>()!, AvatarInfo.ArmourType);
        character.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        // The material gets the inflate times the scale, here 0.5 × 2 = 1, while curInflate keeps
        // the unscaled value.
        character.SetInflate(0.5f, immediately: true);
        Assert.Equal(1f, Game.Tools.EngineUtil.GetMaterialFloat(renderer, "_Inflate"));
        character.SetInflate(1f, immediately: false);
        // Half of the half second from 0.5 to 1, so about 0.75; the range leaves room for one
        // frame more or less.
        _rig.Run(0.25f);
        Assert.InRange(info.curInflate, 0.7f, 0.8f);
        // Brings the total to 0.6 s, past the end of the change, so the exact target 1 × 2 = 2 can
        // be expected.
        _rig.Run(0.35f);
        Assert.False(info.bChangingInflate);
        Assert.Equal(2f, Game.Tools.EngineUtil.GetMaterialFloat(renderer, "_Inflate"));
    }
}
