/*
 * Cycles a fixed pool of rows between deprecating, which holds the free ones, and appearing, which
 * holds the shown ones from oldest to newest. Awake builds the pool and the slide vector, and
 * AddListItem takes a free row and enters FADINGIN. Update then slides the older rows, moves on to
 * FADINGOUT and at last calls Clear, which frees every row. Callers should ask CanAdd first, as an
 * add during the fade-in is refused with an error. Several inherited list operations are
 * unsupported and throw NotImplementedException.
 */
using System.Numerics;
using Engine;
using Engine.Lua;
using Engine.UI;

/// <summary>
/// Transient notices on a fixed set of rows: a new notice appears at the origin and fades in while the older
/// ones slide one cell along the queue; once the fade-in time has passed they all fade out together unless
/// another notice arrives first.
/// </summary>
public class UIMessageQueue : UIListBase
{
    public enum ArrangeMode { LeftToRight = 0, RightToLeft = 1, TopToBottom = 2, BottomToTop = 3 }
    public enum State { FADINGIN = 0, FADINGOUT = 1, NONE = 2 }

    /// <summary>One notice row with its fade tweens and where its current slide began.</summary>
    public sealed class MessageItem
    {
        public required UIListItem item;
        public required RectTransform rectTransform;
        public UIPlayTweens? fadeIn;
        public UIPlayTweens? fadeOut;
        public Action<UIListItem>? onTweenEnd;
        public Vector2 scrollBase;
    }

    public ArrangeMode arrangeMode = ArrangeMode.TopToBottom;
    public Vector2 itemSize;
    public float space;
    public int maxCount;
    public float fadeInDuration;
    public float fadeOutDuration;
    public Vector2 direction;
    public State state = State.NONE;
    public float cellDelta;
    public Vector2 scrollTarget;
    public float elapsedTime;
    public List<MessageItem> appearing = [];
    public List<MessageItem> deprecating = [];

    public override int count => appearing.Count;

    /// <summary>
    /// Writes are dropped, so the queue cannot be switched off through this property.
    /// </summary>
    public override bool interactable { set { } }

    /// <summary>
    /// Also true during the fade-out, which is how a new notice can interrupt it.
    /// </summary>
    public bool CanAdd() => state != State.FADINGIN;

    public void AddListItem(Action<int, UIListItem>? listItemDrawer, Action<UIListItem>? onEndFadeIn)
    {
        if (state == State.FADINGIN)
        {
            Debug.LogError("Try add item to UIMessageQueue when it's full");
            return;
        }
        if (deprecating.Count == 0)
        {
            Debug.LogError("Add item failed ! Deprecating items is EMPTY !!!");
            return;
        }
        var notice = deprecating[0];
        deprecating.RemoveAt(0);
        // The oldest row is freed only after the new one was taken, so it goes to the back of the
        // pool and is not reused at once. The second test protects appearing[0] when maxCount is 0
        // and nothing is shown.
        if (appearing.Count >= maxCount && appearing.Count > 0) Free(appearing[0]);
        notice.rectTransform.AnchoredPosition = Vector2.Zero;
        notice.scrollBase = Vector2.Zero;
        notice.item.GameObject.SetActive(true);
        notice.onTweenEnd = onEndFadeIn;
        appearing.Add(notice);
        state = State.FADINGIN;
        elapsedTime = 0f;
        // The index is the row's fixed pool slot, not its place in the queue. The state is already
        // FADINGIN, so an add made from inside the drawer is refused.
        listItemDrawer?.Invoke(notice.item.index, notice.item);
        for (var i = 0; i < appearing.Count; i++)
        {
            var shown = appearing[i];
            if (i == appearing.Count - 1)
            {
                shown.fadeIn?.Rewind();
                shown.fadeIn?.Play(true);
                continue;
            }
            // Older rows may be halfway through fading out; their tweens are stopped and the
            // fade-out rewound so that they stay on show with the new notice.
            if (shown.fadeIn is { IsPlaying: true }) shown.fadeIn.Stop();
            if (shown.fadeOut is { IsPlaying: true }) shown.fadeOut.Stop();
            shown.fadeOut?.Rewind();
            // The next slide is measured from here, so a row at (0, -60) with a scrollTarget of
            // (0, -60) ends at (0, -120).
            shown.scrollBase = shown.rectTransform.AnchoredPosition;
        }
    }

    public override void Clear()
    {
        // Iterates over a copy because Free removes from appearing. A notice cleared during its
        // fade-in never gets its onTweenEnd call, which only Update makes.
        foreach (var notice in appearing.ToArray()) Free(notice);
        state = State.NONE;
    }

