/*
 * Drives two lists of objects from the Toggle on the same object. Awake finds the toggle and
 * applies its current state once, OnEnable and OnDisable attach and detach the change listener,
 * and both routes end in Switch. Without a toggle, only direct calls to OnSelect and OnUnSelect
 * switch anything.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>Shows one group of objects and hides another while its toggle is on; the reverse when it turns off
/// only in <see cref="reverseMode"/>.</summary>
public class UITab : UIBehaviour
{
    public bool reverseMode;
    public List<GameObject> shows = [];
    public List<GameObject> hides = [];
    private Toggle? m_Toggle;
    private bool m_IsInited;

    public void OnSelect() => Switch(show: true);

    public void OnUnSelect() => Switch(show: false);

    protected override void Awake()
    {
        base.Awake();
        if (m_IsInited) return;
        m_IsInited = true;
        m_Toggle = GameObject.GetComponent<Toggle>();
        if (m_Toggle == null) return;
        // The first state is applied in both directions; reverseMode only decides whether later
        // changes to off count.
        if (m_Toggle.IsOn) OnSelect();
        else OnUnSelect();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Toggle?.OnValueChanged.AddListener(Changed);
    }

    protected override void OnDisable()
    {
        m_Toggle?.OnValueChanged.RemoveListener(Changed);
        base.OnDisable();
    }

    private void Changed(bool on)
    {
        if (on) OnSelect();
        else if (reverseMode) OnUnSelect();
    }

    private void Switch(bool show)
    {
        // The hides loop runs last, so an object in both lists ends in the state that loop gives
        // it.
        foreach (var go in shows)
            if (Engine.Object.IsAlive(go) && go.ActiveSelf != show) go.SetActive(show);
        foreach (var go in hides)
            if (Engine.Object.IsAlive(go) && go.ActiveSelf == show) go.SetActive(!show);
    }
}
