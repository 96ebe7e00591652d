using System.Numerics;

namespace Engine.Cameras;

/// <summary>The lens a virtual camera hands to the real one.</summary>
public struct LensSettings
{
    public LensSettings()
    {
    }

    /// <summary>Vertical, in degrees.</summary>
    public float FieldOfView = 60f;

    public float OrthographicSize = 5f;

    public float NearClipPlane = 0.3f;

    public float FarClipPlane = 1000f;

    /// <summary>Roll about the view direction, in degrees.</summary>
    public float Dutch;

    public static LensSettings Lerp(LensSettings a, LensSettings b, float t) => new()
    {
        FieldOfView = Mathf.LerpUnclamped(a.FieldOfView, b.FieldOfView, t),
        OrthographicSize = Mathf.LerpUnclamped(a.OrthographicSize, b.OrthographicSize, t),
        NearClipPlane = Mathf.LerpUnclamped(a.NearClipPlane, b.NearClipPlane, t),
        FarClipPlane = Mathf.LerpUnclamped(a.FarClipPlane, b.FarClipPlane, t),
        Dutch = Mathf.LerpUnclamped(a.Dutch, b.Dutch, t),
    };

    /// <summary>The lens a camera has now.</summary>
    public static LensSettings From(Camera camera) => new()
    {
        FieldOfView = camera.FieldOfView,
        OrthographicSize = camera.OrthographicSize,
        NearClipPlane = camera.NearClipPlane,
        FarClipPlane = camera.FarClipPlane,
    };
}

/// <summary>Where a camera stands, where it looks and through which lens.</summary>
public readonly record struct CameraState(Vector3 Position, Quaternion Rotation, LensSettings Lens)
{
    /// <summary>The state <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static CameraState Lerp(CameraState a, CameraState b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, t)),
        LensSettings.Lerp(a.Lens, b.Lens, t));
}

/// <summary>Something that has a camera state each frame: a virtual camera, or a blend between two.</summary>
public interface ICameraStateSource
{
    CameraState State { get; }

    string Name { get; }
}
