using Engine;
using Engine.UI;

/// <summary>Lays out its vertical group and a nested one at once when enabled, instead of at the next layout pass.</summary>
public class EctypeRefresh : Behaviour
{
    public VerticalLayoutGroup? subGroup;
    public VerticalLayoutGroup? group;

    protected override void Awake() => group = GetComponent<VerticalLayoutGroup>();

    protected override void OnEnable()
    {
        Refresh(group);
        Refresh(subGroup);
    }

    private static void Refresh(VerticalLayoutGroup? layout)
    {
        if (layout == null) return;
        layout.CalculateLayoutInputHorizontal();
        layout.CalculateLayoutInputVertical();
        layout.SetLayoutHorizontal();
        layout.SetLayoutVertical();
    }
}
