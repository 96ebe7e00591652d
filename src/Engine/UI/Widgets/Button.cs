/*
 * Turns left clicks and submits into one click event; both handlers go through the same check, so
 * a disabled or non-interactable button raises nothing.
 */
using Engine.Events;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Raises <see cref="OnClick"/> on a left click or a submit while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [SerializeField] private UIEvent _onClick = new();

    /// <summary>
    /// Assigning null installs an empty event, so invoking it needs no null check.
    /// </summary>
    public UIEvent OnClick { get => _onClick; set => _onClick = value ?? new UIEvent(); }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        _onClick.Invoke();
    }
}
