/*
 * Checks how SkillMoveDebug unpacks a permission number into flags, stores three speeds and tints
 * its renderer. Each test adds the component, runs one frame and then calls Sync, once with a
 * renderer beside it and once without.
 */
using Engine;
using Game.Tests.Util;

namespace Game.Tests.world;

[Collection(EngineLoopCollection.Name)]
public sealed class SkillMoveDebugTests
{
    private readonly EngineLoop _loop = new(() => 0d);

    /// <summary>
    /// Bits 1, 2, 4 and 8 stand for dead, state, skill and map, so 4 clears only the skill flag,
    /// and with it canmove. The -1 row has all bits set and yet expects canmove to be true, so
    /// canmove cannot be worked out from the four flags alone.
    /// </summary>
    public static TheoryData<int, bool, bool, bool, bool, bool> Bits => new()
    {
        // canmove, dead, state, skill, map: a flag is set while its bit is clear
        { 0, true, true, true, true, true },
        { 1, false, false, true, true, true },
        { 2, false, true, false, true, true },
        { 4, false, true, true, false, true },
        { 8, false, true, true, true, false },
        { 15, false, false, false, false, false },
        { -1, true, false, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Bits))]
    public void Sync_reads_each_permission_bit_and_colours_the_display_by_whether_it_may_move(int bits, bool canmove, bool dead, bool state, bool skill, bool map)
    {
        var go = new GameObject("debug");
        var renderer = go.AddComponent<MeshRenderer>();
        // White is neither of the two result colours, so any tint shows up.
        var authored = new Material(Shader.Create("world-test/debug", [ShaderProperty.Color("_BaseColor", Color.White)]));
        renderer.SharedMaterial = authored;
        var display = go.AddComponent<SkillMoveDebug>();
        _loop.Tick(0.05f);

        display.Sync(bits, 3f, 2f, 1f);

        Assert.Equal((canmove, dead, state, skill, map), (display.canmove, display.canmove_dead, display.canmove_state, display.canmove_skill, display.canmove_map));
        Assert.Equal((3f, 2f, 1f), (display.movespeed, display.movespeed_property, display.movespeed_skill));
        Assert.Equal(canmove ? Color.Yellow : Color.Red, renderer.Material!.GetColor("_BaseColor"));
        // the renderer's own copy is coloured, not the material it was authored with
        Assert.Equal(Color.White, authored.GetColor("_BaseColor"));
    }

    [Fact]
    public void Without_a_renderer_it_still_keeps_the_values()
    {
        var display = new GameObject("bare").AddComponent<SkillMoveDebug>();
        _loop.Tick(0.05f);
        display.Sync(4, 1f, 1f, 0.5f);
        Assert.False(display.canmove_skill);
        Assert.Equal(0.5f, display.movespeed_skill);
    }
}
