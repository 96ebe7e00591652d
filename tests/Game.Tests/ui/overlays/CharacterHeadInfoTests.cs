/*
 * Tests CharacterHeadInfo, which places the plates above a character, stacks them by key and
 * scales and turns them for the main camera. OverlayFixture supplies the camera and the scaling
 * parameters, and most characters stand on the positive z axis, in front of that camera. The tests
 * attach modules and call Layout with a time step themselves, so no frames need to run. Layout
 * skips a character for which nothing has changed, so several tests plant an odd scale on a module
 * and look whether it is overwritten.
 */
using System.Numerics;
using Engine;
using Game.Tests.Util;

namespace Game.Tests.ui.overlays;

public sealed class CharacterHeadInfoTests : IDisposable
{
    private readonly OverlayFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private static CharacterHeadInfo Character(Vector3 position)
    {
        var go = new GameObject("character");
        go.Transform.Position = position;
        return go.AddComponent<CharacterHeadInfo>();
    }

    [Fact]
    public void Stacked_modules_take_their_heights_plus_spacing_and_keys_past_ten_are_never_placed()
    {
        var info = Character(new Vector3(0, 0, 10));
        info.spacing = 3f;
        var modules = new Dictionary<int, Component>
        {
            [4] = OverlayFixture.Module("name", 20),
            [5] = OverlayFixture.Module("guild", 30),
            [7] = OverlayFixture.Module("title", 10),
            [11] = OverlayFixture.Module("beyond", 10),
        };
        foreach (var (key, module) in modules) info.AttachModule(key, module);

        // Keys are stacked in order with a spacing of 3: key 4 at 0, key 5 at 20 + 3 = 23, and key
        // 7 at 23 + 30 + 3 = 56. The missing key 6 leaves no gap, and key 11 is not touched at
        // all.
        info.Layout(0.1f);

        Assert.Equal(new Vector2(0, 0), OverlayFixture.Body(modules[4]).AnchoredPosition);
        Assert.Equal(new Vector2(0, 23), OverlayFixture.Body(modules[5]).AnchoredPosition);
        Assert.Equal(new Vector2(0, 56), OverlayFixture.Body(modules[7]).AnchoredPosition);
        // The module itself goes to the character's world position; the height in the stack is
        // applied to its body only.
        Assert.Equal(new Vector3(0, 0, 10), modules[4].Transform.Position);
        Assert.Equal(Vector3.Zero, modules[11].Transform.Position);
        Assert.Equal(Vector2.Zero, OverlayFixture.Body(modules[11]).AnchoredPosition);
    }

    [Theory]
    [InlineData(3f, 2f, 1f, 6f, 1f)] // exponent 0: constant size
    [InlineData(3f, 2f, 1f, 30f, 1f)]
    [InlineData(3f, 1f, 1f, 6f, 2f)] // grows with depth
    [InlineData(3f, 1f, 0.5f, 12f, 2f)]
    [InlineData(3f, 0f, 1f, 6f, 4f)]
    public void Modules_scale_by_their_depth_in_the_camera_view(float standard, float square, float factor, float depth, float expected)
    {
        (_fx.Parameters.standardDistance, _fx.Parameters.squareParam, _fx.Parameters.scaleParam) = (standard, square, factor);
        // The character stands off the axis on purpose. Only its depth along the view counts: the
        // straight distance at depth 6 would be about 6.4 and give a different scale.
        var info = Character(new Vector3(2, -1, depth));
        var module = OverlayFixture.Module("plate", 10);
        info.AttachModule(0, module);

        info.Layout(0.1f);

        Assert.Equal(expected, module.Transform.LocalScale.X, 4);
        Assert.Equal(_fx.Camera.Transform.Rotation, module.Transform.Rotation);
    }

    [Fact]
    public void A_character_behind_the_camera_hides_its_modules_and_shows_them_again_in_front()
    {
        var info = Character(new Vector3(0, 0, 5));
        var module = OverlayFixture.Module("plate", 10);
        info.AttachModule(1, module);
        info.Layout(0.1f);
        Assert.True(info.IsActive);

        info.Transform.Position = new Vector3(0, 0, -5);
        info.Layout(0.1f);
        Assert.False(info.IsActive);
        // Modules are hidden by a scale of zero, so returning to the front has to restore the
        // scale as well as the flag.
        Assert.Equal(Vector3.Zero, module.Transform.LocalScale);

        info.Transform.Position = new Vector3(0, 0, 8);
        info.Layout(0.1f);
        Assert.True(info.IsActive);
        Assert.Equal(Vector3.One, module.Transform.LocalScale);
    }

