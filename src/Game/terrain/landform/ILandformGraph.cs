using System.Numerics;

namespace Landform;

/// <summary>A search graph of integer node ids with horizontal-distance costs.</summary>
public interface ILandformGraph
{
    void FindNodeNeighbors(int current, ref List<int> list, int mask);
    float CalculateLinkCost(Vector3 source, int target);
    float CalculateLinkCost(int source, int target);
    float HeuristicLinkCost(int source, Vector3 target);
}

/// <summary>
/// A graph whose steps cost what walking them costs: a node is entered at a point that depends on where the walk
/// came from, and each step goes on from that point.
/// </summary>
public interface IWalkedGraph : ILandformGraph
{
    /// <summary>
    /// The step from <paramref name="source"/>, entered at <paramref name="from"/>, into <paramref name="target"/> on
    /// the way to <paramref name="goal"/>, and where it enters.
    /// </summary>
    float WalkLinkCost(int source, Vector3 from, int target, Vector3 goal, out Vector3 entry);

    /// <summary>An estimate, never above the walk, from <paramref name="source"/> entered at <paramref name="at"/> to the goal position.</summary>
    float HeuristicLinkCost(int source, Vector3 at, Vector3 target);
}

public interface IPathFinder
{
    EResult FindPathNode(ILandformGraph map, LandformPath path, float alpha, int mask);
}

public interface IPriorityQueue<T>
{
    int Count { get; }
    bool IsEmpty { get; }
    void Enqueue(T item, double priority);
    T Dequeue();
    void Clear();
}
