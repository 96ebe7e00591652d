using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>
/// Snaps a vertical table to a line once the user lets go and the content has come to rest (or half a second
/// after it last moved), never past the last line that can sit at the snap position.
/// </summary>
public class UITableCenterOnChild : UIBehaviour
{
    public enum State { Scrolling = 0, None = 1 }

    private const float RestDistance = 0.5f;
    private const float RestSeconds = 0.5f;

    public ScrollRect? scrollRect;
    public State m_State = State.None;
    public float m_LastContentPos;
    public int dir;
    public UITableView? m_UIList;
    public int offSet;
    public float m_LastScorllTime;
    public float m_FristConentPos;

    public void Snap()
    {
        if (m_UIList != null)
        {
            UIEventListenerHelper.ClearInputModuleEvents();
            var index = m_UIList.currentIndex;
            if (m_UIList.BCurItemHalfOutView() && dir > 0) index++;
            var last = m_UIList.count - 1 - 2 * offSet;
            if (index > last && last >= 0) index = last;
            m_UIList.RecenterOnListItem(index, false);
            m_UIList.OnScrollCenterFiniehd(index);
            dir = 0;
        }
        m_State = State.None;
    }

    protected override void Awake()
    {
        base.Awake();
        scrollRect ??= GameObject.GetComponent<ScrollRect>();
        m_UIList ??= GameObject.GetComponent<UITableView>();
        scrollRect?.OnValueChanged.AddListener(OnValueChanged);
        m_UIList?.onEndDragEvent.AddListener(_ => m_State = State.Scrolling);
    }

    protected override void Update()
    {
        base.Update();
        if (m_State == State.Scrolling && Time.TimeSinceStart - m_LastScorllTime > RestSeconds) Snap();
    }

    private void OnValueChanged(Vector2 position)
    {
        var y = scrollRect?.Content?.AnchoredPosition.Y ?? 0f;
        dir = y - m_FristConentPos > 0 ? 1 : -1;
        if (m_State == State.Scrolling && MathF.Abs(m_LastContentPos - y) < RestDistance) Snap();
        m_LastContentPos = y;
        m_LastScorllTime = Time.TimeSinceStart;
    }
}
