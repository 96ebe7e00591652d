/*
 * OnValueChange records where the bar should end in targetValue, and Update moves currentValue
 * there over the following frames. On a loss the slider jumps and the trail follows; on a gain the
 * trail jumps and the slider follows. Direct changes, and changes while the bar cannot update, set
 * both fills at once.
 */
using Engine;
using Engine.UI;

/// <summary>A bar with a trailing second fill that shows what was just lost or gained and closes the gap smoothly.</summary>
public class UIAnimProgressbar : UIProgressbar
{
    /// <summary>
    /// Changes no larger than this start no animation.
    /// </summary>
    public const float DEVATION_VALUE = 0.0001f;

    public RectTransform? m_AnimFill;
    public Image? m_AnimFillImage;
    /// <summary>
    /// Share of the remaining gap closed per second, not a fixed distance.
    /// </summary>
    public float m_Speed = 2f;
    public bool m_ContimueChange = true;
    public float targetValue = 1f;
    public float currentValue = 1f;
    public bool isForward = true;

    public RectTransform? animFill { get => m_AnimFill; set => m_AnimFill = value; }

    public float speed { get => m_Speed; set => m_Speed = value; }

    public bool contimueChange { get => m_ContimueChange; set => m_ContimueChange = value; }

    public override void Init()
    {
        base.Init();
        m_AnimFillImage = m_AnimFill?.GetComponent<Image>();
    }

    public override void SetValueDirect(float newValue) => OnValueChange(m_Value, newValue, true);

    public override void SetFill(float oldValue, float newValue)
    {
        // SetBackFill chooses the opposite way, so calling both with the same values sets the main
        // fill and the trail in either direction.
        if (newValue < oldValue) base.SetFill(oldValue, newValue);
        else SetTrail(newValue);
    }

    public virtual void SetBackFill(float oldValue, float newValue)
    {
        if (newValue < oldValue) SetTrail(newValue);
        else base.SetFill(oldValue, newValue);
    }

    public override void OnValueChange(float oldValue, float newValue, bool direct)
    {
        newValue = Readable(newValue);
        // Read before the base call, so it reflects what was on show until now.
        var back = m_ContimueChange ? GetBackFill(oldValue, newValue) : oldValue;
        base.OnValueChange(oldValue, newValue, direct);
        if (m_AnimFillImage == null || MathF.Abs(newValue - back) <= DEVATION_VALUE) return;
        targetValue = Math.Clamp(newValue, 0f, 1f);
        // A visible bar leaves the movement to Update; otherwise the fills are set here.
        if (GameObject.ActiveSelf && GameObject.ActiveInHierarchy && Enabled && !direct) return;
        currentValue = targetValue;
        SetBackFill(oldValue, newValue);
        SetTrail(newValue);
        SetFill(oldValue, newValue);
    }

    protected override void Update()
    {
        var t = Math.Clamp(m_Speed * Time.DeltaTime, 0f, 1f);
        var growing = targetValue > currentValue;
        // With speed 2 and a 0.1 s frame, t is 0.2, so a fall from 1 to 0.5 first reaches 0.9.
        // Limiting t to 1 keeps a long frame from overshooting.
        currentValue = Math.Clamp(currentValue + (targetValue - currentValue) * t, 0f, 1f);
        if (growing)
        {
            SetTrail(targetValue);
            SetSlider(currentValue);
        }
        else
        {
            SetTrail(currentValue);
            SetSlider(targetValue);
        }
    }

    protected override void OnEnable()
    {
        SetBackFill(1f, m_Value);
        SetFill(1f, m_Value);
        // Both values start equal, so a bar being shown does not replay earlier changes.
        targetValue = currentValue = m_Slider?.Value ?? m_Value;
        SetTrail(targetValue);
        SetSlider(targetValue);
    }

    private float GetBackFill(float oldValue, float newValue) =>
        newValue < oldValue ? m_AnimFillImage?.FillAmount ?? 0f : m_Slider?.Value ?? 0f;

    private void SetTrail(float amount)
    {
        if (m_AnimFillImage != null) m_AnimFillImage.FillAmount = amount;
    }

    private void SetSlider(float v)
    {
        if (m_Slider != null) m_Slider.Value = v;
    }
}
