using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Events;
using Engine.EventSystems;
using Engine.Lua;
using Engine.UI;
using Game.lua;

/// <summary>
/// The text of chat lines, tips and dialogue: the toolkit's rich text plus clickable links and inline images,
/// a cut to a number of lines with an ellipsis, and line breaks moved so that no line starts with a closing mark.
/// It shows other players' words, so markup it cannot read stays text and inline graphics are capped.
/// </summary>
public partial class UIRichText : Text, IPointerClickHandler
{
    public const int MaxInlineGraphics = 64;
    public const float MaxInlineGraphicSize = 256f;
    private const string LinkPattern = @"<link url=([^>\n\s]+)>(.*?)</link>";
    private const int MaxMarkPasses = 11;
    private static readonly TimeSpan RegexTimeout = TimeSpan.FromMilliseconds(200);

    public static readonly Regex labelRegex = new(@"(<color=#[0-9a-fA-F]+>)|(</color>)|(<size=[0-9]+>)|(</size>)|(<b>)|(</b>)|(<i>)|(</i>)", RegexOptions.None, RegexTimeout);
    public static readonly Regex quadRegex = new("<quad.*?/>", RegexOptions.None, RegexTimeout);
    public static readonly Regex linkRegex = new(LinkPattern, RegexOptions.Singleline, RegexTimeout);

    public string markList = @"(\！|\？|\，|\。|\》|\）|\：|\“|\‘|\、|\；|\+|\-|\」|\］|\·|\…|\—)";
    public StringBuilder? textStr;
    public bool adjustMark;
    public string? altasName;
    public bool EnableClick;
    public bool customRaycast = true;
    public UIEvent<string> onClick = new();
    public UIEvent onEmptyClick = new();
    public bool autoFixHeight;
    public float animTimeInterval = 0.1f;
    public bool bComputerText;
    public float MaxLayoutWidth;
    public Vector3 adjustHeightExtents;
    public List<int> m_CharOffset = [];
    public List<int> m_CharOffset2 = [];
    private readonly List<IRichTextProcessor> m_Processors;
    private readonly LuaEventListenerManager m_LuaEventListenerMgr = new();
    private string m_FullText = "";
    private LayoutElement? m_LayOutElement;
    private bool bLayoutInited;
    private bool m_IsInited;
    private bool m_InMarkPass;
    private TextGenerator? textGenerator;

    public UIRichText() => m_Processors = [new HyperlinkProcessor(this), new ImageProcessor(this), new ImageAnimationProcessor(this)];

    public HyperlinkProcessor Links => (HyperlinkProcessor)m_Processors[0];

    public ImageProcessor Images => (ImageProcessor)m_Processors[1];

    public ImageAnimationProcessor Animations => (ImageAnimationProcessor)m_Processors[2];

    /// <summary>The text as last set, before any processing.</summary>
    public override string Value
    {
        get => m_FullText;
        set
        {
            value ??= "";
            if (value == m_FullText) return;
            OnTextChange(value);
            AdjustTextWidth();
        }
    }

    public string text { get => Value; set => Value = value; }

    /// <summary>The text the toolkit lays out: links reduced to their text, cut and broken as asked.</summary>
    public string ShownText => base.Value;

    /// <summary>Makes a player's words show as typed: no tag, link or image of theirs is read as markup.</summary>
    public static string Escape(string? words) => (words ?? "").Replace("<", "<\u200B", StringComparison.Ordinal);

    public void Init()
    {
        if (m_IsInited) return;
        m_IsInited = true;
        m_FullText = base.Value;
        InitLayOutElement();
    }

    public void SetComputerSizeText(string value)
    {
        bComputerText = true;
        Value = value;
    }

    public void SetOnLinkClick(ScriptFunction? function)
    {
        onClick.RemoveAllListeners();
        if (function != null) m_LuaEventListenerMgr.SetListener("OnLinkClick", function);
        onClick.AddListener(url => function?.Call(url));
    }

