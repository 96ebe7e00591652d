using Engine;
using Engine.Lua;
using Engine.UI;

/// <summary>A button with a grey disabled look, script clicks through its listener and a timed lock.</summary>
public class UIButton : Button
{
    private double m_UnlockAt = double.NaN;

    public Material? GrayMat => UIGrayMaterial.Gray;

    public EventTriggerListener.VoidDelegate SetClick(ScriptFunction function) => EventTriggerListener.Get(GameObject).SetClick(function);

    public void RemoveClick() => EventTriggerListener.Get(GameObject).RemoveClick();

    public void SetEnable(bool enable) => UIGrayMaterial.SetEnable(this, enable, activeTextsAndImagesOnly: false);

    public void SetMat(Material? material, bool children) =>
        UIGrayMaterial.SetMat(GameObject, material, children, activeTextsAndImagesOnly: false);

    /// <summary>Disables the button for <paramref name="milliseconds"/> of real time; a negative time does nothing.
    /// The unlock waits while the button is inactive and goes with the button when it is destroyed.</summary>
    public void SetDisableWithCD(int milliseconds)
    {
        if (milliseconds < 0) return;
        SetEnable(false);
        m_UnlockAt = Time.UnscaledTimeAsDouble + milliseconds / 1000.0;
    }

    public void SetActive(bool active)
    {
        if (GameObject.ActiveSelf != active) GameObject.SetActive(active);
    }

    public bool GetActiveState() => GameObject.ActiveSelf;

    protected override void Update()
    {
        base.Update();
        if (double.IsNaN(m_UnlockAt) || Time.UnscaledTimeAsDouble < m_UnlockAt) return;
        m_UnlockAt = double.NaN;
        SetEnable(true);
    }
}
