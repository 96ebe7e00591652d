using System.Numerics;
using Engine;

/// <summary>The scripts' hold on a scene's height fog.</summary>
public static partial class LuaHelper
{
    /// <summary>Sets the four fog values of the object's height fog and applies them; nothing without one.</summary>
    public static void SetFogParameters(GameObject? go, float density, float atten, float height, float distance)
    {
        if (go == null || go.GetComponent<HeightFog>() is not { } fog) return;
        fog.StartDensity = density;
        fog.HeightAttenuation = atten;
        fog.StartHeight = height;
        fog.StartDist = distance;
        fog.Apply();
    }

    /// <summary>(start density, height attenuation, start height, start distance), or zero without a height fog.</summary>
    public static Vector4 GetFogParameters(GameObject? go) =>
        go != null && go.GetComponent<HeightFog>() is { } fog
            ? new Vector4(fog.StartDensity, fog.HeightAttenuation, fog.StartHeight, fog.StartDist)
            : Vector4.Zero;
}
