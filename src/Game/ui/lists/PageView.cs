/*
 * Turns numbered pages by dragging: Awake copies the template three times, and OnEnable hooks the
 * copies to the drag handlers and sets them side by side. DrawPages has to run before pages get
 * content, since it stores the draw callback and the page count. A drag moves the centre with its
 * neighbours in tow; its end may swap the panel roles through NextPage or PreviousPage, and Slide
 * then brings whichever panel is now central to where the drag began. _busy refuses drags during
 * that slide, and RefreshPanelStates shows or hides the neighbours once it is over.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>
/// Numbered pages (from 1) shown one at a time and swiped between. Three copies of the page template play the
/// central page and its two neighbours; a turn rotates their roles and redraws only the panel that came round.
/// </summary>
public class PageView : Behaviour
{
    private const float FlickDistance = 5f;

    public GameObject? page;
    public UIList? toggle;
    public int _iMinimumPage = 1;
    public int _iMaximumPage = 5;
    public bool _HorizontalOnly = true;

    public GameObject? panelCentral;
    public GameObject? panelLeft;
    public GameObject? panelRight;
    public RectTransform? central;
    public RectTransform? left;
    public RectTransform? right;
    public ToggleGroup? toggleGroup;
    public float _width;
    public int _iCurrentPage = 1;
    /// <summary>
    /// Decides which neighbours get drawn, while _iMaximumPage decides where turning stops;
    /// DrawPages sets both to the same number.
    /// </summary>
    public int pageCount;
    /// <summary>
    /// False until DrawPages has sized the toggle list, so that RefreshPanelStates asks it for no
    /// row before then.
    /// </summary>
    public bool setCounted;
    /// <summary>
    /// Receives the page number, the panel to fill and whether that page is the central one at the
    /// moment of drawing.
    /// </summary>
    public Action<int, GameObject, bool>? func;
    public Action<int, GameObject>? onPageChanged;
    public bool _busy;

    private Vector3 _mouseDownPos;
    private Vector3 _panelDragLastPos;
    private Vector3 _panelDragStartPos;

    public void DrawPages(int pageCount, Action<int, GameObject, bool>? func)
    {
        _iMaximumPage = pageCount;
        this.func = func;
        _iCurrentPage = 1;
        if (toggleGroup != null && toggle != null)
        {
            setCounted = true;
            toggle.SetListItemCount(pageCount);
            if (toggle.GetItemByIndex(0) is { } first) first.isOn = true;
        }
        this.pageCount = pageCount;
        RefreshPanelStates();
        DrawAll();
    }

    public void RefreshCurrent() => Draw(_iCurrentPage, panelCentral, true);

    public int GetCurrentPageIndex() => _iCurrentPage;

    public void SetOnPageChanged(Action<int, GameObject>? onPageChanged) => this.onPageChanged = onPageChanged;

    public void OnBeginDrag(GameObject panel, PointerEventData data)
    {
        if (!Accepts(panel)) return;
        // Slide later brings the central panel, the old one or a new one, to exactly this place.
        _panelDragStartPos = Position(panelCentral!);
        _mouseDownPos = _panelDragLastPos = Pointer(data);
    }

    public void OnDrag(GameObject panel, PointerEventData data)
    {
        if (!Accepts(panel)) return;
        var pointer = Pointer(data);
        // Measured from the start of the drag and added to the start position, so that no error
        // builds up from event to event.
        var delta = pointer - _mouseDownPos;
        _panelDragLastPos = pointer;
        if (_HorizontalOnly) delta.Y = 0f;
        var pastLast = delta.X < 0f && _iCurrentPage >= _iMaximumPage;
        var pastFirst = delta.X > 0f && _iCurrentPage <= _iMinimumPage;
        // No page lies that way, so the panel follows at half the pace: on the last page, 80 units
        // of pointer travel to the left move it 40.
        if (pastLast || pastFirst) delta.X *= 0.5f;
        Move(panelCentral!, _panelDragStartPos + delta);
        FollowCentre();
    }

    public void OnEndDrag(GameObject panel, PointerEventData data)
    {
        if (!Accepts(panel)) return;
        // Travel since the last drag event. Beyond FlickDistance it alone picks the direction;
        // otherwise the panel must have moved over half a width, so with a width of 400 a slow
        // drag to -220 turns to the next page and one to -150 turns none.
        var flick = Pointer(data) - _panelDragLastPos;
        var moved = Position(panelCentral!).X - _panelDragStartPos.X;
        if (flick.X < -FlickDistance || (MathF.Abs(flick.X) <= FlickDistance && moved < -0.5f * _width)) NextPage();
        else if (flick.X > FlickDistance || (MathF.Abs(flick.X) <= FlickDistance && moved > 0.5f * _width)) PreviousPage();
        // Needed without a turn too, to bring the dragged panel back. After a turn the roles are
        // already swapped, so the slide starts from where the incoming neighbour stands.
        StartCoroutine(Slide());
    }

    protected override void Awake()
    {
        if (page == null) return;
        if (toggle != null)
        {
            toggleGroup = toggle.GameObject.GetComponent<ToggleGroup>();
            // Without a group no page row can be marked as selected, so the toggle list is hidden,
            // and the null group keeps DrawPages from filling it.
            if (toggleGroup == null) toggle.GameObject.SetActive(false);
        }
        var template = RectTransform.Of(page);
        // The distance between neighbouring panels, and the measure for a drag that turns the
        // page.
        _width = template.Rect.Width;
        panelCentral = Copy("panelCentral");
        panelLeft = Copy("panelLeft");
        panelRight = Copy("panelRight");
        page.SetActive(false);
        central = RectTransform.Of(panelCentral);
        left = RectTransform.Of(panelLeft);
        right = RectTransform.Of(panelRight);
    }

    // The copies are placed by the roles they play now, which after a turn are no longer the roles they were made
    // in, and around the page view's own origin: they are its children, so its place in its parent is already theirs.
    protected override void OnEnable()
    {
        if (panelCentral == null || panelLeft == null || panelRight == null) return;
        Prepare(panelCentral, Vector2.Zero);
        Prepare(panelLeft, new Vector2(-_width, 0f));
        Prepare(panelRight, new Vector2(_width, 0f));
        // A slide that did not reach its end would leave this set, and Accepts would then refuse
        // each later drag.
        _busy = false;
        FollowCentre();
    }

    private GameObject Copy(string name)
    {
        var copy = Instantiate(page!, page!.Transform.Parent);
        copy.Name = name;
        return copy;
    }

    private void Prepare(GameObject panel, Vector2 position)
    {
        var listener = EventTriggerListener.Get(panel);
        // Assigned rather than added, so enabling the view again does not make a drag run its
        // handler twice.
        listener.onDrag = OnDrag;
        listener.onBeginDrag = OnBeginDrag;
        listener.onEndDrag = OnEndDrag;
        panel.Transform.SetParent(Transform, true);
        panel.Transform.LocalScale = Vector3.One;
        RectTransform.Of(panel).AnchoredPosition = position;
    }

    /// <summary>
    /// Neighbours cannot be dragged themselves, and a drag during a slide would overwrite the start
    /// position.
    /// </summary>
    private bool Accepts(GameObject panel) => !_busy && panelCentral != null && panel == panelCentral;

    private static Vector3 Pointer(PointerEventData data) => new(data.Position, 0f);

    private void FollowCentre()
    {
        if (panelCentral == null) return;
        var x = Position(panelCentral).X;
        // Only X follows the centre; each neighbour keeps its own Y and Z.
        Place(panelLeft, x - _width);
        Place(panelRight, x + _width);
    }

    private static void Place(GameObject? panel, float x)
    {
        if (panel == null) return;
        var p = Position(panel);
        Move(panel, new Vector3(x, p.Y, p.Z));
    }

    private static Vector3 Position(GameObject panel) => panel.Transform.LocalPosition;

    private static void Move(GameObject panel, Vector3 position) => panel.Transform.PlaceLocal(position);

    private void RefreshPanelStates()
    {
        panelLeft?.SetActive(_iCurrentPage > _iMinimumPage);
        panelRight?.SetActive(_iCurrentPage < _iMaximumPage);
        // Pages count from 1 and toggle rows from 0, so page 3 selects row 2.
        if (toggleGroup != null && setCounted && toggle?.GetItemByIndex(_iCurrentPage - 1) is { } row) row.isOn = true;
    }

    private void DrawAll()
    {
        if (_iCurrentPage >= 2) Draw(_iCurrentPage - 1, panelLeft, false);
        if (_iCurrentPage < pageCount) Draw(_iCurrentPage + 1, panelRight, false);
        Draw(_iCurrentPage, panelCentral, true);
    }

    private void Draw(int number, GameObject? panel, bool current)
    {
        if (panel != null) func?.Invoke(number, panel, current);
    }

    private void NextPage()
    {
        if (_iCurrentPage >= _iMaximumPage) return;
        _iCurrentPage++;
        (panelCentral, panelLeft, panelRight) = (panelRight, panelCentral, panelLeft);
        // The old left panel has come round to the right and is the only one with a stale page:
        // turning from page 2 of 5, the panels that held 2 and 3 stay as drawn and the one that
        // held 1 gets 4.
        if (_iCurrentPage < pageCount) Draw(_iCurrentPage + 1, panelRight, false);
        PageChanged();
    }

    // Pages are numbered from 1: the neighbour of page 1 is never drawn as a page 0.
    private void PreviousPage()
    {
        if (_iCurrentPage <= _iMinimumPage) return;
        _iCurrentPage--;
        (panelCentral, panelLeft, panelRight) = (panelLeft, panelRight, panelCentral);
        if (_iCurrentPage - 1 >= 1) Draw(_iCurrentPage - 1, panelLeft, false);
        PageChanged();
    }

    private void PageChanged()
    {
        // The new centre was drawn earlier as a neighbour, with the flag false, and is not drawn
        // again; this call is how the owner learns that it is now current.
        if (panelCentral != null) onPageChanged?.Invoke(_iCurrentPage, panelCentral);
    }

    private IEnumerator Slide()
    {
        _busy = true;
        var panel = panelCentral!;
        var start = Position(panel);
        var end = _panelDragStartPos;
        for (var i = 0f; i < 1f;)
        {
            i += Time.DeltaTime * 2f;
            // Eases out over half a second: after a quarter second i is 0.5 and t is 1 - 0.5^4,
            // about 0.94, so most of the way is covered early.
            var t = 1f - MathF.Pow(1f - Math.Clamp(i, 0f, 1f), 4f);
            Move(panel, Vector3.Lerp(start, end, Math.Clamp(t, 0f, 1f)));
            FollowCentre();
            yield return null;
        }
        Move(panel, end);
        FollowCentre();
        // Left until the slide is over, so a neighbour that has no page at the new position does
        // not vanish while still moving.
        RefreshPanelStates();
        _busy = false;
        yield return null;
    }
}
