/*
 * Runs notices through a fixed pool: Awake makes the rows, AddListItem moves one from
 * unoccupiedItems to occupiedItems, and Update ages it until Release hands it back. Each row is in
 * exactly one of the two lists, and the moves between them happen in AddListItem, Show, Clear and
 * Release. While a notice enters, the whole occupied queue shifts by one step to make room, which
 * is why CanAdd allows one entry at a time. Callers check CanAdd first, because a notice that
 * cannot be taken is dropped without an error.
 */
using System.Numerics;
using Engine;
using Engine.Lua;
using Engine.UI;

/// <summary>
/// A queue of timed notices on a fixed set of pre-made rows: a notice slides in while it fades in, stays, fades
/// out and goes back to the free rows. Rows are made once, when the queue is created, and never destroyed.
/// </summary>
public class QueueUIList : UIListBase
{
    public enum ArrangeMode { LeftToRight = 0, RightToLeft = 1, TopToBottom = 2, BottomToTop = 3 }

    /// <summary>One notice row with its timing.</summary>
    public sealed class TimeLimitItem
    {
        public float elapsedTime;
        public required UIListItem item;
        public required CanvasGroup cg;
        public required RectTransform rtItem;
        public float fadeInTime;
        /// <summary>
        /// A reading of elapsedTime, not a length: the fade out starts once the clock passes it.
        /// </summary>
        public float fadeOutTime;
        public bool fadeIn = true;
        public Action<UIListItem>? onEndFadeIn;
    }

    public ArrangeMode arrangeMode = ArrangeMode.TopToBottom;
    public int maxCount;
    public Vector2 basicPosition;
    public Vector2 itemSize;
    public float space;
    public float enterTime;
    /// <summary>
    /// The whole life of a notice, both fades included: with enterTime 0.5 and reviveTime 3 it
    /// fades in until 0.5, stays until 2.5 and is gone after 3.
    /// </summary>
    public float reviveTime;
    public Vector2 framePosDelta;
    public float frameAlphaDelta;
    public Vector2 startPosition;
    public List<TimeLimitItem> occupiedItems = [];
    public List<TimeLimitItem> unoccupiedItems = [];

    public override int count => occupiedItems.Count;

    public override bool interactable { set { } }

    /// <summary>
    /// Two notices entering together would overlap, since each starts at startPosition and they
    /// shift at the same pace.
    /// </summary>
    public bool CanAdd() => unoccupiedItems.Count > 0 && !occupiedItems.Any(n => n.fadeIn);

    public float GetNextCanAddTime()
    {
        if (CanAdd()) return 0f;
        var entering = occupiedItems.FirstOrDefault(n => n.fadeIn);
        // What is left of the entry: 0.3 for an entry time of 0.5 with 0.2 elapsed.
        return entering == null ? 0f : entering.fadeInTime - entering.elapsedTime;
    }

