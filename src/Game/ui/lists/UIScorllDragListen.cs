using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>
/// Tells the scripts once per gesture when a vertical content is pulled down past its top or pushed up past its
/// bottom by more than <see cref="limitDrugLength"/>; the scripts call <see cref="OnScrollChange"/> as it scrolls.
/// </summary>
public class UIScorllDragListen : UIBehaviour
{
    public RectTransform? content;
    public RectTransform? view;
    public float limitDrugLength = 100f;

    private Action? m_OnPushEvent;
    private Action? m_OnPullEvent;
    private bool m_BPushed;
    private bool m_BPulled;

    public void SetPushEvent(Action? action) => m_OnPushEvent = action;

    public void SetPullEvent(Action? action) => m_OnPullEvent = action;

    public void OnScrollChange()
    {
        if (content == null) Debug.LogError("Content is Null");
        if (view == null) Debug.LogError("view is Null");
        if (content == null || view == null) return;
        var y = content.AnchoredPosition.Y;
        var viewHeight = view.Rect.Height;
        var contentHeight = content.Rect.Height;
        if (m_OnPullEvent != null && !m_BPulled && y + limitDrugLength < 0f)
        {
            m_BPulled = true;
            m_OnPullEvent();
        }
        else if (m_OnPushEvent != null && !m_BPushed && Pushed(y, viewHeight, contentHeight))
        {
            m_BPushed = true;
            m_OnPushEvent();
        }
        if ((contentHeight < viewHeight && y <= 1f) || contentHeight + 0.1f >= viewHeight + y) m_BPushed = false;
        if (y + 1f >= 0f) m_BPulled = false;
    }

    private bool Pushed(float y, float viewHeight, float contentHeight) =>
        contentHeight < viewHeight ? limitDrugLength < y : viewHeight + y > contentHeight + limitDrugLength;
}
