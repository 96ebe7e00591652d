using Engine;
using Engine.EventSystems;
using Engine.Tweens;

/// <summary>
/// One rich text that shows the window of a list of lines fitting <see cref="MaxContentHeight"/>, joined by line
/// breaks; drags and script calls move the window (0 shows the first lines, 1 the last). The text is handed to
/// the rich text only when it changed, unless a rebuild is forced.
/// </summary>
public class TextList : UIBehaviour, IDragHandler, IPointerClickHandler
{
    public UIRichText? RichText;
    public int MaxCount = 100;
    public float MaxContentHeight;
    public float DragSpeed = 5f;
    public bool BCanDrag;
    public float ScrollTweenTime = 0.5f;
    public float Tolerance = 10f;

    public List<string> m_Lines = [];
    public List<float> m_RowHeights = [];
    public float m_TotalHeight;
    public float m_ScorllValue = 1f;
    public string m_OldText = "";

    public void Clear()
    {
        m_Lines.Clear();
        m_RowHeights.Clear();
        m_TotalHeight = 0f;
        m_OldText = "";
        if (RichText != null) RichText.Value = "";
    }

    public void Add(string text)
    {
        text ??= "";
        if (m_Lines.Count > 0 && m_Lines.Count >= MaxCount)
        {
            m_TotalHeight -= m_RowHeights[0];
            m_Lines.RemoveAt(0);
            m_RowHeights.RemoveAt(0);
        }
        var h = 0f;
        if (RichText != null)
        {
            RichText.Value = text;
            h = MathF.Ceiling(RichText.PreferredHeight);
            RichText.Value = "";
        }
        m_OldText = "";
        m_Lines.Add(text);
        m_RowHeights.Add(h);
        m_TotalHeight += h;
    }

    public void AddToLast(string text)
    {
        Add(text);
        Rebuild(force: false);
    }

    public void Rebuild() => Rebuild(force: true);

    public bool BLastIndex() => MathF.Abs(m_ScorllValue - 1f) < ExtendedFloat.eps;

    // Going to the first lines at once is the mirror of going to the last ones; both keep the window's text.
    public void Recenter(bool bLast, bool immediate)
    {
        var target = bLast ? 1f : 0f;
        if (immediate)
        {
            m_ScorllValue = target;
            Rebuild(force: false);
            return;
        }
        TweenShortcuts.To(() => m_ScorllValue, v =>
        {
            m_ScorllValue = v;
            Rebuild(force: true);
        }, target, ScrollTweenTime);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!BCanDrag || m_ScorllValue < 0f) return;
        m_ScorllValue = Math.Clamp(m_ScorllValue + eventData.Delta.Y * 0.001f * DragSpeed, 0f, 1f);
        Rebuild(force: false);
    }

    public void OnPointerClick(PointerEventData eventData) => RichText?.OnPointerClick(eventData);

    /// <summary>The first and last line of the window, or a negative pair when there is none.</summary>
    public (int Start, int End) Window()
    {
        var top = m_TotalHeight * m_ScorllValue;
        var bottom = top + MaxContentHeight;
        if (bottom > m_TotalHeight)
        {
            top = m_TotalHeight - MaxContentHeight;
            bottom = m_TotalHeight;
            if (top <= 0f) top = 0f;
        }
        int start = -1, end = -2;
        var acc = 0f;
        for (var i = 0; i < m_Lines.Count; i++)
        {
            acc += m_RowHeights[i];
            if (start < 0 && acc >= top) start = i;
            if (acc >= bottom)
            {
                end = i;
                break;
            }
        }
        if (end < 0 && m_Lines.Count > 0) end = m_Lines.Count - 1;
        return (start, end);
    }

    protected override void Awake()
    {
        base.Awake();
        Clear();
    }

    private void Rebuild(bool force)
    {
        var (start, end) = Window();
        if (start < 0 || end < 0 || RichText == null) return;
        var text = new System.Text.StringBuilder();
        for (var i = start; i <= end; i++) text.Append(m_Lines[i]).Append('\n');
        var shown = text.ToString();
        if (!force && shown == m_OldText) return;
        RichText.Value = shown;
        m_OldText = shown;
    }
}
