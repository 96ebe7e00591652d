using Engine.UI;

/// <summary>Draws nothing but catches pointer rays over its rectangle.</summary>
public class UIEmpty4Raycast : Graphic
{
    protected override void OnPopulateMesh(VertexHelper vertices) => vertices.Clear();

    public void SetEnable(bool enable) => RaycastTarget = enable;

    public bool GetEnable() => RaycastTarget;
}