    public void SetOnEmptyClick(ScriptFunction? function)
    {
        onEmptyClick.RemoveAllListeners();
        if (function != null) m_LuaEventListenerMgr.SetListener("OnEmptyClick", function);
        onEmptyClick.AddListener(() => function?.Call());
    }

    public void SetOnLinkClick(Action<string> callback)
    {
        onClick.RemoveAllListeners();
        onClick.AddListener(callback);
    }

    public void SetOnEmptyClick(Action callback)
    {
        onEmptyClick.RemoveAllListeners();
        onEmptyClick.AddListener(callback);
    }

    public void DestroyLuaListeners() => m_LuaEventListenerMgr.Dispose();

    public void OnPointerClick(PointerEventData eventData)
    {
        foreach (var processor in m_Processors)
            if (processor.OnPointerClick(eventData)) return;
        onEmptyClick.Invoke();
    }

    public override bool Raycast(Vector2 screenPoint, Camera? eventCamera) =>
        customRaycast ? Links.Raycast(screenPoint, eventCamera) : base.Raycast(screenPoint, eventCamera);

    /// <summary>With <see cref="adjustMark"/>, moves line breaks away from closing marks before the rebuild.</summary>
    public override void SetVerticesDirty()
    {
        if (adjustMark && !m_InMarkPass)
        {
            m_InMarkPass = true;
            try
            {
                textStr = new StringBuilder(base.Value);
                for (var pass = 0; pass < MaxMarkPasses && AdjustMark() > 0; pass++) { }
                base.Value = textStr.ToString();
            }
            finally
            {
                m_InMarkPass = false;
            }
        }
        if (IsActiveAndEnabled || m_InMarkPass) base.SetVerticesDirty();
    }

    /// <summary>Glyphless characters before <paramref name="index"/> per the offset table; 0 outside it.</summary>
    internal int OffsetAt(List<int> offsets, int index) => index >= 0 && index < offsets.Count ? offsets[index] : 0;

    protected override void Awake()
    {
        base.Awake();
        Init();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        OnTextChange(m_FullText);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        m_LuaEventListenerMgr.Dispose();
    }

    protected override void OnPopulateMesh(VertexHelper vertices)
    {
        base.OnPopulateMesh(vertices);
        foreach (var processor in m_Processors) processor.OnPopulateMesh(vertices);
    }

    private void OnTextChange(string value)
    {
        m_FullText = value;
        var t = AdjustTextHeight(value) ?? value;
        t = LimitQuads(t);
        GenerateOffset(t);
        foreach (var processor in m_Processors) t = processor.OnTextChange(t);
        if (autoFixHeight) RectTransform.SizeDelta = new Vector2(RectTransform.SizeDelta.X, PreferredHeight);
        base.Value = t;
    }

    /// <summary>Keeps at most <see cref="MaxInlineGraphics"/> quads whose sizes read and stay under the cap; drops the rest.</summary>
    private static string LimitQuads(string value)
    {
        var kept = 0;
        return quadRegex.Replace(value, match =>
        {
            var image = ImageProcessor.s_ImageRegex.Match(match.Value);
            if (!image.Success) image = ImageAnimationProcessor.s_AnimRegex.Match(match.Value);
            var readable = image.Success && image.Length == match.Length
                && SizeReads(image.Groups[2].Value) && SizeReads(image.Groups[3].Value);
            return readable && kept++ < MaxInlineGraphics ? match.Value : "";
        });
    }

