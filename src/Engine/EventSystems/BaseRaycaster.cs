namespace Engine.EventSystems;

/// <summary>Finds what lies under a pointer for one kind of content; the event system asks every enabled one.</summary>
public abstract class BaseRaycaster : UIBehaviour
{
    private static readonly List<BaseRaycaster> EnabledRaycasters = [];

    public static IReadOnlyList<BaseRaycaster> AllEnabled => EnabledRaycasters;

    public abstract Camera? EventCamera { get; }

    /// <summary>Results of a higher priority come first, before sorting order and depth are compared.</summary>
    public virtual int SortOrderPriority => 0;

    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    protected internal override void OnEnable() => EnabledRaycasters.Add(this);

    protected internal override void OnDisable() => EnabledRaycasters.Remove(this);
}
