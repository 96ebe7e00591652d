using Engine;

namespace Game.Common;

/// <summary>
/// The main camera, cached and looked up again once the cached one is gone or switched off: a map that brings its
/// own camera switches the boot camera off, and clicks must then cast from the map's camera.
/// </summary>
public static class CameraUtil
{
    private static Camera? s_MainCamera;

    public static Camera? mainCamera
    {
        get
        {
            if (!Engine.Object.IsAlive(s_MainCamera) || !s_MainCamera!.IsActiveAndEnabled) s_MainCamera = Camera.Main;
            return s_MainCamera;
        }
    }

    /// <summary>The UI manager's camera, read anew each time.</summary>
    public static Camera uiCamera => UIBaseManager.Instance.uiCamera;

    public static void Reset() => s_MainCamera = Camera.Main;

    public static void SetMainCamera(Camera? camera) => s_MainCamera = camera;
}
