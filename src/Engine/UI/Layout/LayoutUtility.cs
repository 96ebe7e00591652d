namespace Engine.UI;

/// <summary>The wanted sizes of an object, merged over its layout elements by priority.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, static e => e.MinWidth, 0f);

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
        var bestPriority = int.MinValue;
        foreach (var element in rect.GameObject.GetComponents<ILayoutElement>())
        {
            if (element is Behaviour { IsActiveAndEnabled: false }) continue;
            var value = property(element);
            if (value < 0f) continue;
            var priority = element.LayoutPriority;
            if (priority > bestPriority) { best = value; bestPriority = priority; }
            else if (priority == bestPriority && value > best) best = value;
        }
        return best;
    }

    internal static bool Ignored(RectTransform rect) =>
        rect.GameObject.GetComponents<ILayoutIgnorer>().Any(i => i is not Behaviour b || b.IsActiveAndEnabled ? i.IgnoreLayout : false);
}
