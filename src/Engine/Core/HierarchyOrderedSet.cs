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

    private const int SpareArrays = 8;

    // By reference: destroyed engine objects compare equal to each other.
    private readonly HashSet<T> _members = new(ReferenceEqualityComparer.Instance);
    private readonly List<Transform> _moved = [];
    private readonly HashSet<T> _lifted = new(ReferenceEqualityComparer.Instance);
    private readonly List<T> _block = [];
    private readonly HashSet<Transform> _onPath = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Transform> _pending = new();
    private List<T> _order = [];
    private List<T> _nextOrder = [];
    // The array handed out and the one handed out before it: a new order of the same size is written into the
    // older one, so moves and re-sorts allocate nothing while a pass may still walk the array it was given.
    private T[] _ordered = [];
    private T[] _previous = [];
    // Arrays of orders before those two, emptied: members join and leave a few at a time (a skill's effects, shown
    // and put back), so the sizes come back and the frame a size comes back in allocates no new array.
    private readonly T[]?[] _spares = new T[]?[SpareArrays];
    private int _nextSpare;
    private bool _resort;

    public void Add(T member) => _resort |= _members.Add(member);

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
    /// The members in walk order. When the order changes another array is handed out, so one being walked is
    /// left as it was; it is written again only at the change after next. <see cref="Version"/> tells orders apart.
    /// </summary>
    public T[] Ordered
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
            return _ordered;
        }
    }

    /// <summary>Counts the orders handed out: a reader that kept one compares this, not the array.</summary>
    public int Version { get; private set; }

    // The next order is in _nextOrder: it becomes the order, and its copy the array handed out.
    private void Publish()
    {
        (_order, _nextOrder) = (_nextOrder, _order);
        // the two lists take turns: the one that grew has its partner grow with it, in this frame, not in the next change's
        _nextOrder.EnsureCapacity(_order.Capacity);
        T[] array;
        if (_previous.Length == _order.Count) array = _previous;
        else
        {
            array = TakeSpare(_order.Count) ?? new T[_order.Count];
            KeepSpare(_previous);
        }
        _order.CopyTo(array);
        _previous = _ordered;
        _ordered = array;
        Version++;
    }

    private T[]? TakeSpare(int length)
    {
        for (var i = 0; i < _spares.Length; i++)
        {
            if (_spares[i] is { } spare && spare.Length == length)
            {
                _spares[i] = null;
                return spare;
            }
        }
        return null;
    }

    // emptied, so a spare holds no member that left; the oldest goes when all are taken
    private void KeepSpare(T[] array)
    {
        if (array.Length == 0) return;
        Array.Clear(array);
        for (var i = 0; i < _spares.Length; i++)
        {
            if (_spares[i] != null) continue;
            _spares[i] = array;
            return;
        }
        _spares[_nextSpare] = array;
        _nextSpare = (_nextSpare + 1) % _spares.Length;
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
