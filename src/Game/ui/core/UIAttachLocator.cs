/*
 * Moves a pop-up once per request and does not follow its target afterwards. Awake caches the
 * pop-up's rectangle, looks up the root if none is set and fills a corner table shared by all
 * instances. AttachToTarget stores the target and raises a flag; the next Update runs Place and
 * lowers it. Place works in the root's local space and applies the shift through PlaceLocal, so
 * that a later layout keeps it.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Places a pop-up (its own object) beside a target rectangle, on the side facing the centre of the UI root: the
/// pop-up's corner towards the centre meets the target's corner towards the centre, with padding.
/// </summary>
public class UIAttachLocator : Behaviour
{
    public const string ROOT_PATH = "/UI Root (2D)/UI_Root";

    /// <summary>
    /// The values run counter-clockwise from the upper right, and Place relies on that order:
    /// adding 2 modulo 4 gives the opposite quadrant.
    /// </summary>
    public enum Quadrant
    {
        First = 0,
        Second = 1,
        Third = 2,
        Fourth = 3,
    }

    /// <summary>
    /// Offsets of the corners from a rectangle's centre, as fractions of its size.
    /// </summary>
    private static readonly Dictionary<Quadrant, Vector2> cornerPosCounting = [];

    public RectTransform? UIRoot;
    public RectTransform? AttachTarget;
    public RectOffset Padding = new();
    public RectTransform? rectTransform;
    public Vector3 targetCenter;
    public Vector3 selfRelativePosition;
    private bool m_Refresh;

    protected override void Awake()
    {
        rectTransform = RectTransform.Of(GameObject);
        if (UIRoot == null)
        {
            if (GameObject.Find(ROOT_PATH) is { } root) SetUIRoot(root);
            else Debug.LogError("[UIAttachLocator] There is no UI root at " + ROOT_PATH);
        }
        if (cornerPosCounting.Count == 0)
        {
            cornerPosCounting[Quadrant.First] = new Vector2(0.5f, 0.5f);
            cornerPosCounting[Quadrant.Second] = new Vector2(-0.5f, 0.5f);
            cornerPosCounting[Quadrant.Third] = new Vector2(-0.5f, -0.5f);
            cornerPosCounting[Quadrant.Fourth] = new Vector2(0.5f, -0.5f);
        }
    }

    public void AttachToTarget(GameObject target)
    {
        AttachTarget = target.GetComponent<RectTransform>();
        if (AttachTarget == null)
        {
            Debug.LogError("[UIAttachLocator] Setting the target failed: " + target.Name + " has no rectangle");
            return;
        }
        m_Refresh = true;
    }

    public void SetUIRoot(GameObject root)
    {
        // A root already held stays; later calls change nothing.
        if (UIRoot != null) return;
        UIRoot = root.GetComponent<RectTransform>();
        if (UIRoot == null) Debug.LogError("[UIAttachLocator] The UI root " + root.Name + " has no rectangle");
    }

    protected override void Update()
    {
        if (!m_Refresh) return;
        Place();
        // Lowered even when Place gave up, so a missing target is logged once and not on every
        // frame; trying again takes another AttachToTarget.
        m_Refresh = false;
    }

    /// <summary>
    /// Zero counts as positive: (0, 0) is First and (-1, 0) is Second.
    /// </summary>
    public static Quadrant QuadrantOf(Vector3 point) =>
        point.X >= 0f ? (point.Y >= 0f ? Quadrant.First : Quadrant.Fourth) : (point.Y >= 0f ? Quadrant.Second : Quadrant.Third);

    private void Place()
    {
        if (AttachTarget == null || UIRoot == null || rectTransform == null)
        {
            if (AttachTarget == null) Debug.LogError("[UIAttachLocator] Set a target to attach to first");
            return;
        }
        var target = AttachTarget;
        var size = target.Rect.Size;
        var scale = target.Transform.LocalScale;
        var p = UIRoot.Transform.InverseTransformPoint(target.Transform.Position);
        // Steps from the pivot to the middle: with the pivot (0, 0) at (300, 200) and a size of
        // 100 by 40 at scale 1, the centre is (350, 220).
        targetCenter = new Vector3(p.X + (0.5f - target.Pivot.X) * size.X * scale.X, p.Y + (0.5f - target.Pivot.Y) * size.Y * scale.Y, 0f);

        var quadrant = QuadrantOf(targetCenter);
        // The pop-up grows from its corner towards the root's centre.
        rectTransform.Pivot = quadrant switch
        {
            Quadrant.First => new Vector2(1f, 1f),
            Quadrant.Second => new Vector2(0f, 1f),
            Quadrant.Third => new Vector2(0f, 0f),
            _ => new Vector2(1f, 0f),
        };
        selfRelativePosition = UIRoot.Transform.InverseTransformPoint(rectTransform.Transform.Position);

        // The target's corner nearest the root's centre lies opposite its quadrant: First (0)
        // gives Third (2), so the centre (350, 220) above leads to the corner (300, 200). A left
        // padding of 10 and a bottom padding of 5 then move it to (290, 195).
        var facing = (Quadrant)(((int)quadrant + 2) % 4);
        var corner = cornerPosCounting[facing];
        var attach = targetCenter + new Vector3(corner.X * size.X * scale.X, corner.Y * size.Y * scale.Y, 0f);
        Debug.Log("Raw Point:" + attach);
        attach += facing switch
        {
            Quadrant.First => new Vector3(Padding.Right, Padding.Top, 0f),
            Quadrant.Second => new Vector3(-Padding.Left, Padding.Top, 0f),
            Quadrant.Third => new Vector3(-Padding.Left, -Padding.Bottom, 0f),
            _ => new Vector3(Padding.Right, -Padding.Bottom, 0f),
        };
        // The shift is measured in the root's space but added to a local position, so it relies on
        // the pop-up's parent having the root's scale and rotation.
        var local = rectTransform.Transform.LocalPosition;
        rectTransform.Transform.PlaceLocal(local + new Vector3(attach.X - selfRelativePosition.X, attach.Y - selfRelativePosition.Y, 0f));
    }
}
