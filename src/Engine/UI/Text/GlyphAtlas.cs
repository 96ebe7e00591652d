namespace Engine.UI;

/// <summary>
/// One texture that glyph bitmaps are packed into in shelves. It doubles in size when full, up to a limit; at its
/// largest it makes room by emptying one band (an eighth of the largest texture's rows) at a time, the one drawn
/// least recently, and never one that texts drawn in the last frame or laid out in this one still use: text
/// from outside can then fill at most what is free, and what is on screen keeps its glyphs. White pixels carry the
/// coverage in alpha, rows from the bottom as textures keep them.
/// </summary>
internal sealed class GlyphAtlas
{
    public const int BandCount = 8;
    private const int Gap = 1;
    private readonly int _maxSide;
    private readonly Band[] _bands = new Band[BandCount];
    private byte[] _pixels;
    private long _frame = 1;
    private byte _used; // bands laid out from in this frame
    private byte _kept; // bands drawn or laid out from in the last frame

    private struct Band
    {
        public int ShelfX, ShelfY, ShelfHeight;
        public long LastUse;
        public bool Holds;
    }

    public GlyphAtlas(string name, int side = 256, int maxSide = 4096)
    {
        if (side < 1 || maxSide < side) throw new ArgumentOutOfRangeException(nameof(side), $"An atlas of {side} pixels cannot grow to {maxSide}.");
        _maxSide = maxSide;
        BandHeight = Math.Max(1, maxSide / BandCount);
        Texture = new Texture2D(side, side) { Name = name, FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        _pixels = new byte[side * side * 4];
        Clean(0, _pixels.Length);
        // The texture holds the atlas's own pixels: an upload of new glyphs copies nothing.
        Texture.AdoptPixels(_pixels);
        for (var b = 0; b < BandCount; b++) Rewind(b);
    }

    public Texture2D Texture { get; }

    public int Width => Texture.Width;

    public int Height => Texture.Height;

    /// <summary>The rows of one band: glyphs of one band never reach into the next.</summary>
    public int BandHeight { get; }

    /// <summary>The area the atlas can hold at its largest.</summary>
    public long MaxArea => (long)_maxSide * _maxSide;

    /// <summary>Raised when the texture grew: places stay, texture coordinates change.</summary>
    public event Action? Grown;

    /// <summary>Raised when bands were emptied to make room: the glyphs placed in them are gone.</summary>
    public event Action<byte>? Emptied;

    /// <summary>Whether pixels changed since the last upload.</summary>
    public bool Dirty { get; private set; }

    /// <summary>Whether a bitmap of this size can be placed at all.</summary>
    public bool Fits(int width, int height) => width + 2 * Gap <= _maxSide && height + 2 * Gap <= BandHeight;

    /// <summary>The band's bit in a band mask.</summary>
    public static byte BandBit(int band) => (byte)(1 << band);

    /// <summary>Marks bands as used now: they stay while this frame lasts and through the next.</summary>
    public void Use(byte bands) => _used |= bands;

    /// <summary>A frame ended: what it drew or laid out stays through the next frame. Returns the bands that
    /// holding glyphs no longer stay: room that can be made now.</summary>
    public byte EndFrame(byte drawn)
    {
        var used = (byte)(_used | drawn);
        for (var b = 0; b < BandCount; b++)
            if ((used & (1 << b)) != 0) _bands[b].LastUse = _frame;
        var released = (byte)(_kept & ~used);
        _kept = used;
        _used = 0;
        _frame++;
        return released;
    }

    /// <summary>Reserves a place: in a band with room, else in a grown texture, else in the band emptied for it;
    /// null when every band is in use.</summary>
    public (int X, int Y, int Band)? Place(int width, int height)
    {
        if (!Fits(width, height))
            throw new ArgumentException($"A {width}x{height} glyph does not fit a {_maxSide}-pixel atlas.");
        while (true)
        {
            // Room left in bands that stay, then empty bands; a band nothing uses any more is emptied whole when
            // room runs out rather than topped up, which would keep its stale glyphs alive with the new ones.
            var live = (byte)(_used | _kept);
            for (var b = 0; b < BandCount; b++)
                if ((!_bands[b].Holds || (live & (1 << b)) != 0) && TryPlace(b, width, height) is { } place) return place;
            if (Width < _maxSide || Height < _maxSide)
            {
                Grow();
                continue;
            }
            var oldest = -1;
            for (var b = 0; b < BandCount; b++)
                if (_bands[b].Holds && ((_used | _kept) & (1 << b)) == 0 && (oldest < 0 || _bands[b].LastUse < _bands[oldest].LastUse)) oldest = b;
            if (oldest < 0) return null;
            Empty(oldest);
        }
    }

    /// <summary>Copies a coverage bitmap (rows from the top) to a reserved place.</summary>
    public void Write(int x, int y, int width, int height, byte[] coverage)
    {
        for (var r = 0; r < height; r++)
        {
            var row = y + height - 1 - r;
            for (var c = 0; c < width; c++)
                _pixels[((row * Width) + x + c) * 4 + 3] = coverage[r * width + c];
        }
        Dirty = true;
    }

    public void Upload()
    {
        if (!Dirty) return;
        Texture.Apply();
        Dirty = false;
    }

    private (int X, int Y, int Band)? TryPlace(int b, int width, int height)
    {
        ref var band = ref _bands[b];
        var end = Math.Min((b + 1) * BandHeight, Height);
        if (band.ShelfY >= end) return null;
        int x = band.ShelfX, y = band.ShelfY, shelf = band.ShelfHeight;
        if (x + width + Gap > Width)
        {
            x = Gap;
            y += shelf + Gap;
            shelf = 0;
        }
        if (y + height + Gap > end) return null;
        band.ShelfX = x + width + Gap;
        band.ShelfY = y;
        band.ShelfHeight = Math.Max(shelf, height);
        band.Holds = true;
        _used |= BandBit(b);
        return (x, y, b);
    }

    private void Rewind(int b)
    {
        _bands[b] = new Band { ShelfX = Gap, ShelfY = b * BandHeight + Gap };
    }

    private void Empty(int b)
    {
        var from = b * BandHeight;
        var to = Math.Min((b + 1) * BandHeight, Height);
        Clean(from * Width * 4, to * Width * 4);
        Rewind(b);
        Dirty = true;
        Emptied?.Invoke(BandBit(b));
    }

    private void Grow()
    {
        var oldWidth = Width;
        var old = _pixels;
        // Doubling the height keeps every shelf where it was; the width grows once the height has caught up.
        var newWidth = Height > Width ? Width * 2 : Width;
        var newHeight = Height > Width ? Height : Height * 2;
        if (newWidth > _maxSide) { newWidth = Width; newHeight = Math.Min(_maxSide, Height * 2); }
        if (newHeight > _maxSide) { newHeight = Height; newWidth = Math.Min(_maxSide, Width * 2); }
        Texture.Reinitialize(newWidth, newHeight);
        _pixels = new byte[newWidth * newHeight * 4];
        Clean(0, _pixels.Length);
        var rows = old.Length / (oldWidth * 4);
        for (var row = 0; row < rows; row++)
            Buffer.BlockCopy(old, row * oldWidth * 4, _pixels, row * newWidth * 4, oldWidth * 4);
        Texture.AdoptPixels(_pixels);
        Dirty = true;
        Grown?.Invoke();
    }

    private void Clean(int from, int to)
    {
        for (var i = from; i < to; i += 4)
        {
            _pixels[i] = 255; _pixels[i + 1] = 255; _pixels[i + 2] = 255; _pixels[i + 3] = 0;
        }
    }
}
