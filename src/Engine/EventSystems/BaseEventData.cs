namespace Engine.EventSystems;

/// <summary>What every UI event carries: the event system it came from and whether a handler used it up.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => EventSystem = eventSystem;

    public EventSystem EventSystem { get; }

    public bool Used { get; private set; }

    public GameObject? SelectedObject
    {
        get => EventSystem.CurrentSelectedGameObject;
        set => EventSystem.SetSelectedGameObject(value, this);
    }

    public void Use() => Used = true;

    public void Reset() => Used = false;
}
