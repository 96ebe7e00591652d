using Engine.EventSystems;
using Engine.UI;

/// <summary>Keeps the text on its object the same as another text.</summary>
public class BindText : UIBehaviour
{
    public Text? bindText;
    public Text? uiText;

    protected override void Awake()
    {
        base.Awake();
        uiText = GetComponent<Text>();
        if (bindText is UIText source) source.onTextChange += _ => Copy();
    }

    protected override void OnEnable() => Copy();

    private void Copy()
    {
        if (uiText != null && bindText != null) uiText.Value = bindText.Value;
    }
}
