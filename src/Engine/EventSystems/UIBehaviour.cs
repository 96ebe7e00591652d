using Engine.UI;

namespace Engine.EventSystems;

/// <summary>Base of the UI components: every one of them lives on a rect transform.</summary>
public abstract class UIBehaviour : Behaviour
{
    private RectTransform? _rect;

    public RectTransform RectTransform => _rect != null && !_rect.IsDestroyed ? _rect : _rect = RectTransform.Of(GameObject);

    protected internal override void Awake() => _ = RectTransform;
}
