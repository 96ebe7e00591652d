namespace Landform;

/// <summary>A regular grid of squares as the grid walker sees it.</summary>
public interface IGridMap
{
    int xCount { get; }
    int zCount { get; }
    float interval { get; }
}
