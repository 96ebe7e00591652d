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
