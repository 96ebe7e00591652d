/*
 * Each InitData call redraws the whole bar from whole numbers, turning them into shares through
 * Ratio. The first call also looks up the UIProgressbar on the same object and keeps the unscaled
 * width, which later calls reuse. The fill goes through that progress bar, while scale, marks,
 * colour and effects are set here.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>A refinement bar: scaled to its share of the total, with lower and upper bound marks, three fill colours and hit effects.</summary>
public class UIRefineBar : UIBehaviour
{
    public Image? LowerBound;
    public Image? UpperBound;
    public UIEffect? Crit;
    public UIEffect? SuperCrit;
    public UIEffect? ReachArea;
    public RectTransform? Select;
    public float selectAdd = 1f;
    private UIProgressbar? progressbar;
    private Image? fillImage;
    private RectTransform? barRect;
    private float fullWidth;
    private float boundMarkY;
    private bool measured;

    /// <summary>All numbers are whole; they are divided as floats so that 100 of 200 is a half, not nothing.</summary>
    public void InitData(int value, int lower, int upper, int max, int total, string colorBelow, string colorBetween, string colorAbove, int state)
    {
        // Measured once, so a later change of the rect's width does not move the marks.
        if (!measured)
        {
            measured = true;
            progressbar = GetComponent<UIProgressbar>();
            fillImage = progressbar?.slider?.FillRect?.GetComponent<Image>();
            barRect = RectTransform;
            fullWidth = barRect.Rect.Width;
            boundMarkY = LowerBound != null ? LowerBound.RectTransform.AnchoredPosition.Y : 0f;
        }
        var f = Ratio(max, total);
        barRect!.Transform.LocalScale = new Vector3(f, 1f, 1f);
        if (Select != null) Select.Transform.LocalScale = new Vector3(Ratio(selectAdd + max, total), 1f, 1f);
        var lowerShare = Ratio(lower, max);
        var upperShare = Ratio(upper, max);
        // The share of max times f is the share of total: with lower 40, max 100, total 200 and
        // width 300, 0.4 * 0.5 * 300 puts the mark at 60.
        if (LowerBound != null) LowerBound.RectTransform.AnchoredPosition = new Vector2(lowerShare * f * fullWidth, boundMarkY);
        if (UpperBound != null) UpperBound.RectTransform.AnchoredPosition = new Vector2(upperShare * f * fullWidth, boundMarkY);
        var v = Ratio(value, max);
        if (progressbar != null) progressbar.value = v;
        // A value exactly on either bound takes colorBetween.
        var colour = v < lowerShare ? colorBelow : v > upperShare ? colorAbove : colorBetween;
        if (fillImage != null) fillImage.Color = ParseHtmlColour(colour);
        var x = v * f * fullWidth;
        // The last digit picks the hit effect and 10 or more adds ReachArea, so 12 plays SuperCrit
        // and ReachArea.
        if (state % 10 == 1) PlayAt(Crit, x);
        if (state % 10 == 2) PlayAt(SuperCrit, x);
        if (state >= 10) PlayAt(ReachArea, x);
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA"; anything else is transparent black.</summary>
    public static Color ParseHtmlColour(string? html)
    {
        HtmlColour.TryParse(html, out var colour);
        return colour;
    }

    /// <summary>
    /// A zero whole gives 0 rather than NaN or infinity, which would otherwise reach scales and
    /// positions.
    /// </summary>
    private static float Ratio(float part, float whole) => whole == 0f ? 0f : part / whole;

    private static void PlayAt(UIEffect? effect, float x)
    {
        if (effect == null) return;
        effect.RectTransform.AnchoredPosition = new Vector2(x, 0f);
        effect.Play(false);
    }
}
