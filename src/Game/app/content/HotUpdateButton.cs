using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// Sends the clicks of the button on its object to the scripts' hot-update operation. The scripts cannot
/// subscribe to a widget's event through their bound classes yet, so the login template carries this relay.
/// </summary>
public sealed class HotUpdateButton : Behaviour
{
    public const string ClickedLog = "[login] hot update button clicked";

    protected override void Awake()
    {
        var button = GetComponent<Button>() ?? throw new InvalidOperationException("The hot-update relay needs a button on " + GameObject.Name + ".");
        button.OnClick.AddListener(OnClick);
    }

    private static void OnClick()
    {
        Debug.Log(ClickedLog);
        LuaHelper.BeginHotUpdate();
    }
}
