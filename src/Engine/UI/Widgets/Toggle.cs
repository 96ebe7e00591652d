/*
 * Left clicks and submits go through Flip, which drops them while the toggle is inactive or not
 * interactable; code that sets the state skips that check. Both paths end in Set, which stores the
 * state, lets the group react, updates the graphic and raises the event last. The toggle registers
 * with its group only while active.
 */
using Engine.Events;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>An on/off widget; its graphic (a check mark) shows while on. In a group, at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [SerializeField] private bool _isOn;
    [SerializeField] private Graphic? _graphic;
    [SerializeField] private ToggleGroup? _group;
    [SerializeField] private UIEvent<bool> _onValueChanged = new();

    public UIEvent<bool> OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new UIEvent<bool>(); }

    public Graphic? Graphic { get => _graphic; set { _graphic = value; ShowState(); } }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.UnregisterToggle(this);
            _group = value;
            if (_group != null && IsActiveAndEnabled) _group.RegisterToggle(this);
            // Registration has to come first, because NotifyToggleOn throws for a toggle that is
            // not in its list.
            if (_group != null && _isOn && IsActiveAndEnabled) _group.NotifyToggleOn(this);
        }
    }

    public bool IsOn { get => _isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        Flip();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_group != null)
        {
            _group.RegisterToggle(this);
            if (_isOn) _group.NotifyToggleOn(this);
        }
        ShowState();
    }

    protected internal override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    private void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (_group != null && IsActiveAndEnabled && _group.IsActiveAndEnabled)
        {
            // The new state is already stored, so AnyTogglesOn counts it. Switching off the only
            // lit toggle when the group forbids that finds none on, and the toggle is lit again.
            if (_isOn || (!_group.AnyTogglesOn() && !_group.AllowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, notify);
            }
        }
        ShowState();
        // After a refused switch-off _isOn no longer equals value, so listeners hear nothing.
        if (notify && _isOn == value) _onValueChanged.Invoke(_isOn);
    }

    private void ShowState()
    {
        if (_graphic != null) _graphic.Enabled = _isOn;
    }
}
