namespace Engine;

/// <summary>
/// Changes how its object (and, unless <see cref="applyToChildren"/> is off, everything below it) goes into a
/// navigation mesh build: left out altogether, or walked as <see cref="area"/> instead of the surface's default area.
/// The nearest modifier above a mesh decides for it.
/// </summary>
public sealed class NavMeshModifier : Behaviour
{
    [SerializeField] private bool _overrideArea;
    [SerializeField] private int _area;
    [SerializeField] private bool _ignoreFromBuild;
    [SerializeField] private bool _applyToChildren = true;
    [SerializeField] private List<int> _affectedAgents = [-1];

    public bool overrideArea { get => _overrideArea; set => _overrideArea = value; }

    /// <summary>The area number (0 to 31) of what it covers, when <see cref="overrideArea"/> is on.</summary>
    public int area
    {
        get => _area;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            _area = value;
        }
    }

    public bool ignoreFromBuild { get => _ignoreFromBuild; set => _ignoreFromBuild = value; }
    public bool applyToChildren { get => _applyToChildren; set => _applyToChildren = value; }

    /// <summary>The agent types whose builds it changes; -1 stands for every type.</summary>
    public List<int> affectedAgents { get => _affectedAgents; set => _affectedAgents = value ?? []; }

    public bool AffectsAgentType(int agentTypeID) => _affectedAgents.Contains(-1) || _affectedAgents.Contains(agentTypeID);

    /// <summary>The modifier that decides for <paramref name="source"/> in a build for <paramref name="agentTypeID"/>, or none.</summary>
    internal static NavMeshModifier? For(Transform source, int agentTypeID)
    {
        for (var t = source; t != null; t = t.Parent)
        {
            foreach (var modifier in t.GameObject.GetComponents<NavMeshModifier>())
            {
                if (!modifier.IsActiveAndEnabled || !modifier.AffectsAgentType(agentTypeID)) continue;
                if (t == source || modifier._applyToChildren) return modifier;
            }
        }
        return null;
    }
}
