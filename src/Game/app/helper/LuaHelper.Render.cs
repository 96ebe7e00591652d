using Engine;
using Engine.Rendering;

/// <summary>The render switches of the scripts: the scene volume's overrides and the blur requests.</summary>
public static partial class LuaHelper
{
    /// <summary>The sun-shaft effect's type; this game's pipeline has no such effect.</summary>
    public static Type? GetSunShaftsType() => null;

    /// <summary>The grass wave's debug report; the released game prints none.</summary>
    public static void DebugMassCogonInfo()
    {
    }

    public static void EnablePostProcessBlur(bool bEnabled) => EnablePostProcessBlur(bEnabled, 3, 3);

    public static void EnablePostProcessBlur(bool bEnabled, int blurPassed, int downSample) => PostProcessBlur.Enable(bEnabled, blurPassed, downSample);

    public static void EnableDepthOfField(bool bEnabled)
    {
        if (SceneVolumeOverride<DepthOfField>(GameObject.Find(PostProcessBlur.VolumePath)) is { } dof) dof.Active = bEnabled;
    }

    public static void CameraGrayEffect(bool b)
    {
        if (SceneVolumeOverride<Grayscale>(GameObject.Find("s_postprocessvolume")) is { } grey) grey.Active = b;
    }

    private static T? SceneVolumeOverride<T>(GameObject? volumeObject) where T : VolumeComponent =>
        volumeObject?.GetComponent<Volume>()?.Profile is { } profile && profile.TryGet<T>(out var found) ? found : null;

    /// <summary>Fast approximate antialiasing on or off for the main camera and, in the login scene, the login camera.</summary>
    public static void EnableFXAA(bool bEnabled)
    {
        var mode = bEnabled ? AntialiasingMode.FastApproximateAntialiasing : AntialiasingMode.None;
        CameraRenderData.Of(ClientMainCamera()).antialiasing = mode;
        if (GameObject.Find(LoginCameraPath)?.GetComponent<Camera>() is { } login) CameraRenderData.Of(login).antialiasing = mode;
    }

    /// <summary>The main camera draws its glowing objects into the glow target its bloom spreads.</summary>
    public static void EnableGlow(bool bEnabled) => CameraRenderData.Of(ClientMainCamera()).glow = bEnabled;

    /// <summary>The main camera and, in the login scene, the login camera skip their picture's copy when their post-processing would change nothing.</summary>
    public static void EnableOptimizeBlit(bool bEnabled)
    {
        CameraRenderData.Of(ClientMainCamera()).optimizeBlit = bEnabled;
        if (GameObject.Find(LoginCameraPath)?.GetComponent<Camera>() is { } login) CameraRenderData.Of(login).optimizeBlit = bEnabled;
    }

    private const string LoginCameraPath = "/SceneRoot/login_camera";

    private static Camera ClientMainCamera() =>
        Game.Client.Current?.MainCamera ?? throw new InvalidOperationException("The client has no main camera.");

    public static RenderPipelineAsset? GetUniversalRenderPipeline() => RenderPipelineAsset.Current;

    /// <summary>The first feature of kind <typeparamref name="T"/> over the renderers in order; from scripts, the first feature at all.</summary>
    public static T? GetRenderFeatures<T>() where T : class
    {
        if (GetUniversalRenderPipeline() is not { } pipeline) return null;
        foreach (var renderer in pipeline.RendererDataList)
        {
            foreach (var feature in renderer?.rendererFeatures ?? [])
            {
                if (feature is not T found) continue;
                Debug.Log("GetRenderFeatures");
                return found;
            }
        }
        return null;
    }

    public static void EnableCopyDepth(bool bEnabled)
    {
        if (GetUniversalRenderPipeline() is { } pipeline) pipeline.RequireDepthTexture = bEnabled;
    }

    public static void SetRenderScale(float scale)
    {
        if (GetUniversalRenderPipeline() is { } pipeline) pipeline.RenderScale = scale;
    }

    public static float GetRenderScale() => GetUniversalRenderPipeline()?.RenderScale ?? 0f;

    public static void SetCurrentShadowMapResolution(int resolution)
    {
        if (GetUniversalRenderPipeline() is { } pipeline) pipeline.MainLightShadowmapResolution = resolution;
    }

    public static int GetCurrentShadowMapResolution() => GetUniversalRenderPipeline()?.MainLightShadowmapResolution ?? 0;
}
