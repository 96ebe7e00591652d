namespace Engine.UI;

/// <summary>
/// A draw of a mask's graphic into the stencil only: a push marks the mask's shape (a hidden mask graphic's only
/// draw), a pop takes the mark out after the mask's children.
/// </summary>
internal readonly record struct StencilStep(int Before, Graphic Graphic, int Level, bool Push);
