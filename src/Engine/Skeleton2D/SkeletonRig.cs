using System.Numerics;

namespace Engine.Skeleton2D;

/// <summary>Where the triangles of a posed skeleton go: a UI graphic's vertex list or a scene mesh.</summary>
internal interface ISkeletonMeshSink
{
    void Reserve(int vertices, int indices);

    /// <summary>Adds a vertex at a skeleton-space position; returns its index.</summary>
    int Vertex(Vector2 position, Vector2 uv, Color color);

    void Triangle(int a, int b, int c);
}

/// <summary>
/// What a skeleton component keeps for its data: the posed skeleton and its animation state, stepped once a
/// frame, and the triangles of its attachments in draw order.
/// </summary>
internal sealed class SkeletonRig
{
    private Vector2[] _positions = new Vector2[16];

    public Skeleton? Skeleton { get; private set; }

    public SkeletonAnimationState? State { get; private set; }

    private bool _started;

    /// <summary>
    /// A fresh skeleton and state for the data (none for null); the state is handed to <paramref name="initialized"/>
    /// before anything plays, and after the owner's start step the starting animation plays on it.
    /// </summary>
    public void Build(SkeletonData? data, Action<SkeletonAnimationState>? initialized, string? startingAnimation = null, bool loop = false)
    {
        Skeleton = null;
        State = null;
        if (data == null) return;
        Skeleton = new Skeleton(data);
        State = new SkeletonAnimationState(data);
        initialized?.Invoke(State);
        if (_started) PlayStarting(startingAnimation, loop);
    }

    /// <summary>The owner's start step: the starting animation plays from now on.</summary>
    public void Start(string? startingAnimation, bool loop)
    {
        _started = true;
        PlayStarting(startingAnimation, loop);
    }

    // On track 0, unless something plays there already.
    private void PlayStarting(string? animation, bool loop)
    {
        if (State == null || string.IsNullOrEmpty(animation) || State.GetCurrent(0) != null) return;
        State.SetAnimation(0, animation, loop);
        Pose();
    }

    public void Step(float delta)
    {
        if (State == null) return;
        State.Update(delta);
        Pose();
    }

    private void Pose()
    {
        State!.Apply(Skeleton!);
        Skeleton!.UpdateWorldTransform();
    }

    public void Write<TSink>(ref TSink sink) where TSink : ISkeletonMeshSink
    {
        if (Skeleton is not { } skeleton) return;
        var tint = skeleton.Color;
        foreach (var slot in skeleton.DrawOrder)
        {
            if (slot.Attachment is not { } attachment) continue;
            var color = tint * slot.Color * attachment.Color;
            if (color.A <= 0f) continue;
            var count = attachment.VertexCount;
            if (_positions.Length < count) _positions = new Vector2[Math.Max(count, _positions.Length * 2)];
            attachment.ComputeWorldVertices(slot, _positions);
            var triangles = attachment.Triangles;
            sink.Reserve(count, triangles.Length);
            var uvs = attachment.Uvs;
            var first = sink.Vertex(_positions[0], uvs[0], color);
            for (var i = 1; i < count; i++) sink.Vertex(_positions[i], uvs[i], color);
            // A mirroring bone turns the triangles over; wind them back so they face the viewer.
            var mirrored = slot.Bone.Mirrored;
            for (var i = 0; i < triangles.Length; i += 3)
            {
                if (mirrored) sink.Triangle(first + triangles[i], first + triangles[i + 2], first + triangles[i + 1]);
                else sink.Triangle(first + triangles[i], first + triangles[i + 1], first + triangles[i + 2]);
            }
        }
    }
}
