using System.Numerics;
using Engine;
using Game;

public static partial class LuaHelper
{
    /// <summary>The scene's main camera, looked up again once the cached one is gone.</summary>
    public static Camera? GetMainCamera()
    {
        if (IsNull(m_mainCamera)) m_mainCamera = Camera.Main;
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