    [Fact]
    public void A_still_character_is_laid_out_again_only_when_asked_or_moved()
    {
        var info = Character(new Vector3(0, 0, 5));
        var module = OverlayFixture.Module("plate", 10);
        info.AttachModule(0, module);
        // Two steps of one second let the initial offset transition run out; until then Layout has
        // a reason to work even on a still character.
        info.Layout(1f);
        info.Layout(1f); // the offset transition ends here

        // The scale of 7 is a marker. If Layout did its work, it would be back at 1, so finding 7
        // afterwards proves that the call was skipped.
        module.Transform.LocalScale = new Vector3(7, 7, 7);
        info.Layout(1f);
        Assert.Equal(new Vector3(7, 7, 7), module.Transform.LocalScale);

        info.SetDirty();
        info.Layout(1f);
        Assert.Equal(Vector3.One, module.Transform.LocalScale);

        module.Transform.LocalScale = new Vector3(7, 7, 7);
        // Turning the camera is enough to trigger a layout without SetDirty, since the plates have
        // to face the new way.
        _fx.Camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f);
        info.Layout(1f);
        Assert.Equal(Vector3.One, module.Transform.LocalScale);
        Assert.Equal(_fx.Camera.Transform.Rotation, module.Transform.Rotation);
    }

    // While the stick is held the hero walks and the camera glides after it: every frame lays each plate out again.
    [Fact]
    public void Laying_the_modules_out_under_a_moving_camera_allocates_nothing()
    {
        var info = Character(new Vector3(0, 0, 5));
        // Key 0 lies outside the stack: its height of 4 does not appear in the 22 checked for key
        // 7 below.
        info.AttachModule(0, OverlayFixture.Module("mark", 4));
        info.AttachModule(4, OverlayFixture.Module("name", 10));
        info.AttachModule(5, OverlayFixture.Module("title", 8));
        info.AttachModule(7, OverlayFixture.Module("badge", 6));
        // The counter lives outside Glide and keeps rising, so the camera is at a new place in
        // each frame of later runs too, and no layout is skipped.
        var step = 0;
        void Glide()
        {
            for (var i = 0; i < 60; i++)
            {
                _fx.Camera.Transform.Position = new Vector3(0.01f * ++step, 0, 0);
                info.Layout(1f / 60f);
            }
        }
        // This first run is not measured, so allocations made only once, at the first layouts, do
        // not count.
        Glide();

        Assert.Equal(0, ThreadAllocation.Least(3, Glide));
        // still laid out in key order: the stack's third piece over the name's 10 and the title's 8, each with its spacing
        Assert.Equal(new Vector2(0, 22), OverlayFixture.Body(info.Modules[7]).AnchoredPosition);
        Assert.Equal(_fx.Camera.Transform.Rotation, info.Modules[0].Transform.Rotation);
    }

    [Fact]
    public void A_module_without_height_waits_outside_the_stack_without_a_layout_every_frame()
    {
        var info = Character(new Vector3(0, 0, 5));
        var empty = OverlayFixture.Module("name", 0);
        var title = OverlayFixture.Module("title", 10);
        info.AttachModule(4, empty);
        info.AttachModule(5, title);
        info.Layout(1f);
        info.Layout(1f);
        // The module of height 0 takes neither room nor spacing, so the title starts at 0 and not
        // at 2.
        Assert.Equal(Vector2.Zero, OverlayFixture.Body(title).AnchoredPosition);

        title.Transform.LocalScale = new Vector3(7, 7, 7);
        info.Layout(1f);
        // The marker survives: waiting for the empty module to get a height must not force a
        // layout in each frame.
        Assert.Equal(new Vector3(7, 7, 7), title.Transform.LocalScale);

        // The new height is noticed without SetDirty. The title then moves up by 20 plus the
        // spacing of 2.
        OverlayFixture.Body(empty).SizeDelta = new Vector2(50, 20);
        info.Layout(1f);
        Assert.Equal(new Vector2(0, 22), OverlayFixture.Body(title).AnchoredPosition);
        Assert.Equal(Vector3.One, title.Transform.LocalScale);
    }

    [Fact]
    public void An_offset_moves_over_one_second_and_arrives_exactly()
    {
        var info = Character(new Vector3(0, 0, 5));
        var module = OverlayFixture.Module("plate", 10);
        info.AttachModule(0, module);
        info.Layout(1f);
        info.Layout(1f);

        // The first two layouts finished the initial transition, so this offset starts from rest.
        // A quarter of a second covers about a quarter of the way, and four such steps make the
        // full second.
        info.SetOffset(1f);
        info.Layout(0.25f);
        Assert.InRange(info.curOffset, 0.2f, 0.3f);
        for (var i = 0; i < 3; i++) info.Layout(0.25f);
        // An exact comparison, because the transition has to end on the target itself and not
        // within a rounding error of it. The module then stands one unit deeper than the
        // character, at z = 6.
        Assert.Equal(1f, info.curOffset);
        Assert.Equal(new Vector3(0, 0, 6), module.Transform.Position);
    }

    [Fact]
    public void Keys_modules_leader_and_reset_behave_as_the_scripts_expect()
    {
        var info = Character(new Vector3(0, 0, 5));
        var first = OverlayFixture.Module("first", 10);
        info.AttachModule(3, first);
        // A key already in use keeps its first module; the second attach is ignored.
        info.AttachModule(3, OverlayFixture.Module("second", 10));
        Assert.Same(first, info.Modules[3]);

        info.Layout(0.1f);
        info.DeattachModule(3);
        // Detaching hides the module by scale and drops its key, but the module object lives on.
        Assert.Equal(Vector3.Zero, first.Transform.LocalScale);
        Assert.Empty(info.Modules);

        var mark = OverlayFixture.Module("leader", 10);
        info.RegisteLeader(mark);
        Assert.True(info.RegistedLeader());
        // Destroying the mark's object must count as no leader, although RegisteLeader was called
        // and nothing cleared it.
        Engine.Object.DestroyImmediate(mark.GameObject);
        Assert.False(info.RegistedLeader());

        info.AttachModule(0, OverlayFixture.Module("again", 10));
        info.SetCaptain(true);
        info.Reset();
        Assert.Empty(info.Modules);
        Assert.False(info.isCaptain);
    }

    [Fact]
    public void A_zero_standard_distance_keeps_the_plain_factor_and_is_reported_once()
    {
        (_fx.Parameters.standardDistance, _fx.Parameters.squareParam, _fx.Parameters.scaleParam) = (0f, 1f, 1.5f);
        using var log = new LogCapture();
        var info = Character(new Vector3(0, 0, 5));
        var module = OverlayFixture.Module("plate", 10);
        info.AttachModule(0, module);

        info.Layout(0.5f);
        // The second layout is there to show that the error is logged once and not again with each
        // call.
        info.Layout(0.5f);

        Assert.Equal(new Vector3(1.5f), module.Transform.LocalScale);
        Assert.Single(log.Errors, e => e.Contains("standardDistance", StringComparison.Ordinal));
    }

    [Fact]
    public void A_new_main_camera_replaces_one_that_was_destroyed()
    {
        var info = Character(new Vector3(0, 0, 5));
        var module = OverlayFixture.Module("plate", 10);
        info.AttachModule(0, module);
        info.Layout(0.1f);
        Engine.Object.DestroyImmediate(_fx.Camera.GameObject);
        var go = new GameObject("Other Camera") { Tag = Camera.MainCameraTag };
        go.AddComponent<Camera>();
        // Half a turn makes the new camera look along negative z, so the character at z = 5 is
        // behind it. IsActive can become false only if Layout has switched to this camera.
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

        info.SetDirty();
        info.Layout(0.1f);

        Assert.False(info.IsActive);
        // The test made this camera itself, so it removes it, and no second main camera is left
        // for other tests to find.
        Engine.Object.DestroyImmediate(go);
    }
}
