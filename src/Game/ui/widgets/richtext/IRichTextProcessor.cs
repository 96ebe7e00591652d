using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>One kind of inline markup of a rich text: rewrites the text, adds to the mesh and answers clicks and hit tests.</summary>
public interface IRichTextProcessor
{
    UIRichText richText { get; }

    string OnTextChange(string text);

    bool OnPointerClick(PointerEventData eventData);

    void OnPopulateMesh(VertexHelper vertices);

    bool Raycast(Vector2 screenPoint, Camera? eventCamera);
}
