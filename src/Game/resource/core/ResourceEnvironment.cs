namespace GameCommon.Res;

/// <summary>Where the asset core finds files: the application's path services.</summary>
public interface IResourcePaths
{
    /// <summary>The writable-storage path of a relative path (backslashes turned into "/", lower-cased).</summary>
    string GetPath(string relativePath);

    /// <summary>The file to open: the updated copy in the writable storage, else the packaged one.</summary>
    string GetFilePath(string relativePath);

    /// <summary>The location for a web-style load: "file://" and the updated copy, else the packaged location.</summary>
    string GetBundlePath(string relativePath);
}

/// <summary>What the asset core asks of the patch manager about bundles still to be downloaded.</summary>
public interface IPatchService
{
    bool IsInPatchList(string index);

    int GetPatchSize(string index);

    int GetPatchState();

    bool CancelDownloadTask(string index);

    int GetDownloadSize(string index);

    string GetResUrl(int urlIndex, string index);

    void DownloadBundleDone(string index);
}

/// <summary>
/// The services of the neighbouring subsystems that the resource system uses: path resolution, the patch set,
/// the settings, the real-time clock, the client log and the animator-name hashes. The application sets them
/// at start-up; the defaults serve a plain folder layout without a patch set.
/// </summary>
public static class ResourceEnvironment
{
    public static IResourcePaths paths { get; set; } = new FolderResourcePaths(Path.Combine(AppContext.BaseDirectory, "persistent"), Path.Combine(AppContext.BaseDirectory, "data"));

    /// <summary>None while no patch run is known: nothing is in the patch set.</summary>
    public static IPatchService? patch { get; set; }

    public static ResourceSettings settings { get; set; } = new();

    /// <summary>How the log names an installed data file: the boot names the content's file its copy came from.</summary>
    public static Func<string, string> dataFileNamed { get; set; } = file => file;

    /// <summary>Seconds of real time since start-up.</summary>
    public static Func<float> realtimeSinceStartup { get; set; } = () => Engine.Time.RealtimeSinceStartup;

    /// <summary>Releases every audio player; the program wires it to the audio manager at start.</summary>
    public static Action releaseAllAudio { get; set; } = () => { };

    /// <summary>A line for the client log file.</summary>
    public static Action<string> addClientLog { get; set; } = _ => { };

    /// <summary>Told of a bundle (its index, and the cause) that failed to open, so the launcher can mend an installed copy.</summary>
    public static Action<string, string> bundleFailed { get; set; } = (_, _) => { };

    /// <summary>
    /// Asked of an object that did not load (its index and the bundles it was read from): true when one of those
    /// bundles is an installed copy known to be damaged and the game stopped for its repair, so the object is not
    /// told as a piece the game goes on without.
    /// </summary>
    public static Func<string, IReadOnlyList<Bundle>, bool> stoppedForDamagedFile { get; set; } = (_, _) => false;

    /// <summary>True once the start-up has stopped with its failure dialog: a piece that then did not load is not told
    /// as one the game goes on without.</summary>
    public static Func<bool> startupStopped { get; set; } = () => false;

    /// <summary>Opens a download of a patched bundle into a file.</summary>
    public static Func<string, string, BundleDownload> startDownload { get; set; } = (url, target) => new WebBundleDownload(url, target);

    /// <summary>The animator-state hash of a name, recording the name for the hash.</summary>
    public static Func<string, int> stringToHash { get; set; } = AnimatorNames.Hash;

    /// <summary>The name recorded for a hash; a hash never recorded is a missing-key error.</summary>
    public static Func<int, string> hashToString { get; set; } = AnimatorNames.NameOf;

    internal static bool IsInPatchList(string? index) => index != null && patch?.IsInPatchList(index) == true;
}

/// <summary>Paths of a writable folder over a packaged folder; a file present in the writable one wins.</summary>
public sealed class FolderResourcePaths(string persistentRoot, string packagedRoot) : IResourcePaths
{
    public string GetPath(string relativePath) => Path.Combine(persistentRoot, relativePath.Replace('\\', '/').ToLowerInvariant()).Replace('\\', '/');

    public string GetFilePath(string relativePath)
    {
        var updated = GetPath(relativePath);
        return File.Exists(updated) ? updated : Path.Combine(packagedRoot, relativePath).Replace('\\', '/');
    }

    public string GetBundlePath(string relativePath)
    {
        var updated = GetPath(relativePath);
        return File.Exists(updated) ? new Uri(Path.GetFullPath(updated)).AbsoluteUri : new Uri(Path.GetFullPath(Path.Combine(packagedRoot, relativePath))).AbsoluteUri;
    }
}

/// <summary>Names of animator states by hash, filled as names are hashed.</summary>
internal static class AnimatorNames
{
    private static readonly Dictionary<int, string> Names = new();

    public static int Hash(string name)
    {
        int hash = Engine.Animator.StringToHash(name);
        lock (Names) Names[hash] = name;
        return hash;
    }

    public static string NameOf(int hash)
    {
        lock (Names) return Names[hash];
    }
}
