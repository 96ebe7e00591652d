using Engine;

/// <summary>
/// Tuning carried by the main camera for sizing overhead displays: they scale by
/// (view depth / standardDistance) ^ (2 - squareParam) times scaleParam. The defaults keep them constant.
/// </summary>
public sealed class CameraParameters : Behaviour
{
    public float squareParam = 2f;
    public float scaleParam = 1f;
    public float standardDistance = 3f;
}
