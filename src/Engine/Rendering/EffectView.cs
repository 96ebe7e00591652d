using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The camera an effect faces while its mesh is built: the main camera when it sees the effect's layer,
/// else the first enabled camera that does. Effects are meshed once a frame, so a second camera sees them
/// turned towards the first.
/// </summary>
internal readonly struct EffectView
{
    public Vector3 Position { get; private init; }
    public Vector3 Forward { get; private init; }
    public Vector3 Right { get; private init; }
    public Vector3 Up { get; private init; }
    private bool Orthographic { get; init; }
    private float OrthographicSize { get; init; }
    private float TanHalfFov { get; init; }

    public static EffectView For(int layer)
    {
        Camera? chosen = null;
        foreach (var camera in EngineLoop.Current.Cameras.Ordered)
        {
            if (!camera || (camera.CullingMask & (1 << layer)) == 0) continue;
            if (camera.CompareTag(Camera.MainCameraTag)) { chosen = camera; break; }
            chosen ??= camera;
        }
        if (chosen == null) return Of(Vector3.Zero, Quaternion.Identity, false, 5f, 60f);
        var t = chosen.Transform;
        return Of(t.Position, t.Rotation, chosen.Orthographic, chosen.OrthographicSize, chosen.FieldOfView);
    }

    public static EffectView Of(Vector3 position, Quaternion rotation, bool orthographic, float orthographicSize, float fieldOfView) => new()
    {
        Position = position,
        Forward = Vector3.Transform(Vector3.UnitZ, rotation),
        Right = Vector3.Transform(Vector3.UnitX, rotation),
        Up = Vector3.Transform(Vector3.UnitY, rotation),
        Orthographic = orthographic,
        OrthographicSize = orthographicSize,
        TanHalfFov = MathF.Tan(fieldOfView * 0.5f * (MathF.PI / 180f)),
    };

    /// <summary>World units the view's height spans at <paramref name="worldPoint"/>.</summary>
    public float ViewHeightAt(Vector3 worldPoint) =>
        Orthographic ? 2f * OrthographicSize : 2f * MathF.Max(0f, Vector3.Dot(worldPoint - Position, Forward)) * TanHalfFov;
}
