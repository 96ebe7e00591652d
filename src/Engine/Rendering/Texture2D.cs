using Engine.Rendering.Imaging;

namespace Engine;

/// <summary>The numbers are stable: stored data and the atlas builder name formats by them.</summary>
public enum TextureFormat
{
    RGB24,
    RGBA32,
    ARGB32,
    ETC2_RGB = 45,
    ETC2_RGBA8 = 47,
}

/// <summary>
/// A picture kept on the CPU as 8-bit RGBA, row 0 at the bottom (texture coordinate v = 0), or, in a block-compressed
/// format, as the compressed blocks of every level (see <see cref="TextureLayout"/>); those have no pixel access, only
/// raw data. Changes reach the graphics device on <see cref="Apply"/>, as the device copy is made only then and on
/// first draw.
/// </summary>
public sealed class Texture2D : Texture, Lua.IHoldsMemory
{
    private const int MaxSide = 16384;
    private static Texture2D? _white, _black, _clear;

    private int _width, _height;
    private byte[] _pixels;
    private LedgerAccount? _charge;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false) { }

    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        Format = textureFormat;
        MipmapCount = mipChain ? TextureLayout.FullChainLength(width, height) : 1;
        long bytes = TextureLayout.StoredBytes(textureFormat, width, height, MipmapCount);
        Lua.LuaState.JudgeForScript(bytes, Sized(width, height));
        _pixels = new byte[bytes];
        if (!HasAlpha) FillAlpha();
    }

    public static Texture2D WhiteTexture => _white ??= Solid(Color.White, "White");
    public static Texture2D BlackTexture => _black ??= Solid(Color.Black, "Black");

    /// <summary>Fully transparent: what a picture without a texture shows when it should show nothing.</summary>
    public static Texture2D ClearTexture => _clear ??= Solid(new Color(0, 0, 0, 0), "Clear");

    public TextureFormat Format { get; private set; }
    public int MipmapCount { get; }

    public override int Width
    {
        get => _width;
        set => throw new NotSupportedException("Use Reinitialize to change the size of a Texture2D.");
    }

    public override int Height
    {
        get => _height;
        set => throw new NotSupportedException("Use Reinitialize to change the size of a Texture2D.");
    }

    public bool IsBlockCompressed => TextureLayout.IsBlockCompressed(Format);

    private bool HasAlpha => Format != TextureFormat.RGB24;

    /// <summary>Coordinates outside the picture are clamped to its edge.</summary>
    public Color GetPixel(int x, int y)
    {
        RequirePixels();
        var i = Index(Math.Clamp(x, 0, _width - 1), Math.Clamp(y, 0, _height - 1));
        return new Color(_pixels[i] / 255f, _pixels[i + 1] / 255f, _pixels[i + 2] / 255f, _pixels[i + 3] / 255f);
    }

    /// <summary>
    /// The colour at texture coordinates (u, v), (0, 0) the lower-left corner of the lower-left pixel, blended
    /// from the four nearest pixel centres; outside 0..1 the edge pixels repeat.
    /// </summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var x = u * _width - 0.5f;
        var y = v * _height - 0.5f;
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var bottom = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x0 + 1, y0), fx);
        var top = Color.LerpUnclamped(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), fx);
        return Color.LerpUnclamped(bottom, top, fy);
    }

    /// <summary>Writes outside the picture are ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        RequirePixels();
        if (x < 0 || y < 0 || x >= _width || y >= _height) return;
        Store(Index(x, y), color);
    }

    /// <summary>Row by row from the bottom-left.</summary>
    public Color[] GetPixels()
    {
        RequirePixels();
        Lua.LuaState.JudgeForScript((long)_width * _height * System.Runtime.CompilerServices.Unsafe.SizeOf<Color>(), $"the colours of {Sized(_width, _height)}");
        var result = new Color[_width * _height];
        for (var i = 0; i < result.Length; i++)
            result[i] = new Color(_pixels[i * 4] / 255f, _pixels[i * 4 + 1] / 255f, _pixels[i * 4 + 2] / 255f, _pixels[i * 4 + 3] / 255f);
        return result;
    }

    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        RequirePixels();
        if (colors.Length != _width * _height)
            throw new ArgumentException($"Texture '{Name}' has {_width * _height} pixels; {colors.Length} colours were given.");
        for (var i = 0; i < colors.Length; i++) Store(i * 4, colors[i]);
    }

    /// <summary>8-bit RGBA, rows from the bottom; for a block-compressed format the blocks of every level.</summary>
    public byte[] GetRawTextureData()
    {
        Lua.LuaState.JudgeForScript(_pixels.LongLength, $"the data of {Sized(_width, _height)}");
        return (byte[])_pixels.Clone();
    }

    public void LoadRawTextureData(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length != _pixels.Length)
            throw new ArgumentException($"Texture '{Name}' needs {_pixels.Length} bytes of {Format} data; {data.Length} were given.");
        Buffer.BlockCopy(data, 0, _pixels, 0, data.Length);
        if (!HasAlpha) FillAlpha();
    }

    /// <summary>
    /// Sends the pixels to the graphics device before the next draw that samples this texture; a texture made
    /// with a mip chain gets its smaller levels rebuilt there.
    /// </summary>
    public void Apply() => MarkChanged();

    public void Reinitialize(int width, int height)
    {
        CheckSize(width, height);
        long bytes = TextureLayout.StoredBytes(Format, width, height, MipmapCount);
        Lua.LuaState.Holding(this, bytes, _ => Sized(width, height));
        _width = width;
        _height = height;
        _pixels = new byte[bytes];
        if (!HasAlpha) FillAlpha();
        MarkChanged();
    }

    /// <summary>Baseline JPEG of the colour channels; quality 1 (smallest) to 100 (best).</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        RequirePixels();
        JudgeEncoding();
        return JpegCodec.Encode(new RgbaImage(_width, _height, FlipRows(_pixels, _width, _height)), quality);
    }

    public byte[] EncodeToPNG()
    {
        RequirePixels();
        JudgeEncoding();
        return PngCodec.Encode(new RgbaImage(_width, _height, FlipRows(_pixels, _width, _height)), HasAlpha);
    }

    /// <summary>
    /// Replaces size and pixels with a PNG or JPEG picture and applies it. On bad data the texture is left as
    /// it was and the reason is logged.
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        try
        {
            Decode(data);
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or NotSupportedException)
        {
            Debug.LogWarning($"[Texture2D] {Name}: {e.Message}{Environment.NewLine}{e.StackTrace}");
            return false;
        }
    }

    /// <summary>As <see cref="LoadImage"/>, for a caller that reports the failure itself.</summary>
    /// <exception cref="InvalidDataException">The data is no picture this texture can hold; the texture is as it was.</exception>
    /// <exception cref="NotSupportedException">The picture uses a form the decoders do not read.</exception>
    internal void Decode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        JudgePicture(data);
        RgbaImage image;
        try
        {
            image = JpegCodec.IsJpeg(data) ? JpegCodec.Decode(data) : PngCodec.Decode(data);
        }
        catch
        {
            // the charge moved to the size the header stated goes back to the pixels kept
            Lua.LuaState.Holding(this, _pixels.LongLength, static _ => "the pixels a texture kept");
            throw;
        }
        _width = image.Width;
        _height = image.Height;
        // A decoded picture is plain RGBA whatever the texture held before.
        if (IsBlockCompressed) Format = TextureFormat.RGBA32;
        _pixels = FlipRowsInPlace(image.Pixels, image.Width, image.Height);
        if (!HasAlpha) FillAlpha();
        MarkChanged();
    }

    // The pixels a picture's header says it has are judged before anything is decoded, for the script that holds
    // this texture or whose call decodes it. A header that does not read is the decoder's to refuse, in its words.
    private void JudgePicture(byte[] data)
    {
        int width, height;
        try
        {
            (width, height) = PictureHeader.Size(data);
        }
        catch (InvalidDataException)
        {
            return;
        }
        Lua.LuaState.Making(this, 4L * Math.Max(width, 0) * Math.Max(height, 0), _ => $"a picture of {width} x {height}");
    }

    // a decoded picture's pixels are its own: turning them over in place does not double the peak of a large one
    private static byte[] FlipRowsInPlace(byte[] rgba, int width, int height)
    {
        var stride = width * 4;
        var row = new byte[stride];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = rgba.AsSpan(top * stride, stride);
            var b = rgba.AsSpan(bottom * stride, stride);
            a.CopyTo(row);
            b.CopyTo(a);
            row.CopyTo(b);
        }
        return rgba;
    }

    /// <summary>
    /// Copies <paramref name="source"/> (pixels, y up) of the active render target, or the screen when none is
    /// active, into this texture at (destX, destY). Parts outside either picture are skipped.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        RequirePixels();
        var rect = new RectInt((int)source.X, (int)source.Y, (int)source.Width, (int)source.Height);
        Lua.LuaState.JudgeForScript(4L * Math.Max(rect.Width, 0) * Math.Max(rect.Height, 0), $"the pixels of a region of {rect.Width} x {rect.Height}");
        var region = Graphics.Backend.ReadPixels(RenderTexture.Active, rect);
        for (var y = 0; y < rect.Height; y++)
        for (var x = 0; x < rect.Width; x++)
        {
            int tx = destX + x, ty = destY + y;
            if (tx < 0 || ty < 0 || tx >= _width || ty >= _height) continue;
            var s = (y * rect.Width + x) * 4;
            var d = Index(tx, ty);
            _pixels[d] = region[s];
            _pixels[d + 1] = region[s + 1];
            _pixels[d + 2] = region[s + 2];
            _pixels[d + 3] = HasAlpha ? region[s + 3] : (byte)255;
        }
    }

    internal ReadOnlySpan<byte> PixelSpan => _pixels;

    /// <summary>
    /// The memory ledger's count of these pixels, given back when the texture is destroyed, or with the texture when
    /// it is collected (the account is collected with it).
    /// </summary>
    internal void HoldCharge(LedgerAccount charge)
    {
        _charge?.Dispose();
        _charge = charge;
    }

    // the pixels, counted against the heap of the scripts that hold the texture
    long Lua.IHoldsMemory.HeldBytes => _pixels.LongLength;

    private protected override void GiveBackHeld()
    {
        _charge?.Dispose();
        _charge = null;
    }

    /// <summary>The bytes of one stored level (see <see cref="TextureLayout"/>).</summary>
    internal Span<byte> LevelSpan(int mip) => _pixels.AsSpan(
        TextureLayout.LevelOffset(Format, _width, _height, mip), TextureLayout.LevelBytes(Format, _width, _height, mip));

    /// <summary>Takes over bottom-up RGBA pixels of this texture's size without copying.</summary>
    internal void AdoptPixels(byte[] bottomUpRgba)
    {
        if (bottomUpRgba.Length != _pixels.Length) throw new ArgumentException("Pixel buffer has the wrong size.");
        _pixels = bottomUpRgba;
        if (!HasAlpha) FillAlpha();
        MarkChanged();
    }

    internal static byte[] FlipRows(byte[] rgba, int width, int height)
    {
        var flipped = new byte[rgba.Length];
        var stride = width * 4;
        for (var y = 0; y < height; y++)
            Buffer.BlockCopy(rgba, y * stride, flipped, (height - 1 - y) * stride, stride);
        return flipped;
    }

    private static Texture2D Solid(Color color, string name)
    {
        var t = new Texture2D(4, 4) { Name = name };
        for (var y = 0; y < 4; y++) for (var x = 0; x < 4; x++) t.SetPixel(x, y, color);
        t.Apply();
        return t;
    }

    private int Index(int x, int y) => (y * _width + x) * 4;

    private void RequirePixels()
    {
        if (IsBlockCompressed)
            throw new InvalidOperationException($"Texture '{Name}' is block-compressed ({Format}): it has raw data, not pixels.");
    }

    private void Store(int i, Color c)
    {
        _pixels[i] = ToByte(c.R);
        _pixels[i + 1] = ToByte(c.G);
        _pixels[i + 2] = ToByte(c.B);
        _pixels[i + 3] = HasAlpha ? ToByte(c.A) : (byte)255;
    }

    private void FillAlpha()
    {
        if (IsBlockCompressed) return;
        for (var i = 3; i < _pixels.Length; i += 4) _pixels[i] = 255;
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    // the copy the encoders turn over
    private void JudgeEncoding() => Lua.LuaState.JudgeForScript(_pixels.LongLength, $"the encoding of {Sized(_width, _height)}");

    private static string Sized(int width, int height) => $"a texture of {width} x {height}";

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentException($"Texture size {width} x {height} is outside 1..{MaxSide}.");
    }
}
