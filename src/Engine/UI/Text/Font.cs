using System.Numerics;

namespace Engine.UI;

/// <summary>A glyph placed in its font's atlas: advance and box relative to the pen on the baseline (y up), in pixels.</summary>
public readonly record struct FontGlyph(float Advance, float MinX, float MaxX, float MinY, float MaxY, Vector2 UvMin, Vector2 UvMax)
{
    public bool HasPicture => MaxX > MinX && MaxY > MinY;

    /// <summary>The atlas band the picture lies in, as a band mask; 0 without a picture.</summary>
    public byte Bands { get; init; }
}

/// <summary>
/// A TrueType font with faces to fall back on for code points it lacks (Latin first, then CJK, say). Glyphs are
/// drawn the first time a size asks for them and packed into one atlas that grows on demand and, at its largest,
/// makes room by dropping the glyphs least recently drawn (see <see cref="GlyphAtlas"/>).
/// </summary>
public sealed class Font : Object, IGlyphSource
{
    /// <summary>Sizes up to this are drawn as asked; larger ones at the nearest of steps an eighth of an octave
    /// apart, scaled the few percent to the size asked: a title looks the same, a text cannot ask for every size.</summary>
    public const int ExactSizes = 48;

    /// <summary>The largest size glyphs are drawn at; larger text scales them up.</summary>
    public const int MaxRasterSize = 256;

