namespace Engine.UI;

/// <summary>Something that reports the size it wants: minimum, preferred and a share of what is left over
/// (negative values mean "no opinion"). The inputs are computed children first, width before height.</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Among elements on one object, the highest priority with an opinion wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>Something that sets rectangles: a group its children's, a fitter its own. Runs parents first.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that sizes its own rectangle; it runs before the groups on its object.</summary>
public interface ILayoutSelfController : ILayoutController;

/// <summary>An element that the groups above leave alone.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
