using Engine.EventSystems;

/// <summary>The scripts' switch for an object's own active flag.</summary>
public class UIGameObject : UIBehaviour
{
    public virtual void SetActive(bool active)
    {
        if (GameObject.ActiveSelf != active) GameObject.SetActive(active);
    }

    public virtual bool GetActiveState() => GameObject.ActiveSelf;
}
