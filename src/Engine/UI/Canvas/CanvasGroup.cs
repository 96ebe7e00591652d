using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Fades and locks a whole subtree: its alpha multiplies, its flags combine with the groups above
/// unless it ignores them.</summary>
public sealed class CanvasGroup : UIBehaviour
{
    [SerializeField] private float _alpha = 1f;
    [SerializeField] private bool _interactable = true;
    [SerializeField] private bool _blocksRaycasts = true;
    [SerializeField] private bool _ignoreParentGroups;

    // The alpha and the parent rule are taken in when the canvas collects its graphics: a change has it collect again.
    public float Alpha
    {
        get => _alpha;
        set => SetStructural(ref _alpha, Mathf.Clamp01(value));
    }

    public bool Interactable { get => _interactable; set => _interactable = value; }

    public bool BlocksRaycasts { get => _blocksRaycasts; set => _blocksRaycasts = value; }

    public bool IgnoreParentGroups { get => _ignoreParentGroups; set => SetStructural(ref _ignoreParentGroups, value); }

    /// <summary>What the enabled groups on and above <paramref name="gameObject"/> allow.</summary>
    public static (float Alpha, bool Interactable, bool BlocksRaycasts) Effective(GameObject gameObject)
    {
        float alpha = 1f;
        bool interactable = true, blocks = true;
        for (var t = gameObject.Transform; t != null; t = t.Parent)
        {
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (group == null || !group.IsActiveAndEnabled) continue;
            alpha *= group._alpha;
            interactable &= group._interactable;
            blocks &= group._blocksRaycasts;
            if (group._ignoreParentGroups) break;
        }
        return (alpha, interactable, blocks);
    }
}
