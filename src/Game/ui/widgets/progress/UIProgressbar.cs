using System.Collections;
using System.Globalization;
using Engine;
using Engine.EventSystems;
using Engine.Tweens;
using Engine.UI;

/// <summary>
/// Drives the slider on its object from a value between 0 and 1, writes a label in one of four styles, can snap
/// to steps, animate increases and play an effect when the value grows.
/// </summary>
public class UIProgressbar : UIBehaviour, IUIBehaviourInit
{
    public const float MIN_VALUE = 0.001f;
    public const float MIN_STEP_VALUE = 0.001f;

    // A bar that fills shows a new value each frame: its labels are made once, not formatted (and boxed) at each.
    private static readonly string[] PercentLabels = Enumerable.Range(0, 101).Select(p => p.ToString(CultureInfo.InvariantCulture) + "%").ToArray();

    public enum LabelType { Value = 0, Percent = 1, Format = 2, Custom = 3 }

    public enum StepType { Normal = 0, Step = 1 }

    public Slider? m_Slider;
    public Image? m_FillImage;
    public Text? m_Label;
    public LabelType labelType = LabelType.Percent;
    public StepType stepType = StepType.Normal;
    public string? labelFormat;
    public bool zeroEnable;
    public float stepValue;
    public bool bAnim;
    public UIEffect? uiEffect;
    public float tweenTime = 0.5f;
    protected float m_Value;
    protected bool m_IsMask;
    private bool m_IsInited;
    private bool bInited;
    private Tween? m_Tween;

    public Slider? slider => m_Slider;

    public Image? fillImage => m_FillImage;

    public Text? label { get => m_Label; set => m_Label = value; }

    public RectTransform? fillRect => m_Slider?.FillRect;

    public virtual float value
    {
        get => m_Value;
        set => OnValueChange(m_Value, value, false);
    }

    public virtual void Init()
    {
        if (m_IsInited) return;
        m_IsInited = true;
        m_Slider = GetComponent<Slider>();
        m_FillImage = m_Slider?.FillRect?.GetComponent<Image>();
        // the label laid out once with its widest text as the screen loads: the frame a filling bar first shows a
        // longer label builds it in the storage it has
        if (labelType == LabelType.Percent && m_Label != null) RowTexts.LayOutAhead(m_Label, PercentLabels[^1]);
    }

    public virtual void SetValueDirect(float newValue)
    {
        newValue = Readable(newValue);
        SetVal(m_Value, newValue);
        m_Value = newValue;
    }

    public float GetShowValue(float v)
    {
        if (stepType == StepType.Normal) return v;
        if (stepType == StepType.Step && v < 1f && MathF.Abs(stepValue) > MIN_STEP_VALUE) v = stepValue * MathF.Floor(v / stepValue);
        return MathF.Max(v, MIN_VALUE);
    }

    /// <summary>A value worked out as 0/0 shows an empty bar; an infinite one a full or an empty bar.</summary>
    protected static float Readable(float v) => float.IsNaN(v) ? 0f : float.IsPositiveInfinity(v) ? 1f : float.IsNegativeInfinity(v) ? 0f : v;

    public virtual void OnValueChange(float oldValue, float newValue, bool direct)
    {
        newValue = Readable(newValue);
        if (bInited && oldValue < newValue && bAnim && GameObject.ActiveInHierarchy)
        {
            StopAllCoroutines();
            m_Tween?.Kill();
            SetVal(m_Value, m_Value);
            StartCoroutine(Animate(oldValue, newValue));
        }
        else
        {
            SetVal(oldValue, newValue);
        }
        m_Value = newValue;
    }

    public virtual void SetFill(float oldValue, float newValue)
    {
        if (m_Slider != null) m_Slider.Value = MathF.Max(newValue, MIN_VALUE);
    }

    protected void SetVal(float oldValue, float newValue)
    {
        var shown = GetShowValue(newValue);
        SetFill(oldValue, shown);
        SetLabel(shown);
        if (!bInited)
        {
            bInited = true;
            return;
        }
        if (newValue > oldValue && uiEffect != null) uiEffect.Play(false);
    }

    protected override void Awake()
    {
        base.Awake();
        Init();
    }

    protected override void Start() =>
        m_IsMask = m_Slider?.FillRect is { } fill && fill.GetComponent<RectMask2D>() == null;

    protected override void OnDestroy() => m_Tween?.Kill();

    private IEnumerator Animate(float oldValue, float newValue)
    {
        yield return null;
        if (m_Slider == null) yield break;
        m_Tween = TweenShortcuts.To(() => m_Slider.Value, v => SetVal(oldValue, v), newValue, tweenTime).SetEase(Ease.Linear).SetTarget(this);
    }

    private void SetLabel(float v)
    {
        if (m_Label == null) return;
        switch (labelType)
        {
            case LabelType.Value:
                m_Label.Value = v.ToString(CultureInfo.InvariantCulture);
                break;
            case LabelType.Percent:
                m_Label.Value = PercentLabels[Math.Clamp((int)MathF.Ceiling(v * 100f), 0, 100)];
                break;
            case LabelType.Format:
                m_Label.Value = FormatLabel(v);
                break;
            case LabelType.Custom:
                break;
            default:
                m_Label.Value = string.Format(CultureInfo.InvariantCulture, "{0}", v);
                break;
        }
    }

    /// <summary>The scripts give the format; one that does not format is logged and the label kept.</summary>
    private string FormatLabel(float v)
    {
        try
        {
            return Engine.Lua.ScriptFormat.Format(CultureInfo.InvariantCulture, labelFormat ?? "{0}", v);
        }
        catch (FormatException exception)
        {
            Debug.LogError("[UIProgressbar] Label format does not format: " + labelFormat + Environment.NewLine + exception);
            return m_Label!.Value;
        }
    }
}
