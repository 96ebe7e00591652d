using Engine;

namespace Game;

public static partial class LocalFileUtil
{
    private const int CopyBelowBytes = 307200;
    private const int LowQualityFromBytes = 10485760;

    /// <summary>Shrinks a picture to fit twice the given size (never enlarges) and writes it as JPEG of quality 75.</summary>
    public static bool CompressImage(string srcPath, string dstPath, int width, int height)
    {
        if (GetFileSize(srcPath) < 1) return false;
        return ReencodeAsJpeg(srcPath, dstPath, 75, (w, h) => Math.Min(2f * width / w, 2f * height / h));
    }

    /// <summary>Copies a small picture as it is; shrinks a large one to fit 1024 x 720 and writes it as JPEG.</summary>
    public static bool CompresTexture(string srcPath, string dstPath)
    {
        long size = GetFileSize(srcPath);
        if (size < 1) return false;
        if (size < CopyBelowBytes) return Copy(srcPath, dstPath);
        int quality = size < LowQualityFromBytes ? 75 : 50;
        return ReencodeAsJpeg(srcPath, dstPath, quality, (w, h) => Math.Min(1024f / w, 720f / h));
    }

    private static bool ReencodeAsJpeg(string srcPath, string dstPath, int quality, Func<int, int, float> scaleFor)
    {
        var bytes = Read(srcPath);
        if (bytes == null) return false;
        var picture = new Texture2D(2, 2, TextureFormat.RGB24, false);
        try
        {
            if (!picture.LoadImage(bytes)) return false;
            float scale = scaleFor(picture.Width, picture.Height);
            if (scale >= 1f) return Write(dstPath, picture.EncodeToJPG(quality));
            var shrunk = Resample(picture, (int)Math.Round(scale * picture.Width), (int)Math.Round(scale * picture.Height));
            try
            {
                return Write(dstPath, shrunk.EncodeToJPG(quality));
            }
            finally
            {
                Engine.Object.DestroyImmediate(shrunk);
            }
        }
        finally
        {
            Engine.Object.DestroyImmediate(picture);
        }
    }

    /// <summary>Each new pixel (i, j) is the picture's bilinear sample at (i / width, j / height).</summary>
    private static Texture2D Resample(Texture2D source, int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var result = new Color[width * height];
        for (int j = 0; j < height; j++)
        {
            for (int i = 0; i < width; i++) result[j * width + i] = source.GetPixelBilinear((float)i / width, (float)j / height);
        }
        var shrunk = new Texture2D(width, height, TextureFormat.RGB24, false);
        shrunk.SetPixels(result);
        shrunk.Apply();
        return shrunk;
    }
}
