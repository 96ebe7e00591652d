using Engine;

namespace Game;

/// <summary>Tells the scripts whenever it is enabled or disabled: "activetrigger:{name or path},{active}".</summary>
public sealed class ActiveTrigger : Behaviour
{
    public bool needFullInfo;

    public void SetNeedFullInfo(bool bNeed) => needFullInfo = bNeed;

    protected override void OnEnable() => Post();

    protected override void OnDisable() => Post();

    private void Post()
    {
        string who = needFullInfo ? GameObject.GetPath() : GameObject.Name;
        ClientMessages.Post(string.Format("activetrigger:{0},{1}", who, GameObject.ActiveSelf ? "True" : "False"));
    }
}
