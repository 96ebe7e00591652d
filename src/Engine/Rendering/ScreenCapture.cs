namespace Engine;

/// <summary>Pictures of the screen: now, as a texture, or as a PNG file once the current frame is finished.</summary>
public static class ScreenCapture
{
    private static readonly List<string> Pending = [];

    /// <summary>Saves the current frame as PNG when it is shown; a failed write is logged as an error.</summary>
    public static void CaptureScreenshot(string filename)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filename);
        Pending.Add(filename);
    }

    /// <summary>What the screen holds now (RGB); call it after the cameras have drawn, e.g. at the end of the frame.</summary>
    public static Texture2D CaptureScreenshotAsTexture()
    {
        var backend = Graphics.Backend;
        var texture = new Texture2D(backend.ScreenWidth, backend.ScreenHeight, TextureFormat.RGB24, false) { Name = "Screenshot" };
        var previous = RenderTexture.Active;
        RenderTexture.Active = null;
        try
        {
            texture.ReadPixels(new Rect(0, 0, texture.Width, texture.Height), 0, 0);
        }
        finally
        {
            RenderTexture.Active = previous;
        }
        texture.Apply();
        return texture;
    }

    internal static void WritePending()
    {
        if (Pending.Count == 0) return;
        var paths = Pending.ToArray();
        Pending.Clear();
        var png = CaptureScreenshotAsTexture().EncodeToPNG();
        foreach (var path in paths)
        {
            try
            {
                WriteRoot.Beside(path).ConfirmOwn(path).Replace(png);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Debug.LogError($"[ScreenCapture] Could not write \"{path}\": {e.Message}{Environment.NewLine}{e.StackTrace}");
            }
        }
    }
}
