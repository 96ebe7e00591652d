/*
 * Checks where bones and attachments end up against positions worked out by hand from the
 * fixture's numbers. The tests read the pose as set up, or change a bone or the skeleton's scale,
 * call UpdateWorldTransform and then compute vertices; a change shows in world positions after
 * that call. The winding test goes through SkeletonRig instead and records what it writes to a
 * sink.
 */
using System.Numerics;
using Engine.Skeleton2D;

namespace Engine.Tests.Skeleton2D;

[Collection(nameof(ProcessWideStateCollection))]
public sealed class SkeletonPoseTests : IDisposable
{
    private readonly SkeletonFixture _fixture = new();
    private readonly Skeleton _skeleton;

    /// <summary>
    /// A new skeleton already stands in its setup pose with world transforms computed, which the
    /// first test relies on.
    /// </summary>
    public SkeletonPoseTests() => _skeleton = new Skeleton(_fixture.Load());

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Gives the bounding box of the slot's current attachment in skeleton space; the slot must
    /// have one with at least one vertex, as Aggregate throws on an empty array.
    /// </summary>
    private (Vector2 Min, Vector2 Max) Box(string slotName)
    {
        var slot = _skeleton.FindSlot(slotName)!;
        var positions = new Vector2[slot.Attachment!.VertexCount];
        slot.Attachment.ComputeWorldVertices(slot, positions);
        return (positions.Aggregate(Vector2.Min), positions.Aggregate(Vector2.Max));
    }

    private static void Near(Vector2 expected, Vector2 actual) => Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The head shows the chain: the body at (0, 10) points up, 60 along it is (0, 70), and the
    /// picture's centre 20 higher is (0, 90). Half of its 40 units either way gives y 70 to 110.
    /// </summary>
    [Fact]
    public void The_setup_pose_chains_every_bone_through_its_parent()
    {
        Near(new Vector2(-16, 10), Box("body").Min);
        Near(new Vector2(16, 70), Box("body").Max);
        Near(new Vector2(0, 42), Box("arm").Min);
        Near(new Vector2(40, 58), Box("arm").Max);
        Near(new Vector2(-20, 70), Box("head").Min);
        Near(new Vector2(20, 110), Box("head").Max);
    }

    [Fact]
    public void A_weighted_vertex_is_the_weighted_sum_of_its_bones_positions()
    {
        var slot = _skeleton.FindSlot("cape")!;
        var positions = new Vector2[4];
        // Replaces the setup rotation of 90, so the body's axes line up with the root's.
        _skeleton.FindBone("body")!.Rotation = 0f;
        _skeleton.UpdateWorldTransform();
        slot.Attachment!.ComputeWorldVertices(slot, positions);
        // body now points right from (0, 10): (40, -20) in its space is (40, -10); root's (20, 40) as given.
        Near(new Vector2(30, 15), positions[2]);
        // This vertex hangs on the body alone: (40, 20) plus the body's origin (0, 10).
        Near(new Vector2(40, 30), positions[3]);
        Near(new Vector2(-20, 0), positions[0]);
    }

    [Fact]
    public void Shear_turns_the_bones_y_axis_beyond_its_rotation()
    {
        var head = _skeleton.FindBone("head")!;
        head.ShearY = -45f;
        _skeleton.UpdateWorldTransform();
        // Unsheared, the head's y axis points up; sheared by -45 degrees it leans right.
        var up = head.LocalToWorld(new Vector2(0, 1)) - head.LocalToWorld(Vector2.Zero);
        Near(new Vector2(MathF.Sqrt(0.5f), MathF.Sqrt(0.5f)), up);
    }

    /// <summary>
    /// Mirroring one axis reverses the winding of a triangle, so the rig has to make up for it when
    /// the scale is negative.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(1f, -1f)]
    public void Triangles_face_the_viewer_whichever_way_the_skeleton_is_mirrored(float scaleX, float scaleY)
    {
        var rig = new SkeletonRig();
        rig.Build(_skeleton.Data, null);
        rig.Skeleton!.ScaleX = scaleX;
        rig.Skeleton.ScaleY = scaleY;
        rig.Skeleton.UpdateWorldTransform();
        var sink = new RecordingSink();
        rig.Write(ref sink);
        Assert.Equal(4 * 4, sink.Positions.Count);
        for (var i = 0; i < sink.Triangles.Count; i += 3)
        {
            var (a, b, c) = (sink.Positions[sink.Triangles[i]], sink.Positions[sink.Triangles[i + 1]], sink.Positions[sink.Triangles[i + 2]]);
            // Negative means clockwise with y up: (0, 0), (0, 1), (1, 0) gives 0 * 0 - 1 * 1 = -1.
            // A triangle without area gives 0 and fails as well.
            var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(cross < 0f, $"triangle {i / 3} winds counter-clockwise");
        }
    }

    /// <summary>
    /// The lists are references, so readonly methods can fill them and a copy of the struct records
    /// into the same lists.
    /// </summary>
    private struct RecordingSink() : ISkeletonMeshSink
    {
        public List<Vector2> Positions { get; } = [];

        public List<int> Triangles { get; } = [];

        public readonly void Reserve(int vertices, int indices)
        {
        }

        /// <summary>
        /// The returned index is what the rig passes back to Triangle.
        /// </summary>
        public readonly int Vertex(Vector2 position, Vector2 uv, Color color)
        {
            Positions.Add(position);
            return Positions.Count - 1;
        }

        public readonly void Triangle(int a, int b, int c) => Triangles.AddRange([a, b, c]);
    }
}