    public override UIListItem AddListItem() => throw new NotImplementedException();
    public override void AddListItem(ScriptFunction drawer) => throw new NotImplementedException();
    public override void DrawList(int count, ScriptFunction drawer) => throw new NotImplementedException();
    public override void DrawItem(int index, ScriptFunction drawer) => throw new NotImplementedException();
    public override void ApplyForItems(ScriptFunction drawer) => throw new NotImplementedException();
    public override void RemoveListItemByIndex(int index = -1) => throw new NotImplementedException();
    public override void SetListItemCount(int count) => throw new NotImplementedException();

    protected override void Awake()
    {
        base.Awake();
        switch (arrangeMode)
        {
            case ArrangeMode.LeftToRight: (direction, cellDelta) = (new Vector2(1, 0), itemSize.X); break;
            case ArrangeMode.RightToLeft: (direction, cellDelta) = (new Vector2(-1, 0), itemSize.X); break;
            case ArrangeMode.TopToBottom: (direction, cellDelta) = (new Vector2(0, -1), itemSize.Y); break;
            case ArrangeMode.BottomToTop: (direction, cellDelta) = (new Vector2(0, 1), itemSize.Y); break;
        }
        // One cell plus the gap: top to bottom with a height of 50 and a space of 10 gives (0,
        // -60).
        scrollTarget = direction * (cellDelta + space);
        // Makes maxCount + 1 rows, so that one is still free when maxCount are showing. Without a
        // prototype the pool stays empty and each add ends in an error.
        if (m_Prototype != null)
            for (var i = 0; i <= maxCount; i++) Free(MakeRow(i));
        state = State.NONE;
    }

    protected override void Update()
    {
        base.Update();
        switch (state)
        {
            case State.FADINGIN:
                elapsedTime += Time.DeltaTime;
                // a zero fade-in has slid the whole cell at once
                var t = fadeInDuration > 0f ? Math.Clamp(elapsedTime / fadeInDuration, 0f, 1f) : 1f;
                var off = Vector2.Lerp(Vector2.Zero, scrollTarget, t);
                // The newest row is last and is left out, so it stays at the origin.
                for (var i = 0; i < appearing.Count - 1; i++) appearing[i].rectTransform.AnchoredPosition = appearing[i].scrollBase + off;
                // The positions were set just above with t clamped to 1, so the frame that passes
                // the duration leaves the older rows exactly one cell further on.
                if (appearing.Count > 0 && elapsedTime > fadeInDuration)
                {
                    var newest = appearing[^1];
                    // Runs before the state changes, so an add made from this callback is still
                    // refused.
                    newest.onTweenEnd?.Invoke(newest.item);
                    state = State.FADINGOUT;
                    foreach (var notice in appearing) notice.fadeOut?.Play(true);
                    elapsedTime = 0f;
                }
                break;
            case State.FADINGOUT:
                elapsedTime += Time.DeltaTime;
                // The timer decides, not the tweens: a fade-out tween longer than fadeOutDuration
                // is cut short when its row is deactivated.
                if (elapsedTime > fadeOutDuration) Clear();
                break;
        }
    }

    // Each row carries its own slot number so that the draw function can tell the rows apart.
    private MessageItem MakeRow(int index)
    {
        var copy = Instantiate(m_Prototype!.GameObject);
        copy.SetActive(true);
        copy.Transform.SetParent(Transform, true);
        // The prototype must carry a UIListItem, as the next lines use it unchecked.
        var row = copy.GetComponent<UIListItem>()!;
        row.index = index;
        row.uiList = this;
        var notice = new MessageItem { item = row, rectTransform = row.rectTransform };
        foreach (var tweens in copy.GetComponentsInChildren<UIPlayTweens>(true))
        {
            // Tweens are told apart by a case-sensitive part of their object's name: "FadeIn"
            // matches here and "FadeOut" below, while "fadein" matches neither. The last match
            // wins, and a missing tween just leaves that fade out.
            if (tweens.GameObject.Name.Contains("In", StringComparison.Ordinal)) notice.fadeIn = tweens;
            if (tweens.GameObject.Name.Contains("Out", StringComparison.Ordinal)) notice.fadeOut = tweens;
        }
        notice.rectTransform.AnchoredPosition = Vector2.Zero;
        notice.rectTransform.SizeDelta = itemSize;
        return notice;
    }

    private void Free(MessageItem notice)
    {
        // Does nothing for a row fresh from MakeRow, which lets Awake fill the pool through the
        // same method.
        appearing.Remove(notice);
        notice.item.SetActive(false);
        deprecating.Add(notice);
    }
}
