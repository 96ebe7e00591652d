/*
 * Tests the shadow copies run by ShadowAvatarController and the hit zone helpers in HitObjectUtil.
 * The copy tests build an inactive effect object through Effect, enable it, step the rig's loop in
 * 0.05 s frames and read each entry's state, renderer material or position. The zone tests need no
 * ticks: they hand a Zone record to HitObjectUtil and check the model name or the transform it
 * writes. xUnit creates a new instance of the class for each test, so the rig is built fresh and
 * disposed around each one, while the shared collection keeps these tests from running in parallel
 * with others in it.
 */
using System.Numerics;
using Engine;
using Color = Engine.Color;

namespace Game.Tests.world.character;

[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class AfterImageAndHitZoneTests : IDisposable
{
    /// <summary>
    /// The rim colour starts with red at 1, which gives the fade test a known value to measure the
    /// darkening from.
    /// </summary>
    private static readonly Shader Ghost = Shader.Create("character-test/ghost",
        [ShaderProperty.Color("_RimColor", new Color(1f, 0.5f, 0f)), ShaderProperty.Color("_InnerColor", new Color(0f, 0.5f, 1f))]);
    private readonly CharacterRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The positional properties satisfy IHitZone, and being a record lets a test vary one value
    /// with a with-expression.
    /// </summary>
    private sealed record Zone(int Shape, Vector3 Offset, float XLength, float BottomHeight, float TopHeight, float ZLength, float YAngle, float YRotationAngle) : IHitZone
    {
        public float XLengthMin => 0f;
    }

    /// <summary>An effect object with three entries given out of order, over a template with one renderer.</summary>
    private (ShadowAvatarController Controller, GameObject Effect) Effect(bool samplepose, params (float Delay, float Life, float Fade)[] entries)
    {
        var effect = new GameObject("ghosts");
        // The object is switched off before the controller is added, so its list, caster and
        // materials are all in place when a test enables it. That enabling is what starts the
        // copies' clock.
        effect.SetActive(false);
        var template = new GameObject("template");
        template.AddComponent<MeshRenderer>().SharedMaterial = new Material(Ghost);
        var controller = effect.AddComponent<ShadowAvatarController>();
        // A separate material from the template's, so a test can tell which one a copy's own
        // material is compared with.
        controller.material = new Material(Ghost);
        controller.avatar = template;
        controller.samplepose = samplepose;
        controller.caster = new GameObject("caster");
        controller.shadowavatars = entries.Select((e, i) =>
        {
            var holder = new GameObject("holder" + i);
            holder.Transform.SetParent(effect.Transform, false);
            return new ShadowAvatar("act", "", e.Delay, e.Life, e.Fade, holder);
        }).ToArray();
        return (controller, effect);
    }

    [Fact]
    public void Copies_appear_by_delay_fade_to_black_and_vanish_and_a_new_enabling_starts_over()
    {
        // Delays are 0.3, 0.1 and 0.2, so the copies should start in the order 1, 2, 0. After 12
        // frames, 0.6 s have passed: entry 1 ended at 0.1 + 0.2 = 0.3, and entry 0 began fading at
        // 0.3 + 0.2 = 0.5 and would finish at 0.7, so it is about halfway.
        var (controller, effect) = Effect(false, (0.3f, 0.2f, 0.2f), (0.1f, 0.2f, 0f), (0.2f, 0.2f, 0.2f));
        effect.SetActive(true);
        var made = new List<int>();
        for (int frame = 0; frame < 12; frame++)
        {
            _rig.Loop.Tick(0.05f);
            for (int i = 0; i < 3; i++)
            {
                // Records an index the first time its entry leaves None. The delays lie two frames
                // apart, so no two entries start in the same frame and the order of this inner
                // loop cannot decide the result.
                if (controller.shadowavatars[i].state != ShadowAvatar.State.None && !made.Contains(i)) made.Add(i);
            }
        }
        Assert.Equal([1, 2, 0], made);
        var fast = controller.shadowavatars[1];
        Assert.Equal(ShadowAvatar.State.End, fast.state); // no fade time: gone at delay + life
        var fading = controller.shadowavatars[0];
        Assert.Equal(ShadowAvatar.State.FadeOut, fading.state);
        var material = fading.renderers[0].SharedMaterial!;
        // The copy must fade a material of its own, or the darkening would spread to the
        // controller's material and to the other copies.
        Assert.NotSame(controller.material, material);
        var rim = material.GetColor("_RimColor");
        // Strictly between 0 and the starting 1: darkened, but not yet black.
        Assert.True(rim.R is > 0f and < 1f);

        effect.SetActive(false); // mid-fade: every copy goes with its own material
        Assert.All(controller.shadowavatars, e => Assert.Equal(ShadowAvatar.State.End, e.state));
        _rig.Loop.Tick(0.05f);
        // The check goes through the engine object's conversion to bool, which is false once the
        // material is destroyed.
        Assert.False(material);
        effect.SetActive(true);
        Assert.All(controller.shadowavatars, e => Assert.Equal(ShadowAvatar.State.None, e.state));
    }

    [Fact]
    public void An_empty_entry_in_the_list_is_skipped_and_the_entries_after_it_still_run()
    {
        var (controller, effect) = Effect(false, (0.1f, 0.2f, 0f), (0.1f, 0.2f, 0f));
        // The null sits between two real entries, so the last one runs only if the loop carries on
        // past the gap.
        controller.shadowavatars = [controller.shadowavatars[0], null!, controller.shadowavatars[1]];
        effect.SetActive(true);
        // Four frames make 0.2 s, inside the last entry's running time from 0.1 to 0.3.
        for (int frame = 0; frame < 4; frame++) _rig.Loop.Tick(0.05f);
        Assert.Equal(ShadowAvatar.State.Running, controller.shadowavatars[2].state);
        effect.SetActive(false);
        Assert.Equal(ShadowAvatar.State.End, controller.shadowavatars[2].state);
    }

    [Fact]
    public void A_sampled_copy_holds_its_place_and_drifts_toward_the_caster()
    {
        // The 5 s life far outlasts the test, so neither the end nor the fade can interfere with
        // the position.
        var (controller, effect) = Effect(true, (0f, 5f, 0.5f));
        controller.caster!.Transform.Position = new Vector3(0f, 0f, 0f);
        effect.SetActive(true);
        // This tick makes the copy while the caster is still at the origin. Only then does the
        // caster move, so an X of 0.2 after one second shows a slow drift, whereas a copy fixed to
        // the caster would be at 1.
        _rig.Loop.Tick(0.05f);
        controller.caster.Transform.Position = new Vector3(1f, 0f, 0f);
        _rig.Run(1f);
        var copy = controller.shadowavatars[0].avatar!;
        Assert.Equal(0.2f, copy.Transform.Position.X, 2); // 0.2 m/s toward the caster
    }

    /// <summary>
    /// Shape 1 picks its model by angle: 95.5 gives the 90 model, while 0 and 400 give the smallest
    /// and largest expected here, 10 and 360. A shape without a model gives null.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, "Cube.prefab")]
    [InlineData(1, 400f, "cylinder360.fbx")]
    [InlineData(1, 0f, "cylinder10.fbx")]
    [InlineData(1, 95.5f, "cylinder90.fbx")]
    [InlineData(2, 0f, "triangle.fbx")]
    [InlineData(3, 0f, null)]
    public void Zone_models_are_named_by_shape_and_none_is_made_in_the_client(int shape, float angle, string? model)
    {
        var zone = new Zone(shape, Vector3.Zero, 1f, 0f, 1f, 1f, angle, 0f);
        Assert.Equal(model, HitObjectUtil.ModelName(zone));
        Assert.Null(HitObjectUtil.CreateHitObject(zone));
    }

    [Theory]
    [InlineData(0, 0f, 2f, 2f, 3f)] // box: height 2 centred at 1, moved then turned
    [InlineData(1, 1f, 1f, 2f, 1f)] // equal heights: scale 2
    [InlineData(2, 0f, 2f, 2f, 6f)] // triangle: twice the forward length
    public void Zones_are_placed_at_their_middle_height_and_scaled_by_shape(int shape, float bottom, float top, float yScale, float zScale)
    {
        var go = new GameObject("zone");
        // The Y offset of 5 must not show in the result: the height is the origin's 10 plus the
        // middle of bottom and top, which is 11 in all three rows.
        var zone = new Zone(shape, new Vector3(1f, 5f, 0f), 2f, bottom, top, 3f, 90f, 90f);
        HitObjectUtil.Update(go, zone, new Vector3(0f, 10f, 0f), Vector3.UnitZ);
        Assert.Equal(10f + (bottom + top) / 2f, go.Transform.Position.Y, 4);
        // The sector expects 2 on both x and z although its ZLength is 3; the box keeps 3 and the
        // triangle doubles it to 6.
        Assert.Equal(new Vector3(2f, yScale, shape == 1 ? 2f : zScale), go.Transform.LocalScale);
        // the box and the wedge move before they turn, the sector after: its offset is taken in the turned frame
        Assert.Equal(shape == 1 ? 0f : 1f, go.Transform.Position.X, 4);
        var sector = new GameObject("sector");
        HitObjectUtil.Update(sector, zone with { Shape = 1 }, new Vector3(0f, 10f, 0f), Vector3.UnitZ);
        // Turning the offset of 1 along X by 90 degrees brings it to -1 along Z. This part uses
        // shape 1 in every row.
        Assert.Equal(-1f, sector.Transform.Position.Z, 4);

        // For shape 3 the update writes nothing, so the object stays at zero despite the origin of
        // (5, 5, 5).
        var untouched = new GameObject("other");
        HitObjectUtil.Update(untouched, zone with { Shape = 3 }, new Vector3(5f, 5f, 5f), Vector3.UnitX);
        Assert.Equal(Vector3.Zero, untouched.Transform.Position);
    }
}
