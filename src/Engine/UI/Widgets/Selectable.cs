/*
 * Tracks whether a widget is hovered, pressed, selected or locked, and tints a graphic to match.
 * The pointer and selection handlers record their fact and call Evaluate, which asks
 * CurrentSelectionState for the one state to show. Enabled instances sit in a shared static list,
 * which FindSelectable searches when OnMove passes the selection to a neighbour. A subclass that
 * overrides OnEnable or OnDisable has to call the base method, or it will be missing from that
 * list or stay in it.
 */
using System.Numerics;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Colours of a selectable's states, multiplied into its target graphic's tint.</summary>
[Serializable]
public sealed class ColorBlock
{
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    public Color SelectedColor = new(0.96f, 0.96f, 0.96f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float ColorMultiplier = 1f;
}

/// <summary>
/// Base of the widgets a pointer can press (buttons, toggles, sliders, scrollbars, input fields): interactable
/// state (also through canvas groups), hover, press and selection, shown by tinting a target graphic.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    public enum Transition { None, ColorTint }

    public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    /// <summary>
    /// Exposed live through AllSelectables: enabling or disabling a selectable while looping over
    /// it makes the loop throw.
    /// </summary>
    private static readonly List<Selectable> EnabledSelectables = [];

    [SerializeField] private bool _interactable = true;
    [SerializeField] private Transition _transition = Transition.ColorTint;
    [SerializeField] private ColorBlock _colors = new();
    [SerializeField] private Graphic? _targetGraphic;

    public static IReadOnlyList<Selectable> AllSelectables => EnabledSelectables;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // A locked widget gives up the selection. The flag has already changed, so a tint
            // worked out on the way shows Disabled.
            if (!value && EventSystem.Current is { } system && system.CurrentSelectedGameObject == GameObject) system.SetSelectedGameObject(null);
            Evaluate();
        }
    }

    public Transition TransitionMode { get => _transition; set { _transition = value; Evaluate(); } }

    public ColorBlock Colors { get => _colors; set { _colors = value ?? new ColorBlock(); Evaluate(); } }

    public Graphic? TargetGraphic { get => _targetGraphic; set { _targetGraphic = value; Evaluate(); } }

    protected bool IsPointerInside { get; private set; }

    protected bool IsPointerDown { get; private set; }

    protected bool HasSelection { get; private set; }

    public SelectionState CurrentSelectionState
    {
        get
        {
            // The order is the priority: a disabled widget shows as disabled even while pressed,
            // and a selected one doesn't change colour on hover.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            return IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>Interactable itself and not locked by a canvas group above.</summary>
    public virtual bool IsInteractable() => _interactable && (!IsAttached || CanvasGroup.Effective(GameObject).Interactable);

    public virtual void Select()
    {
        // Does nothing without an event system or while one is in the middle of changing the
        // selection, so a selection callback can't start a second change from here.
        if (EventSystem.Current is { AlreadySelecting: false } system) system.SetSelectedGameObject(GameObject);
    }

    /// <summary>The interactable selectable nearest in a direction (screen space), weighing nearness over angle.</summary>
    public Selectable? FindSelectable(Vector2 direction)
    {
        if (direction == Vector2.Zero) return null;
        direction = Vector2.Normalize(direction);
        var from = Centre(this);
        Selectable? best = null;
        var bestScore = float.NegativeInfinity;
        foreach (var other in EnabledSelectables)
        {
            if (other == this || !other.IsInteractable()) continue;
            var to = Centre(other) - from;
            var dot = Vector2.Dot(direction, to);
            // Drops what lies sideways or behind. This also keeps a widget with the same centre
            // from dividing zero by zero below.
            if (dot <= 0f) continue;
            // Equals the cosine of the angle over the distance: straight ahead at 100 scores 0.01,
            // while 45 degrees off at 50 scores about 0.014 and wins. On a tie the one enabled
            // earlier stays.
            var score = dot / to.LengthSquared();
            if (score > bestScore) { bestScore = score; best = other; }
        }
        return best;
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        Vector2 direction = eventData.MoveDir switch
        {
            MoveDirection.Left => -Vector2.UnitX,
            MoveDirection.Right => Vector2.UnitX,
            MoveDirection.Up => Vector2.UnitY,
            MoveDirection.Down => -Vector2.UnitY,
            _ => Vector2.Zero,
        };
        // Any other direction is zero and finds nothing, so the event is left unused, just as when
        // there is no neighbour.
        var next = FindSelectable(direction);
        if (next == null) return;
        eventData.Use();
        eventData.EventSystem.SetSelectedGameObject(next.GameObject, eventData);
    }

    private static Vector2 Centre(Selectable s)
    {
        var r = s.RectTransform.Rect;
        var c = s.Transform.TransformPoint(new Vector3(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f, 0f));
        return new Vector2(c.X, c.Y);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        if (IsInteractable() && eventData.EventSystem is { } system) system.SetSelectedGameObject(GameObject, eventData);
        // Recorded even when not interactable; CurrentSelectionState tests for Disabled first, so
        // the press doesn't show unless the widget is unlocked while held.
        IsPointerDown = true;
        Evaluate();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        IsPointerDown = false;
        Evaluate();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        Evaluate();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        Evaluate();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        Evaluate();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        Evaluate();
    }

    protected internal override void Awake()
    {
        base.Awake();
        // An assigned graphic takes precedence over one found on the same object.
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        EnabledSelectables.Add(this);
        Evaluate();
    }

    protected internal override void OnDisable()
    {
        EnabledSelectables.Remove(this);
        // Without this, a widget disabled in the middle of a press could come back looking
        // pressed.
        IsPointerDown = IsPointerInside = HasSelection = false;
        Evaluate();
    }

    protected void Evaluate()
    {
        // With transition None the graphic keeps the tint it has.
        if (_targetGraphic == null || _transition != Transition.ColorTint) return;
        var c = CurrentSelectionState switch
        {
            SelectionState.Highlighted => _colors.HighlightedColor,
            SelectionState.Pressed => _colors.PressedColor,
            SelectionState.Selected => _colors.SelectedColor,
            SelectionState.Disabled => _colors.DisabledColor,
            _ => _colors.NormalColor,
        };
        _targetGraphic.TintColor = c * _colors.ColorMultiplier;
    }
}
