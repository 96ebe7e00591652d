using Engine;

#pragma warning disable CS8981 // the authored templates know the component by this name
/// <summary>Retired: it only reports itself so that the templates still carrying it get cleaned up.</summary>
public class mrt : Behaviour
{
    protected override void OnEnable()
    {
        base.OnEnable();
        Debug.LogError("MRT 已被废弃，应该去掉," + GameObject.Name);
    }
}
#pragma warning restore CS8981
