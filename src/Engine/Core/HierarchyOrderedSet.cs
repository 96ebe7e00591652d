namespace Engine;

/// <summary>
/// The live components of one kind in one loop, so per-frame passes need not walk every scene to find them.
/// Members join and leave through their lifecycle. <see cref="Ordered"/> lists them as a walk of the loaded
/// scenes would meet them, because passes break ties by submission order; the order is worked out again only
/// after a member joined or left or the loop's hierarchy was rearranged.
/// </summary>
internal sealed class HierarchyOrderedSet<T>(EngineLoop loop) where T : Component
{
    // By reference: destroyed engine objects compare equal to each other.
    private readonly HashSet<T> _members = new(ReferenceEqualityComparer.Instance);
    private T[] _ordered = [];
    private bool _membersChanged;
    private int _orderedAtVersion = -1;

    public void Add(T member) => _membersChanged |= _members.Add(member);

    public void Remove(T member) => _membersChanged |= _members.Remove(member);

    /// <summary>The members in walk order; the array is replaced, never changed, when the order changes.</summary>
    public T[] Ordered
    {
        get
        {
            if (_membersChanged || _orderedAtVersion != loop.HierarchyVersion)
            {
                _ordered = HierarchyOrder.Sort(_members, loop.Scenes);
                _membersChanged = false;
                _orderedAtVersion = loop.HierarchyVersion;
            }
            return _ordered;
        }
    }
}
