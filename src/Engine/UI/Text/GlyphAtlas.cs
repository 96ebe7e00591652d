namespace Engine.UI;

/// <summary>
/// One texture that glyph bitmaps are packed into in shelves; it doubles in size when full (up to a limit, then
/// starts over empty). White pixels carry the coverage in alpha, rows from the bottom as textures keep them.
/// </summary>
internal sealed class GlyphAtlas
{
    private const int Gap = 1;
    private readonly int _maxSide;
    private byte[] _pixels;
    private int _shelfX = Gap, _shelfY = Gap, _shelfHeight;

    public GlyphAtlas(string name, int side = 256, int maxSide = 4096)
    {
        _maxSide = maxSide;
        Texture = new Texture2D(side, side) { Name = name, FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        _pixels = new byte[side * side * 4];
        Clean();
    }

    public Texture2D Texture { get; }

    public int Width => Texture.Width;

    public int Height => Texture.Height;

    /// <summary>Raised when the texture grew (false: places stay, texture coordinates change) or was emptied (true).</summary>
    public event Action<bool>? Rebuilt;

    /// <summary>How many times the atlas was emptied to make room.</summary>
    public int Resets { get; private set; }

    /// <summary>Whether pixels changed since the last upload.</summary>
    public bool Dirty { get; private set; }

    /// <summary>Whether a bitmap of this size can be placed at all.</summary>
    public bool Fits(int width, int height) => width + 2 * Gap <= _maxSide && height + 2 * Gap <= _maxSide;

    /// <summary>Reserves a place, growing the atlas or, at its largest, emptying it.</summary>
    public (int X, int Y) Place(int width, int height)
    {
        if (!Fits(width, height))
            throw new ArgumentException($"A {width}x{height} glyph does not fit a {_maxSide}-pixel atlas.");
        while (true)
        {
            if (_shelfX + width + Gap > Width)
            {
                _shelfX = Gap;
                _shelfY += _shelfHeight + Gap;
                _shelfHeight = 0;
            }
            if (_shelfY + height + Gap <= Height)
            {
                var place = (_shelfX, _shelfY);
                _shelfX += width + Gap;
                _shelfHeight = Math.Max(_shelfHeight, height);
                return place;
            }
            if (Width < _maxSide || Height < _maxSide) Grow();
            else Reset();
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
        Texture.LoadRawTextureData(_pixels);
        Texture.Apply();
        Dirty = false;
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
        Clean();
        var rows = old.Length / (oldWidth * 4);
        for (var row = 0; row < rows; row++)
            Buffer.BlockCopy(old, row * oldWidth * 4, _pixels, row * newWidth * 4, oldWidth * 4);
        Dirty = true;
        Rebuilt?.Invoke(false);
    }

    private void Reset()
    {
        Array.Clear(_pixels);
        Clean();
        _shelfX = Gap; _shelfY = Gap; _shelfHeight = 0;
        Resets++;
        Dirty = true;
        Rebuilt?.Invoke(true);
    }

    private void Clean()
    {
        for (var i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = 255; _pixels[i + 1] = 255; _pixels[i + 2] = 255;
        }
    }
}
