using Engine;
using Engine.UI;

/// <summary>Gives an object its own canvas sorting order, or one sorting order for all its renderers.</summary>
public class UIDepth : Behaviour
{
    public int order;
    public bool isUI = true;

    protected override void Start()
    {
        if (isUI)
        {
            var canvas = GameObject.GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = order;
            return;
        }
        foreach (var renderer in GameObject.GetComponentsInChildren<Renderer>())
        {
            if (renderer.Enabled) renderer.SortingOrder = order;
        }
    }
}