    public void AddListItem(Action<int, UIListItem> drawer, Action<UIListItem>? onEndFadeIn)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        if (!CanAdd()) return;
        // Taken from the front while freed rows join the back, so the rows are used in turn.
        var notice = unoccupiedItems[0];
        unoccupiedItems.RemoveAt(0);
        Show(notice, onEndFadeIn);
        // Drawn after Show, when the row is active again. The index passed is the row's fixed
        // number in the pool, not its place in the queue.
        drawer(notice.item.index, notice.item);
    }

    public override void AddListItem(ScriptFunction drawer)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        AddListItem((index, row) => drawer.Call<object?, object?>(index, row), null);
    }

    public override void Clear()
    {
        // Release is not used here because it removes from occupiedItems, which would break this
        // enumeration.
        foreach (var notice in occupiedItems)
        {
            notice.item.GameObject.SetActive(false);
            notice.cg.Alpha = 0f;
            unoccupiedItems.Add(notice);
        }
        occupiedItems.Clear();
    }

    public override UIListItem AddListItem() => throw new NotImplementedException();
    public override void RemoveListItemByIndex(int index = -1) => throw new NotImplementedException();
    public override void SetListItemCount(int count) => throw new NotImplementedException();
    public override void RecenterOnListItem(int index, bool immediate = true) => throw new NotImplementedException();
    public override void DrawList(int count, ScriptFunction drawer) => throw new NotImplementedException();
    public override void DrawItem(int index, ScriptFunction drawer) => throw new NotImplementedException();
    public override void ApplyForItems(ScriptFunction drawer) => throw new NotImplementedException();

    /// <exception cref="InvalidOperationException">No prototype, or an entry time that is not positive.</exception>
    protected override void Awake()
    {
        base.Awake();
        if (m_Prototype == null) throw new InvalidOperationException("The notice queue " + GameObject.Name + " has no prototype row.");
        // the slide and the fades are paced per second of entry time
        if (!(enterTime > 0f)) throw new InvalidOperationException("The notice queue " + GameObject.Name + " needs an entry time above 0.");
        basicPosition = m_Prototype.rectTransform.AnchoredPosition;
        var step = arrangeMode switch
        {
            ArrangeMode.LeftToRight => new Vector2(itemSize.X + space, 0f),
            ArrangeMode.RightToLeft => new Vector2(-(itemSize.X + space), 0f),
            ArrangeMode.TopToBottom => new Vector2(0f, itemSize.Y + space),
            _ => new Vector2(0f, -(itemSize.Y + space)),
        };
        // One step from the prototype's place, from where the entry carries the row one step
        // further. With TopToBottom, a height of 30, a space of 10 and an entry time of 0.5, it
        // starts at Y + 40 and moves 80 a second.
        startPosition = basicPosition + step;
        framePosDelta = step / enterTime;
        frameAlphaDelta = 1f / enterTime;
        // The bound is included: a maxCount of 3 makes four rows, numbered 0 to 3.
        for (var i = 0; i <= maxCount; i++)
        {
            var row = Instantiate(m_Prototype.GameObject, Transform).GetComponent<UIListItem>()!;
            row.Transform.LocalScale = Vector3.One;
            row.index = i;
            row.uiList = this;
            var notice = new TimeLimitItem
            {
                item = row,
                cg = row.GameObject.GetComponent<CanvasGroup>() ?? row.GameObject.AddComponent<CanvasGroup>(),
                rtItem = row.rectTransform,
                fadeInTime = enterTime,
                fadeOutTime = reviveTime - enterTime,
            };
            // Puts the new row among the free ones, hidden; it was never occupied, so the removal
            // inside finds nothing.
            Release(notice);
        }
        m_Prototype.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        base.Update();
        var dt = Time.DeltaTime;
        var entering = false;
        // A copy, because onEndFadeIn runs inside Advance and may add a notice or clear the queue.
        foreach (var notice in occupiedItems.ToArray())
        {
            // Read before the clock moves on, so the frame that completes an entry still shifts
            // the rows and the step is not cut short.
            entering |= notice.elapsedTime < notice.fadeInTime;
            Advance(notice, dt);
        }
        if (entering)
            foreach (var notice in occupiedItems)
                notice.rtItem.AnchoredPosition += framePosDelta * dt;
        // The two times add up to reviveTime. At most one notice is released per frame; another
        // that is due waits for the next.
        var done = occupiedItems.FirstOrDefault(n => n.elapsedTime > n.fadeInTime + n.fadeOutTime);
        if (done != null) Release(done);
    }

    private void Advance(TimeLimitItem notice, float dt)
    {
        notice.elapsedTime += dt;
        if (notice.elapsedTime < notice.fadeInTime) notice.cg.Alpha += frameAlphaDelta * dt;
        else if (notice.elapsedTime > notice.fadeOutTime) notice.cg.Alpha -= frameAlphaDelta * dt;
        else
        {
            // Runs once per showing, on the first update whose clock lies between the two fades;
            // from then on CanAdd no longer counts this notice as entering.
            if (notice.fadeIn)
            {
                notice.fadeIn = false;
                notice.onEndFadeIn?.Invoke(notice.item);
            }
            if (notice.cg.Alpha != 1f) notice.cg.Alpha = 1f;
        }
    }

    private void Show(TimeLimitItem notice, Action<UIListItem>? onEndFadeIn)
    {
        // a cleared queue hides its rows by deactivating them, so showing brings the row back
        notice.item.GameObject.SetActive(true);
        // Undoes the zero scale that Release hides rows with; the activation above undoes Clear.
        notice.item.Transform.LocalScale = Vector3.One;
        notice.elapsedTime = 0f;
        // Advance only adds to the alpha, so the fade in has to start from exactly 0.
        notice.cg.Alpha = 0f;
        notice.fadeIn = true;
        notice.onEndFadeIn = onEndFadeIn;
        notice.rtItem.AnchoredPosition = startPosition;
        occupiedItems.Add(notice);
    }

    private void Release(TimeLimitItem notice)
    {
        occupiedItems.Remove(notice);
        // Hidden by scale while the object stays active, unlike in Clear; Show restores both.
        notice.item.Transform.LocalScale = Vector3.Zero;
        notice.cg.Alpha = 0f;
        unoccupiedItems.Add(notice);
    }
}
