namespace Engine.UI;

/// <summary>A component beside a graphic that changes its vertices after the graphic has filled them.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vertices);
}
