/*
 * Mirrors this list's layout onto m_RelatedSpriteList and m_ParentPanel from LateUpdate, after the
 * base class has done its own work. Each pass first matches the overall size and then goes through
 * the rows by index, writing just those that differ by more than Tolerance. Nothing is copied
 * until enableAdjust is switched on after Start and both targets are set.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A layout list that keeps a companion list and its panel the size and layout of its own rows, checked five
/// times a second rather than every frame.
/// </summary>
public class UICustomList : UIList
{
    private const float AdjustInterval = 0.2f;
    /// <summary>
    /// Measured per axis, in rectangle units: 100 against 102 still counts as equal, 100 against
    /// 102.5 does not.
    /// </summary>
    private const float Tolerance = 2f;

    public UIList? m_RelatedSpriteList;
    public UIList? m_RelatedRewardList;
    public UIGroup? m_ParentPanel;
    public bool m_bEnableAdjust;
    public float m_AdjustStartTime;

    public UIList? relatedSpriteList { get => m_RelatedSpriteList; set => m_RelatedSpriteList = value; }
    public UIList? relatedRewardList { get => m_RelatedRewardList; set => m_RelatedRewardList = value; }
    public UIGroup? parentPanel { get => m_ParentPanel; set => m_ParentPanel = value; }
    public bool enableAdjust { get => m_bEnableAdjust; set => m_bEnableAdjust = value; }

    protected override void Start()
    {
        base.Start();
        // Clears the flag whatever it held, so enableAdjust has to be set after Start has run.
        m_bEnableAdjust = false;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (Time.TimeSinceStart - m_AdjustStartTime <= AdjustInterval) return;
        // The clock restarts even when adjusting is off, so switching it on may take up to one
        // interval to show.
        m_AdjustStartTime = Time.TimeSinceStart;
        if (!m_bEnableAdjust || m_ParentPanel == null || m_RelatedSpriteList == null) return;
        var size = RectTransform.Rect.Size;
        // The panel's size is the one compared, and it decides for the companion list too.
        if (Differs(m_ParentPanel.rectTransform.Rect.Size, size))
        {
            SetSize(m_ParentPanel.rectTransform, size);
            SetSize(m_RelatedSpriteList.rectTransform, size);
        }
        for (var i = 0; i < count; i++)
        {
            var own = GetItemByIndex(i)!.rectTransform;
            var related = m_RelatedSpriteList.GetItemByIndex(i)?.rectTransform;
            // The companion may hold fewer rows than this list; rows without a counterpart are
            // skipped.
            if (related == null) continue;
            if (!Differs(own.AnchoredPosition, related.AnchoredPosition) && !Differs(own.Rect.Size, related.Rect.Size)) continue;
            SetSize(related, own.Rect.Size);
            related.AnchoredPosition = own.AnchoredPosition;
        }
    }

    private static bool Differs(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) > Tolerance || MathF.Abs(a.Y - b.Y) > Tolerance;

    private static void SetSize(RectTransform rect, Vector2 size)
    {
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.X);
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.Y);
    }
}