    /// <summary>Where the default font is looked for: a Latin face, then faces that cover CJK.</summary>
    public static readonly IReadOnlyList<string> DefaultFacePaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    ];

    private static Font? _default;
    private static bool _defaultMadeHere; // the getter made it: replaced, it is destroyed and its faces freed
    private readonly IReadOnlyList<IGlyphRasterizer> _faces;
    private LedgerAccount? _loadedFaces; // faces this font loaded itself, charged to the ledger and freed with it
    private readonly Dictionary<GlyphKey, Entry> _glyphs = [];
    private readonly List<GlyphKey> _dropped = [];
    private readonly GlyphAtlas _atlas;
    private int _roomVersion; // counts the times room was made (glyphs moved or dropped), so a glyph that found none tries again only then
    private byte _drawn;
    private bool _fullLogged;
    private bool _waiting; // some glyph found no room

    public Font(string name, IReadOnlyList<IGlyphRasterizer> faces, int atlasSide = 256, int atlasMaxSide = 4096)
    {
        if (faces.Count == 0) throw new ArgumentException("A font needs at least one face.", nameof(faces));
        Name = name;
        _faces = faces;
        _atlas = new GlyphAtlas(name, atlasSide, atlasMaxSide);
        _atlas.Grown += () =>
        {
            RoomMade();
            TextureRebuilt?.Invoke(this);
        };
        _atlas.Emptied += bands =>
        {
            _dropped.Clear();
            foreach (var (key, entry) in _glyphs)
                if ((entry.Bands & bands) != 0) _dropped.Add(key);
            foreach (var key in _dropped) _glyphs.Remove(key);
            RoomMade();
            GlyphsDropped?.Invoke(this, bands);
        };
    }

    /// <summary>
    /// The font texts use when none is set: the default faces found on this machine. Without its first face, the
    /// Latin one, where the faces left draw no Latin letter, or without any, it is still made (texts draw the
    /// letters the faces left have, or none) and <see cref="DefaultFacesMissing"/> tells the player once; the log
    /// names each file left out.
    /// </summary>
    public static Font Default
    {
        get
        {
            if (_default != null) return _default;
            _defaultMadeHere = true;
            var faces = LoadFaces("Default", DefaultFacePaths.Where(File.Exists).ToArray(), out _);
            if (faces.Count == 0)
            {
                Debug.LogError("[Font] No font file of 'Default' can be used: text is drawn without letters.");
                DefaultFacesMissing?.Invoke(NoTextFaceNotice);
                return _default = new Font("Default", [NoGlyphs.Instance]);
            }
            _default = Loaded("Default", faces);
            // a fallback face may draw Latin letters too: only text that loses them is told, as is a face in the Latin
            // face's place that draws them blank
            if (faces.Select(f => f.Face.Rasterize('A', 16)).FirstOrDefault(g => g != null) is not { Width: > 0 })
            {
                Debug.LogWarning(faces[0].Path == DefaultFacePaths[0]
                    ? $"[Font] The text face \"{DefaultFacePaths[0]}\" draws no Latin letter: Latin letters are not drawn."
                    : $"[Font] The text face \"{DefaultFacePaths[0]}\" is missing or left out of 'Default': Latin letters are not drawn.");
                DefaultFacesMissing?.Invoke(LatinFaceNotice);
            }
            return _default;
        }
        set
        {
            if (_defaultMadeHere && _default != null && !ReferenceEquals(_default, value)) DestroyImmediate(_default);
            _defaultMadeHere = false;
            _default = value;
        }
    }

    /// <summary>What the player is told when the default font has no face at all.</summary>
    public const string NoTextFaceNotice = "No text face can be used: text shows no letters (reinstall fonts-dejavu-core and fonts-droid-fallback).";

    /// <summary>What the player is told when the default font lacks its Latin face; the last sentence is in the
    /// script the faces left draw, so the notice shows.</summary>
    public const string LatinFaceNotice = "The text face is missing: Latin letters are not shown (reinstall fonts-dejavu-core). 缺少文字字体：拉丁字母无法显示。";

    /// <summary>Raised once, as the default font is made without Latin letters or without any face, with the notice
    /// for the player.</summary>
    public static event Action<string>? DefaultFacesMissing;

    /// <summary>
    /// A font of the faces the files hold, in their order. A file that cannot be read or is no whole face is
    /// refused with one error naming it, and the font goes on with the others: text still shows, in the faces left.
    /// </summary>
    /// <exception cref="FileNotFoundException">No file was given.</exception>
    /// <exception cref="InvalidDataException">No file holds a face that can be used (the first file's failure).</exception>
    public static Font FromFiles(string name, IReadOnlyList<string> paths)
    {
        if (paths.Count == 0) throw new FileNotFoundException($"No font file for '{name}'; install fonts-dejavu-core and fonts-droid-fallback.");
        var faces = LoadFaces(name, paths, out var first);
        if (faces.Count == 0) throw new InvalidDataException($"No font file of '{name}' can be used.", first);
        return Loaded(name, faces);
    }

    // a font of faces loaded for it: what the font library holds of them is charged to the ledger, and they are
    // freed when it is destroyed
    private static Font Loaded(string name, List<(string Path, SkiaGlyphRasterizer Face)> faces)
    {
        var font = new Font(name, faces.Select(f => (IGlyphRasterizer)f.Face).ToArray()) { _loadedFaces = MemoryLedger.Shared.Open($"the faces of font '{name}'", LedgerKind.Own) };
        font._loadedFaces.Charge(faces.Sum(f => f.Face.HeldBytes));
        return font;
    }

    private protected override void GiveBackHeld()
    {
        if (_loadedFaces == null) return;
        foreach (var face in _faces) (face as IDisposable)?.Dispose();
        _loadedFaces.Dispose();
        _loadedFaces = null;
    }

    // The faces of the files that can be used, each other file named in an error line; the first failure besides.
    private static List<(string Path, SkiaGlyphRasterizer Face)> LoadFaces(string name, IReadOnlyList<string> paths, out Exception? first)
    {
        var faces = new List<(string, SkiaGlyphRasterizer)>(paths.Count);
        first = null;
        foreach (var path in paths)
        {
            try
            {
                faces.Add((path, SkiaGlyphRasterizer.FromFile(path)));
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                first ??= e;
                Debug.LogError($"[Font] The font file \"{path}\" cannot be used and is left out of '{name}': {e.Message}{Environment.NewLine}{e.StackTrace}");
            }
        }
        return faces;
    }

    /// <summary>Raised when the atlas grew: every text must build its mesh again.</summary>
    public static event Action<Font>? TextureRebuilt;

    /// <summary>Raised when the glyphs of atlas bands were dropped to make room: texts that use them (none on
    /// screen) must build their meshes again, and texts that found no room may now find some.</summary>
    public static event Action<Font, byte>? GlyphsDropped;

    public override string Name { get; set; }

    public Texture2D Texture => _atlas.Texture;

    /// <summary>The atlas area one text may take: an eighth, so that a screen of other players' lines still
    /// leaves room for the rest of the interface.</summary>
    public long TextAreaBudget => _atlas.MaxArea / GlyphAtlas.BandCount;

    /// <summary>Distance from the top of a line to the baseline at a pixel size.</summary>
    public float Ascent(int size) => size * _faces[0].AscentRatio;

    public bool HasCharacter(int codepoint) => !IsDestroyed && _faces.Any(f => f.Rasterize(codepoint, 16) != null);

    /// <summary>The size a glyph asked for at <paramref name="size"/> pixels is drawn at.</summary>
    public int RasterSize(int size)
    {
        if (size <= ExactSizes) return Math.Max(1, size);
        var steps = Math.Round(8 * Math.Log2(size / (double)ExactSizes));
        return Math.Min(MaxRasterSize, (int)Math.Round(ExactSizes * Math.Pow(2, steps / 8)));
    }

    /// <summary>Makes sure the glyphs are in the atlas; false when some found no room (they draw nothing).</summary>
    public bool RequestCharacters(IEnumerable<(int Codepoint, int Size, bool Bold)> wanted)
    {
        var all = true;
        foreach (var key in wanted) all &= !Lookup(key).Unplaced;
        return all;
    }

    /// <summary>Makes sure the glyphs are in the atlas and gives each (as <see cref="GetGlyph"/> does); false when
    /// some found no room (they draw nothing).</summary>
    public bool GetGlyphs(ReadOnlySpan<(int Codepoint, int Size, bool Bold)> wanted, Span<FontGlyph> glyphs)
    {
        var all = true;
        for (var i = 0; i < wanted.Length; i++)
        {
            var e = Lookup(wanted[i]);
            all &= !e.Unplaced;
            glyphs[i] = ToGlyph(e);
        }
        return all;
    }

    /// <summary>The glyph at a size, drawn now when new; a code point no face has gets an empty glyph.</summary>
    public FontGlyph GetGlyph(int codepoint, int size, bool bold) => ToGlyph(Lookup((codepoint, size, bold)));

    private FontGlyph ToGlyph(Entry e)
    {
        var scale = new Vector2(1f / _atlas.Width, 1f / _atlas.Height);
        return new FontGlyph(e.Advance, e.MinX, e.MinX + e.Width, e.Top - e.Height, e.Top,
            new Vector2(e.X, e.Y) * scale, new Vector2(e.X + e.Width, e.Y + e.Height) * scale) { Bands = e.Bands };
    }

    public int GlyphVersion => _roomVersion;

    public void KeepBands(byte bands) => _atlas.Use(bands);

    /// <summary>Texts drew glyphs of these bands in this frame.</summary>
    public void MarkDrawn(byte bands) => _drawn |= bands;

    /// <summary>The frame's drawing is done: what it drew and laid out keeps its place through the next frame.
    /// When glyphs waited for room and some stopped being drawn, their texts are told to try again.</summary>
    public void EndFrame()
    {
        var released = _atlas.EndFrame(_drawn);
        _drawn = 0;
        if (released == 0 || !_waiting) return;
        _waiting = false;
        RoomMade();
        GlyphsDropped?.Invoke(this, 0);
    }

    /// <summary>Sends new glyphs to the graphics device.</summary>
    public void Upload() => _atlas.Upload();

    private void RoomMade()
    {
        _roomVersion++;
        _fullLogged = false;
    }

    private Entry Lookup((int Codepoint, int Size, bool Bold) wanted)
    {
        var key = new GlyphKey(wanted.Codepoint, wanted.Size, wanted.Bold);
        if (_glyphs.TryGetValue(key, out var found) && (!found.Unplaced || found.TriedAt == _roomVersion))
        {
            _atlas.Use(found.Bands);
            return found;
        }
        var (codepoint, size, bold) = wanted;
        RasterizedGlyph? drawn = null;
        IGlyphRasterizer? face = null;
        // a destroyed font's faces are freed: a text still holding it draws nothing rather than read them
        foreach (var f in IsDestroyed ? [] : _faces)
        {
            drawn = f.Rasterize(codepoint, size);
            if (drawn != null) { face = f; break; }
        }
        Entry entry;
        if (drawn is not { } glyph || face == null || codepoint == ' ' || glyph.Width == 0 || glyph.Height == 0 || !_atlas.Fits(glyph.Width + (bold ? Math.Max(1, size / 24) : 0), glyph.Height))
        {
            // A glyph larger than the atlas can hold keeps its advance and draws nothing.
            entry = new Entry(drawn?.Advance ?? 0f, 0, 0, 0, 0, 0, 0, 0);
        }
        else
        {
            var coverage = glyph.Coverage;
            var width = glyph.Width;
            var advance = glyph.Advance;
            if (bold)
            {
                var extra = Math.Max(1, size / 24);
                coverage = Embolden(coverage, width, glyph.Height, extra);
                width += extra;
                advance += extra;
            }
            var top = size * face.AscentRatio - glyph.OffsetY;
            if (_atlas.Place(width, glyph.Height) is { } place)
            {
                _atlas.Write(place.X, place.Y, width, glyph.Height, coverage);
                entry = new Entry(advance, glyph.OffsetX, top, width, glyph.Height, place.X, place.Y, GlyphAtlas.BandBit(place.Band));
            }
            else
            {
                // Every band holds glyphs on screen: this one keeps its room in the line and draws nothing
                // until room is made.
                entry = new Entry(advance, glyph.OffsetX, top, 0, 0, 0, 0, 0) { Unplaced = true, TriedAt = _roomVersion };
                _waiting = true;
                if (!_fullLogged)
                    Debug.LogWarning($"[Font] The glyph atlas of '{Name}' is full of glyphs on screen: new glyphs draw nothing until text on screen changes.");
                _fullLogged = true;
            }
        }
        _glyphs[key] = entry;
        return entry;
    }

    private static byte[] Embolden(byte[] coverage, int width, int height, int extra)
    {
        var wide = width + extra;
        var result = new byte[wide * height];
        for (var r = 0; r < height; r++)
        {
            for (var c = 0; c < wide; c++)
            {
                var best = 0;
                for (var k = 0; k <= extra; k++)
                {
                    var sc = c - k;
                    if (sc >= 0 && sc < width) best = Math.Max(best, coverage[r * width + sc]);
                }
                result[r * wide + c] = (byte)best;
            }
        }
        return result;
    }

    /// <summary>A glyph's key with a cheap hash: glyphs are looked up for every character of every text laid out.</summary>
    private readonly record struct GlyphKey(int Codepoint, int Size, bool Bold)
    {
        public override int GetHashCode() => (Codepoint * 397) ^ (Size << 1) ^ (Bold ? 1 : 0);
    }

    private readonly record struct Entry(float Advance, float MinX, float Top, int Width, int Height, int X, int Y, byte Bands)
    {
        public bool Unplaced { get; init; }
        public int TriedAt { get; init; }
    }

    /// <summary>The face of a font made without any: it has no glyph, so texts keep their place and draw nothing.</summary>
    private sealed class NoGlyphs : IGlyphRasterizer
    {
        public static readonly NoGlyphs Instance = new();

        public string Name => "none";

        public float AscentRatio => 0.8f;

        public RasterizedGlyph? Rasterize(int codepoint, int pixelSize) => null;
    }
}
