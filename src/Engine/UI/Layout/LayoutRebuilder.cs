namespace Engine.UI;

/// <summary>
/// Runs a layout over a tree: the wanted widths children first, the controllers set widths parents first, then
/// the same for heights (so a text's height can depend on the width it was given).
/// </summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        Calculate(root.Transform, static e => e.CalculateLayoutInputHorizontal());
        Control(root.Transform, static c => c.SetLayoutHorizontal());
        Calculate(root.Transform, static e => e.CalculateLayoutInputVertical());
        Control(root.Transform, static c => c.SetLayoutVertical());
    }

    private static void Calculate(Transform t, Action<ILayoutElement> step)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        for (var i = 0; i < t.ChildCount; i++) Calculate(t.GetChild(i), step);
        foreach (var element in t.GameObject.GetComponents<ILayoutElement>())
        {
            if (element is Behaviour { IsActiveAndEnabled: false }) continue;
            step(element);
        }
    }

    private static void Control(Transform t, Action<ILayoutController> step)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        var controllers = t.GameObject.GetComponents<ILayoutController>();
        foreach (var c in controllers)
            if (c is ILayoutSelfController && c is not Behaviour { IsActiveAndEnabled: false }) step(c);
        foreach (var c in controllers)
            if (c is not ILayoutSelfController && c is not Behaviour { IsActiveAndEnabled: false }) step(c);
        for (var i = 0; i < t.ChildCount; i++) Control(t.GetChild(i), step);
    }
}
