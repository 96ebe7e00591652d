/*
 * Exercises the skill aiming indicator: projectors that own their materials, an aimed point that
 * glides over time, and direction kinds that turn immediately. Indicator builds the object tree by
 * hand and calls Init with a caster placed away from the origin, so a position that ignored the
 * caster would show. Set and OnDrag supply the aim, and ticks of _loop move the point and carry
 * out deferred destruction. The two projectors start from one shared material, which must stay
 * untouched.
 */
using System.Numerics;
using Engine;
using Game.Tests.Util;

namespace Game.Tests.world.skill;

[Collection(EngineLoopCollection.Name)]
public sealed class SkillTipsTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);
    private readonly Material _shared = new(Shader.Find(BuiltinShaders.ProjectorDecal)!) { Name = "aim" };

    public void Dispose() => _loop.Quit();

    /// <summary>
    /// The Projector with its material is added before SkillProjector, so the material is already
    /// there for SkillProjector to copy. Parenting with false keeps local coordinates.
    /// </summary>
    private SkillProjector Projector(Transform? parent, string name)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.AddComponent<Projector>().Material = _shared;
        return go.AddComponent<SkillProjector>();
    }

    /// <summary>An indicator with the outer projector on its root and the inner one under a pivot.</summary>
    private (SkillTips tips, Transform pivot, Transform caster) Indicator()
    {
        var root = new GameObject("tips");
        var tips = root.AddComponent<SkillTips>();
        tips.outerProjector = Projector(root.Transform, "outer");
        var pivot = new GameObject("pivot").Transform;
        pivot.SetParent(root.Transform, false);
        tips.innerProjector = Projector(pivot, "inner");
        var caster = new GameObject("caster").Transform;
        caster.Position = new Vector3(5f, 0f, 5f);
        caster.Rotation = Rotations.Euler(0f, 90f, 0f);
        tips.Init(caster);
        return (tips, pivot, caster);
    }

    [Fact]
    public void Each_projector_tints_its_own_copy_and_an_unchanged_range_leaves_the_projector_alone()
    {
        var (tips, _, _) = Indicator();
        var inner = tips.innerProjector!;
        var copy = inner.projector!.Material!;
        Assert.NotSame(_shared, copy);
        // A second Init must keep the existing copy; making another would drop the tint already
        // set on the first.
        inner.Init();
        Assert.Same(copy, inner.projector.Material);

        tips.SetColor(Color.Red);
        Assert.Equal(Color.Red, copy.GetColor("_TintColor"));
        Assert.NotEqual(Color.Red, _shared.GetColor("_TintColor"));

        inner.range = 4f;
        inner.projector.OrthographicSize = 9f;
        // Adding float.Epsilon to 4 rounds back to exactly 4, so the setter receives an equal
        // value. The size of 9 planted by hand survives only if the setter skips unchanged ranges.
        inner.range = 4f + float.Epsilon;
        Assert.Equal(9f, inner.projector.OrthographicSize);
        inner.range = 4.5f;
        Assert.Equal(4.5f, inner.projector.OrthographicSize);

        copy.MainTexture = new Texture2D(2, 2);
        // The text "null" stands for no texture: it clears the texture planted one line above.
        inner.textureName = "null";
        Assert.Null(copy.MainTexture);
        Assert.Null(copy.GetTexture("_ShadowTex"));

        Engine.Object.Destroy(inner.GameObject);
        // Destruction takes effect during the tick. A destroyed engine object converts to false
        // although the C# reference is still set, which is how the copy is seen to be gone while
        // the shared material lives on.
        _loop.Tick(0.02f);
        Assert.False(copy);
        Assert.True(_shared);
    }

    [Fact]
    public void Aimed_point_glides_in_a_straight_line_at_its_speed_and_ends_on_the_target()
    {
        var (tips, pivot, caster) = Indicator();
        // Kind 1 is the one with a moving point. The aim (0, 1) becomes current = (0, 0, 1), and
        // the inner projector sits at three times that from the caster.
        tips.Set(1, 1f, 3f, "", "", 0f, 1f);
        _loop.Tick(0.02f);
        Assert.Equal(caster.Position, tips.Transform.Position);
        Assert.Equal(caster.Position + new Vector3(0f, 0f, 3f), tips.innerProjector!.Transform.Position);

        tips.OnDrag(1f, 0f);
        // Dragging sets only the target here; current stays put until a tick moves it.
        Assert.Equal(new Vector3(0f, 0f, 1f), tips.current);
        // Half a unit in 0.1 s is a speed of 5 units per second, giving about (0.354, 0, 0.646).
        // Gliding in a straight line, the point comes closer to the centre than 1 on its way.
        _loop.Tick(0.1f);
        // half a unit along the line from (0, 0, 1) to (1, 0, 0)
        var expected = new Vector3(0f, 0f, 1f) + Vector3.Normalize(new Vector3(1f, 0f, -1f)) * 0.5f;
        Assert.Equal(expected.X, tips.current.X, 4);
        Assert.Equal(expected.Z, tips.current.Z, 4);
        // The whole path is about 1.414 units, or 0.28 s, so another second is ample. The exact
        // comparison shows that the point lands on the target instead of overshooting.
        for (var i = 0; i < 10; i++) _loop.Tick(0.1f);
        Assert.Equal(new Vector3(1f, 0f, 0f), tips.current);
        var point = tips.innerProjector.Transform.Position;
        Assert.Equal(pivot.Position.X + 3f, point.X, 4);
        Assert.Equal(pivot.Position.Z, point.Z, 4);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, false)]
    public void Direction_kinds_turn_at_once_and_a_zero_aim_takes_the_casters_rotation(int kind, bool innerShown)
    {
        var (tips, pivot, caster) = Indicator();
        tips.Set(kind, 1f, 3f, "", "", 1f, 0f);
        Assert.Equal(innerShown, tips.innerProjector!.GameObject.ActiveSelf);
        // Kind 2 keeps the pivot unrotated whatever the aim, while kind 0 turns it to face the aim
        // without any tick.
        var along = kind == 2 ? Quaternion.Identity : Rotations.LookRotation(Vector3.UnitX);
        // Quaternions q and -q describe the same rotation, so the absolute value of the dot
        // product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(along, pivot.Rotation)) > 0.9999f);

        tips.OnDrag(0f, 0f);
        var expected = kind == 2 ? Quaternion.Identity : caster.Rotation;
        Assert.True(MathF.Abs(Quaternion.Dot(expected, pivot.Rotation)) > 0.9999f);
    }
}
