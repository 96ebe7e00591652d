using Engine;
using Engine.EventSystems;

/// <summary>Measures the height a text needs in a rich text laid out like the box it will go in (chat bubbles and the like).</summary>
public class UITextComputer : UIBehaviour
{
    public UIRichText? computeText;
    public float minHeight;
    public string funcname = "";

    public float ComputeTextHigh(string text) => Measure(text, measuring: false);

    public float ComputerTextHeightNew(string text) => Measure(text, measuring: true);

    private float Measure(string text, bool measuring)
    {
        if (computeText == null)
        {
            Debug.LogError("ComputeText not Exist:" + GameObject.Name);
            return -1f;
        }
        if (measuring) computeText.SetComputerSizeText(text);
        else computeText.Value = text;
        var height = computeText.PreferredHeight;
        computeText.Value = "";
        return minHeight > float.Epsilon && height < minHeight ? minHeight : height;
    }
}
