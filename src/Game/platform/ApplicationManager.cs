using System.Text.Json.Nodes;
using Engine;
using GameCommon.Res;
using GameModule.Update;

namespace Game.Platform;

/// <summary>
/// The application's start and storage: global options, resolution of relative data paths to the writable
/// storage, the packaged data or a language folder, and the first-run unpacking of "data.zip".
/// </summary>
public sealed partial class ApplicationManager : Singleton<ApplicationManager>, IResourcePaths
{
    public const string m_DataFile = "data.zip";
    public const string m_VersionFileName = "version.json";

    private bool m_IsInited;

    private ApplicationManager()
    {
    }

    /// <summary>The writable storage folder, with "/" separators.</summary>
    public string persistentDataPath { get; set; } = string.Empty;

    /// <summary>The packaged, read-only data folder.</summary>
    public string streamingAssetsPath { get; set; } = string.Empty;

    /// <summary>The local version record as last read; absent before the first read or when there is none.</summary>
    public JsonObject? jsonVersion { get; set; }

    /// <summary>The version record of a second-stage install, present only after <see cref="UnpackFiles2"/>.</summary>
    public JsonObject? jsonNewVersion { get; set; }

    /// <summary>The application's version, recorded when the unpacking step starts.</summary>
    public string apkVersion { get; private set; } = string.Empty;

    /// <summary>The platform interface; when there is none yet, the application starts first, which makes it.</summary>
    public static Interface interfaceInst
    {
        get
        {
            if (Interface.Instance == null) Instance.Init();
            return Interface.Instance ?? throw new InvalidOperationException("[ApplicationManager] The platform interface was not made");
        }
    }

    public static string GetPath(string relativePath) => Instance.GetPersistentPath(relativePath);

    /// <summary>"file://" and the writable copy when the patcher has recorded the file as updated, else the packaged path.</summary>
    public static string GetBundlePath(string relativePath)
    {
        var patcher = PatchManager.Instance;
        return patcher.HasUpdated(relativePath)
            ? "file://" + Instance.GetPersistentPath(relativePath)
            : Instance.GetStreamingPath(relativePath);
    }

    /// <summary>The language folder's copy when the language pack lists the file, else the updated copy, else the packaged one.</summary>
    public static string GetFilePath(string relativePath)
    {
        var patcher = PatchManager.Instance;
        if (patcher.IsLanguageFile(relativePath))
            return Instance.GetPersistentPath(patcher.currentLanguage + "/" + relativePath);
        return patcher.HasUpdated(relativePath)
            ? Instance.GetPersistentPath(relativePath)
            : Instance.GetStreamingPath(relativePath);
    }

    string IResourcePaths.GetPath(string relativePath) => GetPersistentPath(relativePath);

    string IResourcePaths.GetFilePath(string relativePath) => GetFilePath(relativePath);

    string IResourcePaths.GetBundlePath(string relativePath) => GetBundlePath(relativePath);

    /// <summary>Once per process: engine options, the platform interface, the storage folders; later calls return at once.</summary>
    public void Init()
    {
        if (m_IsInited) return;
        m_IsInited = true;
        ResetUnzipState();
        jsonVersion = null;
        jsonNewVersion = null;
        Application.TargetFrameRate = 60;
        QualitySettings.SkinWeights = SkinWeights.TwoBones;
        Screen.SleepTimeout = Screen.NeverSleep;
        if (Interface.Instance == null) Interface.Create().Init();
        persistentDataPath = Application.PersistentDataPath;
        streamingAssetsPath = Application.StreamingAssetsPath;
        ResourceEnvironment.paths = this;
    }

    public static string StandardlizePath(string path) => path.Replace('\\', '/').ToLowerInvariant();

    public string GetPersistentPath(string relativePath) => Join(persistentDataPath, StandardlizePath(relativePath));

    public string GetStreamingPath(string relativePath) => Join(streamingAssetsPath, StandardlizePath(relativePath));

    /// <summary>
    /// The writable-storage place of a relative path that came from outside (an md5 table, an archive): a rooted
    /// name, "..", a backslash or NUL is refused, and the place, every link on its way followed and a link at its
    /// name too, must lie in the writable storage, below <paramref name="folder"/> when one is named; a loop of
    /// links is refused alike. At the root, a place that is one of the client's own records is refused too, however
    /// a link named it (<see cref="StorageWriter"/>); a language pack's folder holds none. The place is the entry at
    /// the path's name: a link there is replaced by what is written, never written through.
    /// </summary>
    public WritePlace GetContainedPath(string relativePath, string? folder = null)
    {
        DataPathRules.Check(relativePath);
        var full = GetPersistentPath(string.IsNullOrEmpty(folder) ? relativePath : folder + "/" + relativePath);
        // a pack's path is judged in the storage too: a link in its folder can carry it neither out nor onto a record
        Func<string, Exception?> refuse = string.IsNullOrEmpty(folder) ? StorageWriter.RefusedRecord
            : place => place.StartsWith(folder + "/", StringComparison.Ordinal) ? null : new InvalidDataPathException(relativePath, "it leaves the folder " + folder);
        try
        {
            return new WriteRoot(persistentDataPath, "the storage folder").Confirm(full, refuse, atItsName: true);
        }
        catch (UnauthorizedAccessException)
        {
            throw new InvalidDataPathException(relativePath, "it leaves the storage folder");
        }
    }

    /// <summary>Reads "version.json" of the writable storage; null (and the kept record unchanged) when there is none.</summary>
    public JsonObject? LoadVersion()
    {
        var path = Join(persistentDataPath, m_VersionFileName);
        // a link or a special file there is no record of this storage: the unpacking puts one in its place
        if (!StorageEntry.IsRegularFile(path)) return null;
        jsonVersion = VersionRecord.Parse(Engine.PlainFile.ReadAllText(path));
        return jsonVersion;
    }

    /// <summary>
    /// Deletes every sub-folder of the writable storage except the log folders and the engine's own, then every
    /// root file except the player logs.
    /// </summary>
    public void ClearDataPath()
    {
        foreach (var folder in Directory.GetDirectories(persistentDataPath))
        {
            var name = Path.GetFileName(folder);
            if (name.StartsWith("log", StringComparison.Ordinal) || name.StartsWith(EngineCacheFolder, StringComparison.Ordinal)) continue;
            InStorage(folder).Clear();
        }
        foreach (var file in Directory.GetFiles(persistentDataPath))
        {
            var path = file.Replace('\\', '/');
            if (path.EndsWith("Player.log", StringComparison.Ordinal) || path.EndsWith("Player-browser.log", StringComparison.Ordinal)) continue;
            // deleting the running program's lock would let a second program in
            if (Path.GetFileName(path) == StorageLockFile) continue;
            Debug.LogDebug("ClearDataPath >>>>" + path);
            InStorage(file).Clear();
        }
    }

    private WritePlace InStorage(string path) => StorageWriter.Own(persistentDataPath, path);

    /// <summary>The lock file the running program holds in the storage's root.</summary>
    public const string StorageLockFile = "storage.lock";

    /// <summary>The engine keeps its native-code cache under this folder name.</summary>
    public const string EngineCacheFolder = "il2cpp";

    /// <summary>Joins under one "/"; an empty part gives the base, an absolute part stands alone.</summary>
    internal static string Join(string root, string relative)
    {
        if (relative.Length == 0) return root;
        if (Path.IsPathRooted(relative)) return relative;
        return root.EndsWith('/') || root.EndsWith('\\') ? root + relative : root + "/" + relative;
    }
}
