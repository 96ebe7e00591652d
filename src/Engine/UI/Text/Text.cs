using System.Numerics;

namespace Engine.UI;

/// <summary>A text graphic: lays out its string with the font's glyph atlas and reports its preferred size to layouts.</summary>
public class Text : Graphic, ILayoutElement
{
    [SerializeField] private string _text = string.Empty;
    [SerializeField] private Font? _font;
    [SerializeField] private int _fontSize = 14;
    [SerializeField] private FontStyle _fontStyle;
    [SerializeField] private float _lineSpacing = 1f;
    [SerializeField] private bool _supportRichText = true;
    [SerializeField] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField] private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private readonly TextGenerator _generator = new();
    private readonly TextGenerator _measure = new();
    private bool _subscribed;
    private string? _cappedLogged; // the value whose cap was logged: once per value, not per rebuild

    public virtual string Value
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (_text == value) return;
            _text = value;
            SetAllDirty();
        }
    }

    public Font Font { get => _font ??= Font.Default; set { _font = value; SetAllDirty(); } }

    public int FontSize { get => _fontSize; set { _fontSize = Math.Max(1, value); SetAllDirty(); } }

    public FontStyle FontStyle { get => _fontStyle; set { _fontStyle = value; SetAllDirty(); } }

    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetAllDirty(); } }

    public bool SupportRichText { get => _supportRichText; set { _supportRichText = value; SetAllDirty(); } }

    public TextAnchor Alignment { get => _alignment; set { _alignment = value; SetVerticesDirty(); } }

    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set { _horizontalOverflow = value; SetAllDirty(); } }

    public VerticalWrapMode VerticalOverflow { get => _verticalOverflow; set { _verticalOverflow = value; SetAllDirty(); } }

    public override Texture MainTexture => Font.Texture;

    /// <summary>The generator of the last mesh build: lines, characters and vertices.</summary>
    public TextGenerator CachedTextGenerator => _generator;

    public virtual float MinWidth => 0f;
    public virtual float PreferredWidth => _measure.GetPreferredWidth(_text, GetGenerationSettings(Vector2.Zero));
    public virtual float FlexibleWidth => -1f;
    public virtual float MinHeight => 0f;
    public virtual float PreferredHeight => _measure.GetPreferredHeight(_text, GetGenerationSettings(new Vector2(RectTransform.Rect.Width, 0f)));
    public virtual float FlexibleHeight => -1f;
    public virtual int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal() { }

    public virtual void CalculateLayoutInputVertical() { }

    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new(
        Font, _fontSize, extents, RectTransform.Pivot, Color, _fontStyle, _lineSpacing, _supportRichText,
        _alignment, _horizontalOverflow, _verticalOverflow, Canvas?.RootCanvas.ScaleFactor ?? 1f);

    /// <summary>The font atlas bands the mesh draws from: the canvas keeps them while the text is drawn.</summary>
    internal byte AtlasBands => _generator.AtlasBands;

    protected override void OnPopulateMesh(VertexHelper vertices)
    {
        Populate();
        vertices.AddQuadStream(_generator.Quads);
    }

    private protected override bool TryGetOwnQuads(out QuadRun quads)
    {
        quads = default;
        if (!PopulatesAs(typeof(Text))) return false;
        Populate();
        quads = _generator.Quads;
        return true;
    }

    /// <summary>Lays the current text out now, as drawing and measuring it would, without building the mesh: a row made
    /// ahead of play, laid out once with a line as long as it shows, keeps the storage for its first line in play,
    /// and listens to its font already when it is first enabled.</summary>
    public void LayOutAhead()
    {
        Subscribe();
        Populate();
        _ = PreferredHeight;
        SetVerticesDirty();
    }

    private void Populate()
    {
        _generator.Populate(_text, GetGenerationSettings(RectTransform.Rect.Size));
        if (!_generator.Capped || ReferenceEquals(_cappedLogged, _text)) return;
        _cappedLogged = _text;
        Debug.LogWarning($"[Text] '{Name}' asks for more than one text may have of the font's atlas ({TextGenerator.MaxSizesPerText} sizes, " +
            $"{TextGenerator.MaxGlyphsPerText} glyphs, {TextGenerator.MaxOtherSizeGlyphsPerText} of them at other sizes, {Font.TextAreaBudget} pixels): further sizes draw at the nearest one, further glyphs as U+{TextGenerator.FallbackCodepoint:X4}.");
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Subscribe();
    }

    // Subscribed once for the text's life, not at each enable: every text listens to these static events, and rows
    // that lists switch on and off as they scroll would copy the events' long listener lists at every switch.
    private void Subscribe()
    {
        if (_subscribed) return;
        Font.TextureRebuilt += OnFontRebuilt;
        Font.GlyphsDropped += OnGlyphsDropped;
        _subscribed = true;
    }

    // a text laid out ahead listens before it ever wakes, and one that never woke is destroyed without OnDestroy
    protected internal override void OnDestroyed()
    {
        base.OnDestroyed();
        if (!_subscribed) return;
        Font.TextureRebuilt -= OnFontRebuilt;
        Font.GlyphsDropped -= OnGlyphsDropped;
        _subscribed = false;
    }

    // a disabled text builds again when enabled
    private void OnFontRebuilt(Font font)
    {
        if (font == _font && IsActiveAndEnabled) SetVerticesDirty();
    }

    // Bands are dropped only when nothing drawn uses them: a text hit here is off screen, or waits for room.
    private void OnGlyphsDropped(Font font, byte bands)
    {
        if (font == _font && IsActiveAndEnabled && ((_generator.AtlasBands & bands) != 0 || _generator.Unplaced)) SetVerticesDirty();
    }
}
