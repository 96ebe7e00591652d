using System.Runtime;

namespace cfg;

/// <summary>
/// Holds the garbage collector off while a load builds the records it keeps. Nearly everything a load makes
/// lives on, so a collection during it finds little to free and only copies the new records from generation to
/// generation. The pause is asked for once, for about what the files will become; when the runtime cannot give it
/// (too large, another pause under way, no room without a full collection) the load runs with collections as
/// usual, and once the load allocates more than was asked for, the runtime ends the pause by itself.
/// </summary>
internal readonly struct CollectionPause : IDisposable
{
    /// <summary>What the records of a table take in memory for each byte of its file, with room to spare.</summary>
    public const int BytesPerFileByte = 5;

    /// <summary>No pause beyond this: the runtime would first have to commit that much memory.</summary>
    public const long MostBytes = 1L << 30;

    private readonly bool held;

    private CollectionPause(bool held) => this.held = held;

    public static CollectionPause For(long fileBytes)
    {
        long bytes = fileBytes * BytesPerFileByte;
        if (bytes <= 0 || bytes > MostBytes)
            return default;
        try
        {
            // No full collection to make room first: it would mark every table of the last load, all still held,
            // at a cost near the load's own. What the last load leaves is freed by the collections after this one.
            return new CollectionPause(GC.TryStartNoGCRegion(bytes, disallowFullBlockingGC: true));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException)
        {
            return default;
        }
    }

    public void Dispose()
    {
        if (held && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
            GC.EndNoGCRegion();
    }
}
