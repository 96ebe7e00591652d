/*
 * Checks components that turn transforms, a Bezier spline with its walker and decorator, and two
 * components that hand settings to renderers and a camera. Frame-driven tests add a component,
 * tick the loop by fixed steps and compare the outcome with a value worked out by hand. The spline
 * itself is tested by direct calls without frames. TwoCurves supplies the seven-point spline used
 * by most spline tests, in which point 3 is the joint between the two curves.
 */
using System.Numerics;
using Engine;
using Game.Tests.Util;

namespace Game.Tests.terrain.effects;

[Collection(EngineLoopCollection.Name)]
public sealed class TransformEffectTests
{
    private readonly EngineLoop _loop = new(() => 0d);

    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between them. A
    /// quaternion and its negative are the same rotation, so the absolute value keeps the result
    /// within 0 to 180 degrees. The clamp stops a rounded 1.0000001 from making Acos return NaN.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void Plan_rotate_turns_a_hundred_degrees_a_second_and_the_vertical_spin_five_hundred()
    {
        var plan = new GameObject("plan").AddComponent<PlanRotate>();
        var spin = new GameObject("spin").AddComponent<vkq_rotationEffect>();
        // Ten frames of 0.05 s make half a second, so 100 degrees a second gives 50 and 500 gives
        // 250.
        for (var i = 0; i < 10; i++) _loop.Tick(0.05f);
        Assert.Equal(50f, AngleBetween(Quaternion.Identity, plan.Transform.Rotation), 2);
        // The right vector keeps its x, which shows that the turn is about the x axis.
        Assert.Equal(Vectors.Right.X, Vector3.Transform(Vectors.Right, plan.Transform.Rotation).X, 4);
        // 250 degrees about y: the same as -110
        Assert.Equal(110f, AngleBetween(Quaternion.Identity, spin.Transform.Rotation), 1);
        // The up vector gains no x, so the spin is about the vertical axis.
        Assert.Equal(0f, Vector3.Transform(Vectors.Up, spin.Transform.Rotation).X, 4);
    }

