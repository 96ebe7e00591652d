/*
 * Stores a binary heap in a list, where the children of place i are at 2i+1 and 2i+2. Enqueue
 * appends and moves the item up, Dequeue takes the root and moves its replacement down, and both
 * rely on Before for the ordering.
 */
namespace Landform;

/// <summary>
/// A binary min-heap of items by priority; among equal priorities the item enqueued first comes out first,
/// which keeps path searches over ties repeatable.
/// </summary>
public class PriorityQueueSortList<T> : IPriorityQueue<T>
{
    private readonly List<(T item, double priority, long order)> elements = new();
    private long _next;

    public int Count => elements.Count;
    public bool IsEmpty => elements.Count == 0;

    public void Enqueue(T item, double priority)
    {
        // The growing order number is what separates equal priorities, since the heap alone does
        // not keep arrival order.
        elements.Add((item, priority, _next++));
        int i = elements.Count - 1;
        while (i > 0)
        {
            // Places 3 and 4 both give parent 1.
            int parent = (i - 1) / 2;
            if (!Before(i, parent)) break;
            (elements[i], elements[parent]) = (elements[parent], elements[i]);
            i = parent;
        }
    }

    public T Dequeue()
    {
        if (elements.Count == 0) throw new InvalidOperationException("The priority queue is empty.");
        var top = elements[0].item;
        int last = elements.Count - 1;
        // Filling the root from the end keeps the list without gaps; with a single item it
        // overwrites itself and is then removed.
        elements[0] = elements[last];
        elements.RemoveAt(last);
        int i = 0;
        while (true)
        {
            int left = 2 * i + 1, right = left + 1, best = i;
            if (left < elements.Count && Before(left, best)) best = left;
            if (right < elements.Count && Before(right, best)) best = right;
            if (best == i) break;
            (elements[i], elements[best]) = (elements[best], elements[i]);
            i = best;
        }
        return top;
    }

    public void Clear()
    {
        elements.Clear();
        // Restarting the numbers is possible because no older item is left to compare with.
        _next = 0;
    }

    private bool Before(int a, int b)
    {
        var x = elements[a];
        var y = elements[b];
        return x.priority < y.priority || (x.priority == y.priority && x.order < y.order);
    }
}
