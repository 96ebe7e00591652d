namespace Player;

/// <summary>
/// The managed heap's size now, uncollected garbage included, by a count that cannot go below zero: what the last
/// collection left, less its free space, and what has been allocated since. The runtime's own figure
/// (<see cref="GC.GetTotalMemory"/>) can wrap below zero under the regions collector after a burst of large objects.
/// </summary>
internal static class ManagedHeap
{
    private static int s_collections = -1;
    private static long s_allocatedAtCollection;

    public static long Bytes()
    {
        var collections = GC.CollectionCount(0);
        var allocated = GC.GetTotalAllocatedBytes();
        // a collection was seen since the last look: what is allocated from here on is new since it, to within a look
        if (collections != s_collections)
        {
            s_collections = collections;
            s_allocatedAtCollection = allocated;
        }
        var last = GC.GetGCMemoryInfo();
        return Math.Max(0, last.HeapSizeBytes - last.FragmentedBytes) + Math.Max(0, allocated - s_allocatedAtCollection);
    }
}
