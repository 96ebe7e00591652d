using Engine;
using Engine.Assets;

namespace GameCommon.Res;

/// <summary>
/// An entry of an open bundle whose bytes fail their checksum means the file is damaged, whichever asset was asked
/// for: the bundle is told as one that failed (<see cref="ResourceEnvironment.bundleFailed"/>), as a file that does
/// not open is, so that its installed copy is fetched again rather than read again.
/// </summary>
public static class DamagedEntries
{
    /// <summary>Starts telling damaged entries of the loaded bundles; once is enough, again does no harm.</summary>
    public static void Watch()
    {
        AssetBundle.EntryDamaged -= OnDamaged;
        AssetBundle.EntryDamaged += OnDamaged;
    }

    private static void OnDamaged(AssetBundle file, InvalidDataException damage)
    {
        // entries may be read on worker threads; the bundle table is the main thread's
        var dispatcher = MainThreadDispatcher.Default;
        if (dispatcher.IsMainThread) Tell(file, damage);
        else dispatcher.Post(() => Tell(file, damage));
    }

    /// <summary>The loaded bundle that holds <paramref name="file"/>, or null when it is not one of ours.</summary>
    public static Bundle? Holding(AssetBundle file) =>
        AssetManager.bundles.m_Assets.Values.FirstOrDefault(b => ReferenceEquals(b.assetBundle, file));

    private static void Tell(AssetBundle file, InvalidDataException damage)
    {
        if (Holding(file) is not { index: { } index } bundle) return;
        bundle.cause ??= damage.Message;
        ResourceEnvironment.bundleFailed(index, damage.Message);
    }
}
