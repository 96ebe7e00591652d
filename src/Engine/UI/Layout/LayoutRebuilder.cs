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
        var elements = KeptList.Take(ref _elements);
        try
        {
            t.GameObject.GetComponents(elements);
            foreach (var element in elements)
            {
                if (element is Behaviour { IsActiveAndEnabled: false }) continue;
                step(element);
            }
        }
        finally
        {
            KeptList.Give(ref _elements, elements);
        }
    }

    private static void Control(Transform t, Action<ILayoutController> step)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        var controllers = KeptList.Take(ref _controllers);
        try
        {
            t.GameObject.GetComponents(controllers);
            foreach (var c in controllers)
                if (c is ILayoutSelfController && c is not Behaviour { IsActiveAndEnabled: false }) step(c);
            foreach (var c in controllers)
                if (c is not ILayoutSelfController && c is not Behaviour { IsActiveAndEnabled: false }) step(c);
        }
        finally
        {
            KeptList.Give(ref _controllers, controllers);
        }
        for (var i = 0; i < t.ChildCount; i++) Control(t.GetChild(i), step);
    }

    // Every object of the tree is asked for its components in each of the four passes.
    [ThreadStatic] private static List<ILayoutElement>? _elements;
    [ThreadStatic] private static List<ILayoutController>? _controllers;
}
