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
    public const int MaxInlineGraphics = RichTextMarkup.MaxInlineGraphics;
    public const float MaxInlineGraphicSize = RichTextMarkup.MaxInlineGraphicSize;
    private const int MaxMarkPasses = 11;
    private static readonly TimeSpan RegexTimeout = TimeSpan.FromMilliseconds(200);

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
    /// <summary>Measuring mode: the text is laid out for its size only; it places no inline graphics and draws nothing.</summary>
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
    private RichTextMarkup m_Markup = RichTextMarkup.Read("");
    // the bold and italic the markup was read with
    private FontStyle m_MarkupStyle;
    private Regex? m_Marks;
    private string? m_MarksSource;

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
    public static string Escape(string? words)
    {
        words ??= "";
        // a long text is judged at what it becomes for the script that asks: each "<" takes two characters
        if (words.Length > ServerText.JudgedFromChars)
        {
            long length = words.Length + (long)words.AsSpan().Count('<');
            Engine.Lua.LuaState.JudgeForScript(2 * length, $"an escaped text of {length} characters");
        }
        return words.Replace("<", "<\u200B", StringComparison.Ordinal);
    }

    /// <summary>
    /// A server's text (another player's words, a refusal's reason) for a label: shown as typed, its controls as the
    /// log shows them so it keeps to one line, cut after <paramref name="maxChars"/> characters.
    /// </summary>
    public static string EscapeServerText(string? text, int maxChars) => Escape(ServerText.ForLog(text, maxChars));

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

    // nil clears: the listeners go and the function kept before is released, not held until the widget goes
    public void SetOnLinkClick(ScriptFunction? function)
    {
        onClick.RemoveAllListeners();
        m_LuaEventListenerMgr.RemoveAllListeners("OnLinkClick");
        if (function == null) return;
        m_LuaEventListenerMgr.SetListener("OnLinkClick", function);
        onClick.AddListener(url => function.Call(url));
    }

    public void SetOnEmptyClick(ScriptFunction? function)
    {
        onEmptyClick.RemoveAllListeners();
        m_LuaEventListenerMgr.RemoveAllListeners("OnEmptyClick");
        if (function == null) return;
        m_LuaEventListenerMgr.SetListener("OnEmptyClick", function);
        onEmptyClick.AddListener(() => function.Call());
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
            catch (Exception e)
            {
                // A mark list that does not read keeps the line breaks where the layout put them.
                Debug.LogError($"[UIRichText] '{GameObject.Name}' could not move its line breaks with the marks '{markList}': {e}");
            }
            finally
            {
                m_InMarkPass = false;
            }
        }
        if (IsActiveAndEnabled || m_InMarkPass) base.SetVerticesDirty();
    }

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

    // A measuring text is there for its size: it draws nothing, so it asks no glyph pictures of the atlas beyond
    // those its measure lays out, and markup in what it measures cannot show where it stands.
    protected override void OnPopulateMesh(VertexHelper vertices)
    {
        if (bComputerText) return;
        base.OnPopulateMesh(vertices);
        foreach (var processor in m_Processors) processor.OnPopulateMesh(vertices);
    }

    /// <summary>The markup of the text being shown; read again only for a text other than the current one.</summary>
    internal RichTextMarkup MarkupOf(string text) =>
        text == m_Markup.Source || text == m_Markup.Shown ? m_Markup : RichTextMarkup.Read(text);

    // Other players' words come through here: a fault in processing them is logged and the words shown as typed,
    // never thrown to the caller.
    private void OnTextChange(string value)
    {
        m_FullText = value;
        try
        {
            var t = AdjustTextHeight(value) ?? value;
            // a text laid out again as it was (its screen shown again) keeps the markup read for it
            var style = FontStyle & (FontStyle.Bold | FontStyle.Italic);
            if (t != m_Markup.Source || style != m_MarkupStyle)
            {
                m_Markup = RichTextMarkup.Read(t, (style & FontStyle.Bold) != 0, (style & FontStyle.Italic) != 0);
                m_MarkupStyle = style;
            }
            GenerateOffset(m_Markup);
            foreach (var processor in m_Processors) t = processor.OnTextChange(t);
            if (autoFixHeight) RectTransform.SizeDelta = new Vector2(RectTransform.SizeDelta.X, PreferredHeight);
            base.Value = t;
        }
        catch (Exception e)
        {
            Debug.LogError($"[UIRichText] '{GameObject.Name}' could not lay out its text; shown as typed: {e}");
            m_Markup = RichTextMarkup.Read(Escape(value));
            GenerateOffset(m_Markup);
            Links.m_HyperlinkDatas.Clear();
            base.Value = m_Markup.Shown;
        }
    }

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

    /// <summary>Per character of the link-free text, how many characters before it (and up to it) draw no glyph.</summary>
    private void GenerateOffset(RichTextMarkup markup)
    {
        var glyphs = markup.GlyphsBefore;
        var length = markup.Shown.Length;
        m_CharOffset.Clear();
        m_CharOffset2.Clear();
        for (var i = 0; i < length; i++)
        {
            m_CharOffset.Add(i - glyphs[i]);
            m_CharOffset2.Add(i + 1 - glyphs[i + 1]);
        }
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
        var pos = -1;
        var i = 1;
        for (; i < lines.Count; i++)
        {
            var first = lines[i].StartCharIdx;
            if (first >= current.Length) break;
            if (!IsMark(current[first])) continue;
            var previous = current.AsSpan(lines[i - 1].StartCharIdx, first - lines[i - 1].StartCharIdx);
            var tail = MarkTail(previous);
            pos = tail > 0 ? first - tail : first - 1;
            if (pos > 0) break;
        }
        if (pos > 0) textStr.Insert(pos, '\n');
        return i + 1 >= lines.Count ? -1 : pos;
    }

    private bool IsMark(char c)
    {
        if (m_Marks == null || m_MarksSource != markList)
        {
            m_Marks = new Regex(markList, RegexOptions.None, RegexTimeout);
            m_MarksSource = markList;
        }
        return m_Marks.IsMatch(c.ToString());
    }

    /// <summary>
    /// The length of the line end made of one character followed by a run of marks and colour tags, which moves
    /// to the next line with its mark; 0 when the line does not end so. Scanned backwards, once.
    /// </summary>
    private int MarkTail(ReadOnlySpan<char> line)
    {
        const string colourEnd = "</color>";
        var units = new List<int>();
        var end = line.Length;
        while (end > 0)
        {
            var rest = line[..end];
            int unit;
            if (rest.EndsWith(colourEnd)) unit = colourEnd.Length;
            else if (IsColourOpen(rest)) unit = 15;
            else if (IsMark(rest[^1])) unit = 1;
            else break;
            units.Add(unit);
            end -= unit;
        }
        var length = units.Sum();
        for (var k = units.Count - 1; k >= 0; k--)
        {
            var start = line.Length - length;
            if (start > 0 && line[start - 1] != '\n') return length + 1;
            length -= units[k];
        }
        return 0;
    }

    /// <summary>Whether the text ends with a colour tag of six word characters.</summary>
    private static bool IsColourOpen(ReadOnlySpan<char> text)
    {
        if (text.Length < 15 || text[^1] != '>' || !text[^15..].StartsWith("<color=#")) return false;
        foreach (var c in text[^7..^1])
            if (!char.IsLetterOrDigit(c) && c != '_') return false;
        return true;
    }
}
