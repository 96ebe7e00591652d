using Engine;

namespace Game;

/// <summary>
/// The packaged data's lock, a file beside its folder, held while it is checked and packed: two programs started
/// on one content folder pack it one after the other, the second finding the first one's packing current.
/// </summary>
internal static class PackagedLock
{
    internal static readonly TimeSpan Patience = TimeSpan.FromMinutes(5);
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(50);

    /// <param name="clock">What the wait for another program's packing is measured by.</param>
    /// <exception cref="IOException">Another program has held it for longer than any packing takes.</exception>
    public static IDisposable Take(string packagedFolder, TimeProvider clock)
    {
        var path = packagedFolder + ".lock";
        new Engine.WriteRoot(Path.GetDirectoryName(path)!).Create();
        var started = clock.GetTimestamp();
        var told = false;
        while (true)
        {
            if (ExclusiveFile.TryOpen(path, clock) is { } held) return held;
            if (clock.GetElapsedTime(started) > Patience)
                throw new IOException("The packaged data " + packagedFolder + " has been packed by another program for " + Patience.TotalMinutes + " minutes; " + path + " stays locked.");
            if (!told)
            {
                told = true;
                Debug.Log("[Content] Waiting for another program that packs " + packagedFolder);
            }
            Thread.Sleep(Poll);
        }
    }
}
