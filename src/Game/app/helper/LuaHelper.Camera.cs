using System.Numerics;
using Engine;
using Engine.Lua;
using Game;

public static partial class LuaHelper
{
    private const string GroundLayerName = "LayerGround";
    private static int _layerGroundMask = -1;

    /// <summary>The physics mask of the ground layer, computed on first use and kept.</summary>
    [LuaHide]
    public static int LayerGroundMask
    {
        get
        {
            if (_layerGroundMask == -1) _layerGroundMask = LayerMask.GetMask(GroundLayerName);
            return _layerGroundMask;
        }
    }

    /// <summary>A hook for drawing the camera's collision rays while tuning; release builds draw nothing.</summary>
    [LuaHide]
    public static void DebugCameraRay(Vector3 from, Vector3 hitPoint, Vector3 to, bool hit, Color rayColor, Color hitColor, Color missColor)
    {
    }

    /// <summary>The main camera's overhead-display tuning as (standardDistance, squareParam, scaleParam).</summary>
    public static Vector3 GetCameraParameters()
    {
        var camera = Client.Current?.MainCamera ?? throw new InvalidOperationException("[LuaHelper] GetCameraParameters needs the client's main camera");
        var parameters = camera.GetComponent<CameraParameters>()
                         ?? throw new InvalidOperationException("[LuaHelper] The main camera has no CameraParameters");
        return new Vector3(parameters.standardDistance, parameters.squareParam, parameters.scaleParam);
    }

    /// <summary>The scene's main camera, looked up again once the cached one is gone or switched off.</summary>
    public static Camera? GetMainCamera()
    {
        if (IsNull(m_mainCamera) || !m_mainCamera!.IsActiveAndEnabled) m_mainCamera = Camera.Main;
        return m_mainCamera;
    }

    /// <summary>Whether the point's viewport position lies in [0, 1) on both axes (depth is not tested).</summary>
    public static bool IsInCamera(Vector3 wordPos)
    {
        if (GetMainCamera() is not { } camera) return false;
        var p = camera.WorldToViewportPoint(wordPos);
        return p.X >= 0f && p.X < 1f && p.Y >= 0f && p.Y < 1f;
    }

    /// <summary>The world point's screen position through the main camera, back into the world through the UI camera.</summary>
    public static Vector3 WorldToUI(Vector3 worldpos)
    {
        var client = Client.Current ?? throw new InvalidOperationException("[LuaHelper] WorldToUI needs the client");
        var main = client.MainCamera ?? throw new InvalidOperationException("[LuaHelper] WorldToUI needs a main camera");
        var ui = client.UICamera ?? throw new InvalidOperationException("[LuaHelper] WorldToUI needs a UI camera");
        return ui.ScreenToWorldPoint(main.WorldToScreenPoint(worldpos));
    }
}