    [Fact]
    public void Locked_rotation_survives_the_parent_turning()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        child.AddComponent<LockRotation>();
        // The lock was added while the child had no rotation, so that is the world rotation it
        // must restore once a frame has run.
        parent.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
        _loop.Tick(0.05f);
        Assert.Equal(0f, AngleBetween(Quaternion.Identity, child.Transform.Rotation), 2);
    }

    /// <summary>
    /// A new spline has four points; AddCurve adds three more, because the second curve starts at
    /// the last point of the first.
    /// </summary>
    private static BezierSpline TwoCurves(Vector3 at)
    {
        var spline = new GameObject("spline").AddComponent<BezierSpline>();
        spline.Transform.Position = at;
        spline.AddCurve();
        return spline;
    }

    [Fact]
    public void Spline_of_two_curves_evaluates_each_half_on_its_own_curve()
    {
        var spline = TwoCurves(new Vector3(0f, 10f, 0f));
        Assert.Equal(7, spline.ControlPointCount);
        Assert.Equal(2, spline.CurveCount);
        // Control points are local to the spline while GetPoint answers in world space, hence the
        // added position. Halfway along two curves is exactly the joint, point 3, and a value
        // below 0 is held at the start.
        Assert.Equal(spline.GetControlPoint(3) + new Vector3(0f, 10f, 0f), spline.GetPoint(0.5f));
        Assert.Equal(spline.GetControlPoint(6) + new Vector3(0f, 10f, 0f), spline.GetPoint(1f));
        Assert.Equal(spline.GetControlPoint(0) + new Vector3(0f, 10f, 0f), spline.GetPoint(-1f));
    }

    [Fact]
    public void Moving_a_joint_moves_its_neighbours_and_mirroring_follows_the_other_side()
    {
        var spline = TwoCurves(Vector3.Zero);
        // Copied, because SetControlPoint changes the spline's own points.
        var before = spline.points.ToArray();
        spline.SetControlPoint(3, before[3] + Vectors.Up);
        // The range 2..5 covers points 2, 3 and 4: the joint takes the handles on both sides along
        // by the same offset.
        Assert.Equal([before[2] + Vectors.Up, before[3] + Vectors.Up, before[4] + Vectors.Up], spline.points[2..5]);

        // The mode set at joint 3 governs its two handles. Mirrored puts point 4 opposite point 2
        // at the same distance, at 2 * p3 - p2.
        spline.SetControlPointMode(3, BezierControlPointMode.Mirrored);
        spline.SetControlPoint(2, spline.points[2] + new Vector3(0f, 0f, 1f));
        Assert.Equal(spline.points[3] + (spline.points[3] - spline.points[2]), spline.points[4]);

        spline.SetControlPointMode(3, BezierControlPointMode.Aligned);
        // Measured before the move: Aligned turns the opposite handle into line but keeps its own
        // distance from the joint.
        var reach = Vector3.Distance(spline.points[3], spline.points[4]);
        spline.SetControlPoint(2, spline.points[2] + new Vector3(0f, 0f, 3f));
        Assert.Equal(reach, Vector3.Distance(spline.points[3], spline.points[4]), 4);
        var a = Vector3.Normalize(spline.points[3] - spline.points[2]);
        var b = Vector3.Normalize(spline.points[4] - spline.points[3]);
        // A dot product of 1 between the unit directions means that the curve passes straight
        // through the joint.
        Assert.Equal(1f, Vector3.Dot(a, b), 4);
    }

    [Fact]
    public void Closing_a_spline_joins_its_ends()
    {
        var spline = TwoCurves(Vector3.Zero);
        spline.Loop = true;
        Assert.Equal(spline.points[0], spline.points[^1]);
        var empty = new GameObject("empty").AddComponent<BezierSpline>();
        // A spline without points has nothing to evaluate and must say so with an exception.
        empty.points = [];
        Assert.Throws<InvalidOperationException>(() => empty.GetPoint(0.5f));
    }

    [Fact]
    public void Ping_pong_walker_goes_there_in_its_duration_and_back_in_the_next()
    {
        var spline = TwoCurves(Vector3.Zero);
        var walker = new GameObject("walker").AddComponent<SplineWalker>();
        walker.spline = spline;
        walker.duration = 2f;
        walker.mode = SplineWalkerMode.PingPong;
        var trace = new List<float>();
        // Each frame of 0.25 s is an eighth of the 2 s duration. Progress reaches 1 at index 7, is
        // back at 0.875 at index 8 and returns to 0 at index 15.
        for (var i = 0; i < 16; i++)
        {
            _loop.Tick(0.25f);
            trace.Add(walker.progress);
        }
        Assert.Equal(1f, trace[7], 4);
        Assert.Equal(0.875f, trace[8], 4);
        Assert.Equal(0f, trace[15], 4);
        Assert.Equal(spline.GetPoint(0f), walker.Transform.LocalPosition);
    }

    /// <summary>
    /// The first three rows give a whole curve but a duration that cannot be walked; the last has a
    /// usable duration but only three of the four points a curve needs. In each case the walker
    /// disables itself and does not move.
    /// </summary>
    [Theory]
    [InlineData(0f, 4)]
    [InlineData(float.NaN, 4)]
    [InlineData(float.PositiveInfinity, 4)]
    [InlineData(2f, 3)]
    public void Walker_without_a_duration_or_a_whole_curve_stops(float duration, int points)
    {
        var spline = new GameObject("spline").AddComponent<BezierSpline>();
        spline.points = spline.points[..points];
        var walker = new GameObject("walker").AddComponent<SplineWalker>();
        walker.spline = spline;
        walker.duration = duration;
        _loop.Tick(0.25f);
        Assert.False(walker.Enabled);
        Assert.Equal(Vector3.Zero, walker.Transform.Position);
    }

    [Fact]
    public void Decorator_spreads_copies_over_an_open_spline_from_end_to_end()
    {
        var spline = TwoCurves(Vector3.Zero);
        var item = new GameObject("item").Transform;
        var holder = new GameObject("decor");
        // Inactive until the fields are set, because the decorator makes its copies when it is
        // activated.
        holder.SetActive(false);
        var decorator = holder.AddComponent<SplineDecorator>();
        decorator.spline = spline;
        decorator.frequency = 3;
        decorator.items = [item];
        holder.SetActive(true);
        // A frequency of 3 with one item gives three copies. On an open spline they stand 1/(3-1)
        // = 0.5 apart, so the first and last sit on its ends. The item itself is not a child of
        // the holder and is not counted.
        Assert.Equal(3, holder.Transform.ChildCount);
        Assert.Equal([spline.GetPoint(0f), spline.GetPoint(0.5f), spline.GetPoint(1f)],
            Enumerable.Range(0, 3).Select(i => holder.Transform.GetChild(i).Position));
    }

    [Fact]
    public void Flame_meshes_learn_the_scale_through_their_overrides_where_their_shader_asks()
    {
        var root = new GameObject("fire");
        root.Transform.LocalScale = new Vector3(2f, 3f, 4f);
        MeshRenderer Mesh(string name, bool withScale, bool active)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(root.Transform, false);
            // Each renderer gets its own material, so a _Scale set for one does not show up on the
            // other.
            var material = new Material(Shader.Find(BuiltinShaders.UnlitColor)!);
            if (withScale) material.SetVector("_Scale", Vector4.One);
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = material;
            go.SetActive(active);
            return renderer;
        }
        // Inactive on purpose: the scale must also reach renderers that are switched off.
        var flame = Mesh("flame", withScale: true, active: false);
        var plain = Mesh("plain", withScale: false, active: true);
        root.AddComponent<FireScale>();
        _loop.Tick(0.1f);

        // Only x and y are taken from the root's scale, so (2, 3, 4) arrives as (2, 3, 1, 1). The
        // shared material keeps its ones, since the value goes into the renderer's own override.
        Assert.Equal(new Vector4(2f, 3f, 1f, 1f), Game.Tools.EngineUtil.GetMaterialVector4(flame, "_Scale"));
        Assert.Equal(Vector4.One, flame.SharedMaterial!.GetVector("_Scale"));
        var block = new MaterialPropertyBlock();
        plain.GetPropertyBlock(block);
        // A material without _Scale must leave its renderer without an override.
        Assert.True(block.IsEmpty);
    }

    [Fact]
    public void Layer_culling_sets_the_detail_layers_and_leaves_the_rest_to_the_far_plane()
    {
        var camera = new GameObject("cam").AddComponent<Camera>();
        camera.GameObject.AddComponent<nearOBJ>();
        _loop.Tick(0.1f);
        // One distance for each of the 32 layers; a layer left at 0 is culled at the camera's far
        // plane.
        var expected = new float[32];
        (expected[17], expected[29], expected[31], expected[24], expected[25], expected[26]) = (30f, 50f, 70f, 50f, 30f, 70f);
        Assert.Equal(expected, camera.LayerCullDistances);
    }
}
