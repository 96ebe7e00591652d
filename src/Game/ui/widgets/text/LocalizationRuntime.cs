using Engine.EventSystems;
using Engine.UI;

/// <summary>Passes the text on its object through the scripts' translation when it wakes and again at its start.</summary>
public class LocalizationRuntime : UIBehaviour
{
    public Text? uiText;

    protected override void Awake()
    {
        base.Awake();
        uiText = GetComponent<Text>();
        Translate();
    }

    protected override void Start() => Translate();

    private void Translate()
    {
        if (uiText != null) LuaHelper.LocalizationText(uiText);
    }
}