    private static bool SizeReads(string value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size >= 0f && size <= MaxInlineGraphicSize;

    private void InitLayOutElement()
    {
        if (bLayoutInited) return;
        bLayoutInited = true;
        m_LayOutElement = GetComponent<LayoutElement>();
    }

    private void AdjustTextWidth()
    {
        InitLayOutElement();
        if (MaxLayoutWidth > 0f && m_LayOutElement != null)
            m_LayOutElement.PreferredWidth = MathF.Min(m_LayOutElement.PreferredWidth, MaxLayoutWidth);
    }

    /// <summary>The text cut to the line count of <see cref="adjustHeightExtents"/>.z with "...", or none when it fits.</summary>
    private string? AdjustTextHeight(string value)
    {
        if (adjustMark || string.IsNullOrEmpty(value) || adjustHeightExtents.X < 1f || adjustHeightExtents.Z < 1f) return null;
        textGenerator ??= new TextGenerator();
        var settings = GetGenerationSettings(new Vector2(adjustHeightExtents.X, adjustHeightExtents.Y)) with { VerticalOverflow = VerticalWrapMode.Overflow };
        textGenerator.Populate(value + "...", settings);
        var max = (int)adjustHeightExtents.Z;
        if (textGenerator.LineCount <= max) return null;
        var cut = textGenerator.Lines[max].StartCharIdx;
        if (cut < 4 || value.Length <= cut + 1) return null;
        var s = value[..(cut - 3)];
        var open = s.LastIndexOf('<');
        if (open > s.LastIndexOf('>')) s = s[..open];
        return s + "...";
    }

    /// <summary>Per character of the link-free text, how many characters before it draw no glyph.</summary>
    private void GenerateOffset(string value)
    {
        var plain = linkRegex.Replace(value, "$2");
        m_CharOffset.Clear();
        m_CharOffset2.Clear();
        for (var i = 0; i < plain.Length; i++)
        {
            m_CharOffset.Add(0);
            m_CharOffset2.Add(0);
        }
        var inTag = false;
        for (var i = 0; i < plain.Length; i++)
        {
            var c = plain[i];
            if (c == '<') inTag = true;
            else if (c == '>') inTag = false;
            else if (!inTag && DrawsNoGlyph(c))
            {
                if (i + 1 < plain.Length) m_CharOffset[i + 1] = 1;
                m_CharOffset2[i] = 1;
            }
        }
        foreach (Match match in labelRegex.Matches(plain)) MarkGlyphless(match.Index, match.Length);
        foreach (Match match in quadRegex.Matches(plain)) MarkGlyphless(match.Index, match.Length - 1);
        for (var i = 1; i < plain.Length; i++)
        {
            m_CharOffset[i] += m_CharOffset[i - 1];
            m_CharOffset2[i] += m_CharOffset2[i - 1];
        }
    }

    /// <summary>Spaces, line breaks and the mark <see cref="Escape"/> inserts take no glyph in the toolkit's mesh.</summary>
    private static bool DrawsNoGlyph(char c) => c is ' ' or '\u3000' or '\t' or '\u00A0' or '\n' or '\u200B';

    private void MarkGlyphless(int p, int n)
    {
        if (p + n < m_CharOffset.Count) m_CharOffset[p + n] = n;
        m_CharOffset2[p] = n;
    }

    private int AdjustMark()
    {
        var rectSize = RectTransform.Rect.Size;
        Vector2 area;
        if (adjustHeightExtents.X > 10f && adjustHeightExtents.Z > 10f) area = new Vector2(adjustHeightExtents.X, adjustHeightExtents.Z);
        else if (rectSize.X > 10f && rectSize.Y > 10f) area = rectSize;
        else return -1;
        var current = textStr!.ToString();
        var generator = CachedTextGenerator;
        generator.Populate(current, GetGenerationSettings(area));
        var lines = generator.Lines;
        var marks = new Regex(markList, RegexOptions.None, RegexTimeout);
        var pos = -1;
        var i = 1;
        for (; i < lines.Count; i++)
        {
            var first = lines[i].StartCharIdx;
            if (first >= current.Length) break;
            if (!marks.IsMatch(current[first].ToString())) continue;
            var previous = current[lines[i - 1].StartCharIdx..first];
            var tail = Regex.Match(previous, ".(</color>|<color=#\\w{6}>|" + markList + ")+$", RegexOptions.None, RegexTimeout);
            pos = tail.Success ? first - tail.Length : first - 1;
            if (pos > 0) break;
        }
        if (pos > 0) textStr.Insert(pos, '\n');
        return i + 1 >= lines.Count ? -1 : pos;
    }
}
