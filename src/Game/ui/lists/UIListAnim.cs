/*
 * Staggers the entrance of list rows through a queue. OnEnable and the play methods fill items
 * with rows set back to their start, and Update starts the row at the head whenever deltaTime has
 * passed. While the queue is in use, the list's add and remove events keep it current. With
 * isPlayOnce, the first row started sets firstPlay, and once the queue is empty Update swaps those
 * listeners for ones that play new rows directly.
 */
using Engine;

/// <summary>
/// Plays the rows' own tween players one after another, <see cref="deltaTime"/> seconds apart, when the list is
/// shown; with <see cref="isPlayOnce"/> rows added after the first entrance play at once. A tween player that
/// holds this component drives it like any other tween component.
/// </summary>
public class UIListAnim : Behaviour
{
    public UIListBase? list;
    /// <summary>
    /// Unscaled time at which the latest row was started; it is kept when the queue is refilled, so
    /// the spacing carries over.
    /// </summary>
    public float lastTime;
    public float deltaTime = 0.1f;
    public List<UIListItem> items = [];
    public bool isPlaying = true;
    public bool isPlayOnce = true;
    public bool firstPlay;

    public void Play() => Queue(forward: true);

    public void Restart() => Queue(forward: true);

    public void PlayForward() => Queue(forward: true);

    public void PlayBackwards() => Queue(forward: false);

    public void Pause() => isPlaying = false;

    public void TogglePause() => isPlaying = false;

    public void Rewind()
    {
        isPlaying = true;
        items.Clear();
    }

    public void Complete()
    {
        isPlaying = false;
        items.Clear();
    }

    public void Kill() => Complete();

    protected override void OnEnable()
    {
        items.Clear();
        list ??= GameObject.GetComponent<UIListBase>();
        if (list == null) return;
        list.onItemAdd?.AddListener(OnItemAdd);
        list.onItemRemove?.AddListener(OnItemRemove);
        // Rows already in the list raise no add event for this component, so they are queued here.
        foreach (var row in list.GetItems()) Enqueue(row);
        isPlaying = true;
        if (isPlayOnce) firstPlay = false;
    }

    protected override void OnDisable()
    {
        list?.onItemAdd?.RemoveListener(OnItemAdd);
        list?.onItemRemove?.RemoveListener(OnItemRemove);
        isPlaying = false;
        firstPlay = false;
    }

    protected override void Update()
    {
        if (items.Count > 0 && list != null && isPlaying)
        {
            var next = items[0];
            var now = Time.UnscaledTime;
            // An inactive row at the head holds up the whole queue until it becomes active.
            // Unscaled time keeps the spacing independent of the game's time scale, and at most
            // one row starts per frame: with 0.1, three rows start no earlier than 0, 0.1 and 0.2
            // seconds.
            if (!next.GameObject.ActiveInHierarchy || now - lastTime < deltaTime) return;
            items.RemoveAt(0);
            lastTime = now;
            // A row without a tween player still uses up its turn.
            Tweens(next)?.Play(true);
            if (isPlayOnce) firstPlay = true;
            return;
        }
        // False until a row has been played, so a list that is still empty goes on queueing its
        // first rows.
        if (!firstPlay || list == null) return;
        // the entrance is over: later rows play at once and removals need no bookkeeping
        list.onItemAdd?.RemoveAllListeners();
        list.onItemAdd?.AddListener((_, row) => Tweens(row)?.Play(true));
        list.onItemRemove?.RemoveAllListeners();
        list.onItemRemove?.AddListener((_, _) => { });
        // Makes the swap happen once per entrance instead of in every frame.
        firstPlay = false;
    }

    private void Queue(bool forward)
    {
        list ??= GameObject.GetComponent<UIListBase>();
        if (list == null) return;
        isPlaying = true;
        items.Clear();
        var rows = list.GetItems().ToList();
        // Reverses the order of the rows only; each row's own tweens are still played forward.
        if (!forward) rows.Reverse();
        foreach (var row in rows) Enqueue(row);
    }

    private void Enqueue(UIListItem row)
    {
        items.Add(row);
        // Puts the row at the start of its tween while it waits for its turn.
        Tweens(row)?.Rewind();
    }

    private void OnItemAdd(int index, UIListItem row) => Enqueue(row);

    private void OnItemRemove(int index, UIListItem row)
    {
        // A removed row must leave the queue, or it could sit inactive at the head and block the
        // rows behind it.
        items.Remove(row);
        Tweens(row)?.Stop();
    }

    /// <summary>
    /// Gives null for a destroyed row as well as for one without a player; callers skip both with a
    /// conditional call.
    /// </summary>
    private static UIPlayTweens? Tweens(UIListItem row) => Engine.Object.IsAlive(row) ? row.GameObject.GetComponent<UIPlayTweens>() : null;
}
