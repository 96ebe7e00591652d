using System.Collections;
using Engine;
using Game.Platform;

namespace Game;

/// <summary>
/// Screenshots for the scripts: a rectangle of the screen, or of one camera's view rendered off screen, as an
/// RGB texture and a JPEG file; and textures written as JPEG, optionally scaled down first. Captures run on the
/// routine host and read pixels at the end of the frame. Files go only into the writable storage.
/// </summary>
public class ScreenCapture
{
    private const string CaptureTextureName = "ScreenCapture";
    private const string MultiTargetComponent = "mrt";

    // a file the capture could not write is refused at the script's call, not at the end of the frame
    public static void DefalutCapture(string fileName, Action<Texture2D, string>? callBack)
    {
        WritableStorage.Check(fileName);
        Util.StartCo(CaptureByRect(new Rect(0, 0, Screen.Width, Screen.Height), fileName, callBack));
    }

    /// <summary>
    /// The capture's picture and the target it is drawn into are made at the end of the frame, at the size the script
    /// gives: judged as the script asks for them.
    /// </summary>
    public static void CameraCaptureFile(Camera mCamera, Rect rect, string fileName, Action<Texture2D>? callBack)
    {
        if (!string.IsNullOrEmpty(fileName)) WritableStorage.Check(fileName);
        long pixels = (long)Math.Max((int)rect.Width, 0) * Math.Max((int)rect.Height, 0);
        // three bytes a pixel of the picture; four of the target's colour and three of its depth
        Engine.Lua.LuaState.JudgeForScript(10 * pixels, $"a capture of {(int)rect.Width} x {(int)rect.Height}");
        Util.StartCo(CaptureByCamera(mCamera, rect, fileName, callBack));
    }

    public static void CompressCapture(string filePath, Texture2D texture, int quality) =>
        WritableStorage.WriteAtomically(filePath, texture.EncodeToJPG(quality));

    /// <summary>Writes the scaled copy as JPEG and destroys the texture that was encoded.</summary>
    public static void Compress(string filePath, Texture2D texture, int quality, float ratio)
    {
        var cut = TextureCut(texture, ratio)!;
        try
        {
            WritableStorage.WriteAtomically(filePath, cut.EncodeToJPG(quality));
        }
        finally
        {
            Engine.Object.Destroy(cut);
        }
    }

    /// <summary>A nearest-neighbour copy scaled by <paramref name="ratio"/>; a ratio of 0 or less gives the texture itself.</summary>
    public static Texture2D? TextureCut(Texture2D? tex, float ratio)
    {
        if (tex == null) return null;
        if (ratio <= 0f) return tex;
        int width = (int)(tex.Width * ratio), height = (int)(tex.Height * ratio);
        var cut = new Texture2D(width, height, TextureFormat.RGB24, false);
        float step = 1f / ratio;
        for (int i = 0; i < height; i++)
        {
            for (int j = 0; j < width; j++) cut.SetPixel(j, i, tex.GetPixel((int)(step * j), (int)(step * i)));
        }
        return cut;
    }

    internal static IEnumerator CaptureByRect(Rect rect, string fileName, Action<Texture2D, string>? callBack)
    {
        yield return new WaitForEndOfFrame();
        var texture = new Texture2D((int)rect.Width, (int)rect.Height, TextureFormat.RGB24, false);
        texture.ReadPixels(rect, 0, 0);
        texture.Apply();
        try
        {
            WritableStorage.WriteAtomically(fileName, texture.EncodeToJPG());
        }
        catch
        {
            Engine.Object.Destroy(texture);
            throw;
        }
        callBack?.Invoke(texture, fileName);
    }

    internal static IEnumerator CaptureByCamera(Camera camera, Rect rect, string fileName, Action<Texture2D>? callBack)
    {
        yield return new WaitForEndOfFrame();
        int width = (int)rect.Width, height = (int)rect.Height;
        var target = RenderTexture.GetTemporary(width, height, 24, RenderTextureFormat.ARGB32);
        target.Name = CaptureTextureName;
        Texture2D texture;
        try
        {
            if (!HasEnabledMultiTarget(camera))
            {
                camera.TargetTexture = target;
                camera.Render();
            }
            RenderTexture.Active = target;
            texture = new Texture2D(width, height, TextureFormat.RGB24, false);
            texture.ReadPixels(rect, 0, 0);
            texture.Apply();
        }
        finally
        {
            camera.TargetTexture = null;
            RenderTexture.Active = null;
            RenderTexture.ReleaseTemporary(target);
            GC.Collect();
        }
        if (!string.IsNullOrEmpty(fileName)) WritableStorage.WriteAtomically(fileName, texture.EncodeToJPG());
        callBack?.Invoke(texture);
    }

    internal static void CaptureByEngine(string mFileName) => Engine.ScreenCapture.CaptureScreenshot(mFileName);

    private static bool HasEnabledMultiTarget(Camera camera) =>
        camera.GameObject.GetComponent(MultiTargetComponent) is Behaviour { Enabled: true };
}
