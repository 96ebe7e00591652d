/*
 * Answers how large an object wants to be by asking the enabled layout elements on it and merging
 * their answers. Groups use it to measure children and ContentSizeFitter to measure its own
 * object, through the per-axis methods that all lead to Get. It only reads values, so the elements
 * must have calculated their inputs for that axis beforehand. Ignored serves LayoutGroup when it
 * collects children.
 */
namespace Engine.UI;

/// <summary>The wanted sizes of an object, merged over its layout elements by priority.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, static e => e.MinWidth, 0f);

    /// <summary>
    /// The two values can come from different elements, so preferred is raised to the minimum:
    /// minimum 80 and preferred 50 report 80.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(Get(rect, static e => e.MinWidth, 0f), Get(rect, static e => e.PreferredWidth, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, static e => e.FlexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => Get(rect, static e => e.MinHeight, 0f);

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(Get(rect, static e => e.MinHeight, 0f), Get(rect, static e => e.PreferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, static e => e.FlexibleHeight, 0f);

    /// <summary>The value of the highest-priority enabled elements that have one (the largest among equals).</summary>
    public static float Get(RectTransform rect, Func<ILayoutElement, float> property, float fallback)
    {
        var best = fallback;
        // Starting at the lowest priority lets the first element with an opinion replace the
        // fallback.
        var bestPriority = int.MinValue;
        var elements = KeptList.Take(ref _elements);
        try
        {
            rect.GameObject.GetComponents(elements);
            foreach (var element in elements)
            {
                if (element is Behaviour { IsActiveAndEnabled: false }) continue;
                var value = property(element);
                // Skipped before its priority is looked at, so a high-priority element without an
                // opinion does not hide a lower one.
                if (value < 0f) continue;
                var priority = element.LayoutPriority;
                // A higher priority wins even with a smaller value: 120 at priority 1 replaces 200
                // at priority 0. Equal priorities keep the larger value, whatever the component
                // order.
                if (priority > bestPriority) { best = value; bestPriority = priority; }
                else if (priority == bestPriority && value > best) best = value;
            }
        }
        finally
        {
            // Hands the list back even when a property getter throws.
            KeptList.Give(ref _elements, elements);
        }
        return best;
    }

    internal static bool Ignored(RectTransform rect)
    {
        var ignorers = KeptList.Take(ref _ignorers);
        try
        {
            rect.GameObject.GetComponents(ignorers);
            // One ignoring component is enough; a disabled Behaviour does not count, while an
            // ignorer that is no Behaviour has no enabled state to check.
            foreach (var i in ignorers)
                if ((i is not Behaviour b || b.IsActiveAndEnabled) && i.IgnoreLayout) return true;
            return false;
        }
        finally
        {
            KeptList.Give(ref _ignorers, ignorers);
        }
    }

    // Asked for every child of every layout on each pass.
    [ThreadStatic] private static List<ILayoutElement>? _elements;
    [ThreadStatic] private static List<ILayoutIgnorer>? _ignorers;
}
