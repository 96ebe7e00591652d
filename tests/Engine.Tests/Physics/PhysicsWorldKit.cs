using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>A fresh loop with the frame services attached, and builders for placed colliders.</summary>
internal sealed class PhysicsWorldKit : IDisposable
{
    public PhysicsWorldKit()
    {
        Loop = new EngineLoop(() => 0d);
        FrameServices.Attach(Loop, new InputState(NoInputSource.Instance), new MainThreadDispatcher());
        Time.FixedDeltaTime = 0.02f;
    }

    public EngineLoop Loop { get; }

    public static T Add<T>(string name, Vector3 position, int layer = 0) where T : Collider, new()
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        return go.AddComponent<T>();
    }

    public static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var box = Add<BoxCollider>(name, position, layer);
        box.Size = size;
        return box;
    }

    public static SphereCollider Sphere(string name, Vector3 position, float radius, int layer = 0)
    {
        var sphere = Add<SphereCollider>(name, position, layer);
        sphere.Radius = radius;
        return sphere;
    }

    public static CapsuleCollider Capsule(string name, Vector3 position, float radius, float height, int direction = 1)
    {
        var capsule = Add<CapsuleCollider>(name, position);
        capsule.Radius = radius;
        capsule.Height = height;
        capsule.Direction = direction;
        return capsule;
    }

    /// <summary>A square of side 2 at y = 0 made of two triangles facing up: triangle 0 holds x + z &lt; 0.</summary>
    public static MeshCollider Floor(string name, Vector3 position)
    {
        var mesh = new Mesh("floor")
        {
            Vertices = [new(-1, 0, -1), new(-1, 0, 1), new(1, 0, 1), new(1, 0, -1)],
        };
        mesh.Triangles = [0, 1, 3, 1, 2, 3];
        var collider = Add<MeshCollider>(name, position);
        collider.SharedMesh = mesh;
        return collider;
    }

    public void Frames(int count, float deltaTime = 0.02f)
    {
        for (var i = 0; i < count; i++) Loop.Tick(deltaTime);
    }

    public void Dispose()
    {
        Loop.Quit();
        // The frame services tie the loop's quit to the application's, which later tests start afresh.
        Engine.Application.ResetQuitState();
    }
}
