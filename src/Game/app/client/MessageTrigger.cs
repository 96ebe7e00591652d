using Engine;

namespace Game;

/// <summary>Starts its object hidden; each later activation posts "messagetrigger:" and its text on the bus.</summary>
public sealed class MessageTrigger : Behaviour
{
    public string msg = "card";

    protected override void Awake() => GameObject.SetActive(false);

    protected override void OnEnable()
    {
        if (GameObject.ActiveSelf) Client.Current?.OnMessage("messagetrigger:" + msg);
    }
}
