namespace Engine;

/// <summary>
/// The live components of one kind in one loop, so per-frame passes need not walk every scene to find them.
/// Members join and leave through their lifecycle. <see cref="Ordered"/> lists them as a walk of the loaded
/// scenes would meet them, because passes break ties by submission order. After members join or leave the
/// order is worked out again; after objects move in the hierarchy only the members under them are taken out
/// and put back in their new place, so a reparent costs what it moves rather than a sort of everything.
/// </summary>
internal sealed class HierarchyOrderedSet<T>(EngineLoop loop) where T : Component
{
    // Beyond this many moves in one frame, sorting everything again is the cheaper way.
    private const int MostMovesPlaced = 16;

    // By reference: destroyed engine objects compare equal to each other.
    private readonly HashSet<T> _members = new(ReferenceEqualityComparer.Instance);
    private readonly List<Transform> _moved = [];
    private readonly HashSet<T> _lifted = new(ReferenceEqualityComparer.Instance);
    private readonly List<T> _block = [];
    private readonly HashSet<Transform> _onPath = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Transform> _pending = new();
    private List<T> _order = [];
    private List<T> _nextOrder = [];
    // The array handed out and the one the next order is written into, both with room past the members: members
    // join and leave a few at a time (a skill's effects, shown and put back), so an order of a size not seen
    // before still fits and the frame it comes in allocates nothing. Each holds its order in its first slots.
    private T[] _ordered = [];
    private int _orderedCount;
    private T[] _writing = [];
    private int _writingCount;
    private bool _resort;
    // Components made inactive that may join later (effects cloned into a pool) and the objects their paths cross
    // where they were made: room is made for them then, not in the frame they first show.
    private int _expected, _expectedPath;

    public void Add(T member)
    {
        if (!_members.Add(member)) return;
        _resort = true;
        if (_members.Count > _writing.Length) MakeRoom();
    }

    /// <summary>A component that may join later, whose path up to its root crosses <paramref name="path"/> objects now.</summary>
    public void Expect(int path)
    {
        _expected++;
        _expectedPath += path;
        if (_expected > _writing.Length) MakeRoom();
    }

    /// <summary>An expected component is gone; <paramref name="path"/> is what <see cref="Expect"/> was given.</summary>
    public void Unexpect(int path)
    {
        _expected--;
        _expectedPath -= path;
    }

    public void Remove(T member) => _resort |= _members.Remove(member);

    /// <summary>The object moved to another parent, sibling place or scene, taking its subtree along.</summary>
    public void Moved(Transform transform)
    {
        if (_resort || _members.Count == 0) return;
        foreach (var earlier in _moved)
        {
            if (ReferenceEquals(earlier, transform)) return;
        }
        if (_moved.Count == MostMovesPlaced) _resort = true;
        else _moved.Add(transform);
    }

    /// <summary>
    /// The members in walk order. When the order changes it is written into other storage, so one being walked
    /// is left as it was; it is written again only at the change after next. <see cref="Version"/> tells orders apart.
    /// </summary>
    public ReadOnlySpan<T> Ordered
    {
        get
        {
            if (_resort || (_moved.Count > 0 && !TryPlaceMoved()))
            {
                HierarchyOrder.Sort(_members, loop.Scenes, _nextOrder, _onPath, _pending);
                Publish();
            }
            _resort = false;
            _moved.Clear();
            return _ordered.AsSpan(0, _orderedCount);
        }
    }

    /// <summary>Counts the orders handed out: a reader that kept one compares this, not the array.</summary>
    public int Version { get; private set; }

    // The next order is in _nextOrder: it becomes the order, and its copy the one handed out.
    private void Publish()
    {
        (_order, _nextOrder) = (_nextOrder, _order);
        // the arrays have room for every member (made as they joined), so the order fits
        var count = _order.Count;
        _order.CopyTo(_writing);
        // the slots past the order are emptied, so no member that left is held
        if (_writingCount > count) Array.Clear(_writing, count, _writingCount - count);
        _writingCount = count;
        (_ordered, _writing) = (_writing, _ordered);
        (_orderedCount, _writingCount) = (_writingCount, _orderedCount);
        Version++;
    }

    // Room for twice the members or the expected ones, made as they join or are made (a map loading, effects
    // loaded ahead into their pools) rather than in the frame a larger order is first asked for: the members' set,
    // both arrays and both lists, and the working sets of a sort for twice the objects their paths cross now. The
    // order handed out goes on in a copy, so a pass walking the old array goes on undisturbed.
    private void MakeRoom()
    {
        var room = 2 * Math.Max(_members.Count, _expected);
        var ordered = new T[room];
        _ordered.AsSpan(0, _orderedCount).CopyTo(ordered);
        _ordered = ordered;
        _writing = new T[room];
        _writingCount = 0;
        _members.EnsureCapacity(room);
        _order.EnsureCapacity(room);
        _nextOrder.EnsureCapacity(room);
        var path = 0;
        foreach (var member in _members)
        {
            for (var t = member.Transform; t != null; t = t.Parent) path++;
        }
        path = Math.Max(path, _expectedPath);
        _onPath.EnsureCapacity(2 * path);
        _pending.EnsureCapacity(2 * path);
    }

    /// <summary>False when the moves cannot be placed one by one (a member left the loaded scenes).</summary>
    private bool TryPlaceMoved()
    {
        DropNestedMoves();
        _lifted.Clear();
        foreach (var transform in _moved) CollectMembers(transform, _lifted);
        if (_lifted.Count == 0) return true;
        var kept = _nextOrder;
        kept.Clear();
        foreach (var member in _order)
        {
            if (!_lifted.Contains(member)) kept.Add(member);
        }
        if (kept.Count + _lifted.Count != _order.Count) return false;

        foreach (var transform in _moved)
        {
            if (!HierarchyOrder.IsWalked(transform, loop.Scenes)) return false;
            _block.Clear();
            CollectMembers(transform, _block);
            if (_block.Count == 0) continue;
            kept.InsertRange(FirstAfter(kept, _block[0]), _block);
        }
        Publish();
        return true;
    }

    // Subtrees inside another moved subtree travel with it; destroyed ones are gone. Plain loops: this runs in
    // frames after a move, and closures would allocate there.
    private void DropNestedMoves()
    {
        for (var i = _moved.Count - 1; i >= 0; i--)
        {
            var t = _moved[i];
            if (!t || InsideAnotherMove(t)) _moved.RemoveAt(i);
        }
    }

    private bool InsideAnotherMove(Transform t)
    {
        foreach (var other in _moved)
        {
            if (!ReferenceEquals(other, t) && other && t.IsChildOf(other)) return true;
        }
        return false;
    }

    // Binary search: the first member the walk meets after the given one.
    private int FirstAfter(List<T> sorted, T member)
    {
        int lo = 0, hi = sorted.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (HierarchyOrder.Compare(sorted[mid], member, loop.Scenes) < 0) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    // The members in the subtree, in walk order.
    private void CollectMembers(Transform root, ICollection<T> into)
    {
        foreach (var component in root.GameObject.ComponentList)
        {
            if (component is T member && _members.Contains(member)) into.Add(member);
        }
        foreach (var child in root.ChildList) CollectMembers(child, into);
    }
}
