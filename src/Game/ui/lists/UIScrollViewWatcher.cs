/*
 * Turns scroll positions into the active state of activeObject and into match or no-match events.
 * Awake prefers a ScrollRect, falls back to the dial, subscribes, and puts the first check off by
 * a frame. A scroll rect goes through Evaluate, which stores the content and view sizes, compares
 * them and hands one axis to Test; a dial goes straight to Test. Update compares the stored sizes
 * with the current ones to catch a resize, and tests a dial on each call.
 */
using System.Collections;
using Engine;
using Engine.Events;
using Engine.UI;

/// <summary>
/// Shows an object and raises an event while a scroll view's (or a dial's) position meets a condition, such as a
/// hint that more content lies below; a content hardly larger than its view shows nothing.
/// </summary>
public class UIScrollViewWatcher : Behaviour
{
    public enum ECoordinate { X = 0, Y = 1 }
    public enum EOrder { LessThan = 0, EqualTo = 1, LargerThan = 2 }

    public ScrollRect? scrollRect;
    public UICircleScroll? circleScroll;
    public ECoordinate coordinate = ECoordinate.Y;
    public EOrder order = EOrder.LargerThan;
    public float value = 0.01f;
    public float minRatio = 1.2f;
    public GameObject? activeObject;
    public UIEvent onMatchCondition = new();
    public UIEvent unMatchCondition = new();
    public Rect contentRect;
    public Rect viewPortRect;

    protected override void Awake()
    {
        scrollRect = GameObject.GetComponent<ScrollRect>();
        circleScroll = GameObject.GetComponent<UICircleScroll>();
        // Returning here leaves no listener attached and no coroutine started; Update stops on the
        // same null check.
        if (activeObject == null)
        {
            Debug.LogError("UIScrollViewWatcher needs an object to show: " + GameObject.Name);
            return;
        }
        activeObject.SetActive(false);
        if (scrollRect != null) scrollRect.OnValueChanged.AddListener(Evaluate);
        else circleScroll?.onValueChanged.AddListener(Test);
        StartCoroutine(EvaluateNextFrame());
    }

    protected override void Update()
    {
        if (activeObject == null) return;
        if (scrollRect != null)
        {
            if (scrollRect.Content == null || scrollRect.Viewport == null) return;
            if (scrollRect.Content.Rect != contentRect || scrollRect.Viewport.Rect != viewPortRect) Evaluate(scrollRect.NormalizedPosition);
        }
        else if (circleScroll != null) Test(circleScroll.normalizedPosition);
    }

    protected override void OnDestroy()
    {
        scrollRect?.OnValueChanged.RemoveListener(Evaluate);
        circleScroll?.onValueChanged.RemoveListener(Test);
    }

    private IEnumerator EvaluateNextFrame()
    {
        yield return null;
        if (scrollRect != null) Evaluate(scrollRect.NormalizedPosition);
        else if (circleScroll != null) Test(circleScroll.normalizedPosition);
    }

    private void Evaluate(System.Numerics.Vector2 position)
    {
        if (activeObject == null || scrollRect?.Content == null || scrollRect.Viewport == null) return;
        contentRect = scrollRect.Content.Rect;
        viewPortRect = scrollRect.Viewport.Rect;
        var (content, view) = coordinate == ECoordinate.Y ? (contentRect.Height, viewPortRect.Height) : (contentRect.Width, viewPortRect.Width);
        // an empty view has no ratio to speak of and shows nothing
        var ratio = view > 0f ? content / view : 0f;
        // With the default minRatio of 1.2, content 1300 high in a view 1000 high gives 1.3 and
        // goes on to Test; content 1100 high gives 1.1 and hides the object without raising either
        // event.
        if (ratio > minRatio) Test(coordinate == ECoordinate.Y ? position.Y : position.X);
        else activeObject.SetActive(false);
    }

    private void Test(float v)
    {
        if (activeObject == null) return;
        var match = order switch
        {
            EOrder.LessThan => v < value,
            EOrder.EqualTo => v == value,
            _ => v > value,
        };
        // The events follow each test, not only a change of outcome, so listeners must bear
        // repeats; for a dial, Update repeats them frame after frame.
        activeObject.SetActive(match);
        if (match) onMatchCondition.Invoke();
        else unMatchCondition.Invoke();
    }
}
