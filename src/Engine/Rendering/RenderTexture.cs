namespace Engine;

public enum RenderTextureFormat
{
    ARGB32,
    Default,
    /// <summary>A depth buffer only, readable as a texture (red = depth 0..1).</summary>
    Depth,
    ARGBHalf,
    ARGBFloat,
    RHalf,
    RFloat,
    RGB111110Float,
    DefaultHDR,
}

/// <summary>
/// A texture cameras draw into. Its storage exists only on the graphics device, made on first use; size
/// changes take effect after <see cref="Release"/>. That storage counts against the heap of the scripts that hold
/// the texture, judged as a script sizes it.
/// </summary>
public sealed class RenderTexture : Texture, Lua.IHoldsMemory
{
    private static readonly List<RenderTexture> FreeTemporaries = [];
    private int _width, _height;

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        CheckSize(width, height);
        if (depth is not (0 or 16 or 24 or 32)) throw new ArgumentException($"Depth buffer bits must be 0, 16, 24 or 32, not {depth}.");
        // A depth texture is nothing but its depth buffer.
        Depth = format == RenderTextureFormat.Depth && depth == 0 ? 24 : depth;
        Format = format;
        Lua.LuaState.JudgeForScript(StorageBytes(width, height), Sized(width, height));
        _width = width;
        _height = height;
    }

    /// <summary>Where <see cref="Texture2D.ReadPixels"/> reads from; null is the screen.</summary>
    public static RenderTexture? Active { get; set; }

    public override int Width
    {
        get => _width;
        set
        {
            CheckSize(value, _height);
            Lua.LuaState.Holding(this, StorageBytes(value, _height), _ => Sized(value, _height));
            _width = value;
            MarkChanged();
        }
    }

    public override int Height
    {
        get => _height;
        set
        {
            CheckSize(_width, value);
            Lua.LuaState.Holding(this, StorageBytes(_width, value), _ => Sized(_width, value));
            _height = value;
            MarkChanged();
        }
    }

    public int Depth { get; }
    public RenderTextureFormat Format { get; }

    /// <summary>Set while the texture is lent out by <see cref="GetTemporary"/>.</summary>
    internal bool IsTemporary { get; private set; }

    public bool Create()
    {
        Graphics.Backend.Prepare(this);
        return IsCreated();
    }

    public bool IsCreated() => !IsDeviceCopyStale;

    public void Release() => ReleaseDeviceCopy();

    /// <summary>Reuses a released temporary of the same size, depth and format when one is free.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        var index = FreeTemporaries.FindIndex(t => t._width == width && t._height == height && t.Depth == depthBuffer && t.Format == format);
        RenderTexture texture;
        if (index >= 0)
        {
            texture = FreeTemporaries[index];
            FreeTemporaries.RemoveAt(index);
        }
        else
        {
            texture = new RenderTexture(width, height, depthBuffer, format) { Name = "TempBuffer" };
        }
        texture.IsTemporary = true;
        return texture;
    }

    /// <summary>Hands a temporary back; releasing one twice or one that was not lent out is ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture == null || !texture.IsTemporary) return;
        texture.IsTemporary = false;
        if (Active == texture) Active = null;
        FreeTemporaries.Add(texture);
        // a caller that asks for a new size each time would keep every one it let go of
        if (FreeTemporaries.Count > MaxFreeTemporaries)
        {
            var oldest = FreeTemporaries[0];
            FreeTemporaries.RemoveAt(0);
            Destroy(oldest);
        }
    }

    /// <summary>The most released temporaries kept for reuse; past it the one released first is destroyed.</summary>
    public const int MaxFreeTemporaries = 16;

    long Lua.IHoldsMemory.HeldBytes => StorageBytes(_width, _height);

    // the device's colour and depth buffers, at the bytes each of their pixels takes
    private long StorageBytes(int width, int height) => (long)width * height * (ColourBytes(Format) + Depth / 8);

    private static int ColourBytes(RenderTextureFormat format) => format switch
    {
        RenderTextureFormat.Depth => 0,
        RenderTextureFormat.RHalf => 2,
        RenderTextureFormat.ARGBHalf or RenderTextureFormat.DefaultHDR => 8,
        RenderTextureFormat.ARGBFloat => 16,
        _ => 4,
    };

    private static string Sized(int width, int height) => $"a render texture of {width} x {height}";

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            throw new ArgumentException($"Render texture size {width} x {height} is outside 1..16384.");
    }
}
