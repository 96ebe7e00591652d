using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Engine;
using Game.Platform;
using Game.UI;
using GameCommon.Res;

namespace GameModule.Update;

/// <summary>
/// Brings the data in the writable storage up to the patch servers' version before the game starts: version
/// check, language pack, md5-table comparison, downloads verified by MD5; then keeps the background patch set.
/// Everything runs on the main thread; the download workers only queue actions for <see cref="Update"/>.
/// </summary>
public sealed partial class PatchManager : SingletonBehaviour<PatchManager>, IPatchService
{
    public const string platform = "android";
    public const string ResUrl = "p/release";
    public const string Md5FileName = "md5.txt";
    public const string Md5LanguageFile = "md5_{0}.txt";
    public const string VersionFileName = "version.json";
    public const int NoVersion = 10000000;
    public const long SizeAlertBytes = 10_485_760;
    public const int UpdateWorkers = 10;
    public const int UpdateChunkSleepMs = 2;
    public const float VersionTimeoutSeconds = 10f;
    public const float TableTimeoutSeconds = 30f;
    public const float LanguageTableTimeoutSeconds = 10f;

    /// <summary>The alert's text when a patch server answered with a table that was refused.</summary>
    public const string TableRefusedText = "PatchTableRefused";
    public const string DataDamagedText = "PatchDataDamaged";
    public const string ServerAnsweredText = "ServerAnswered";
    public const string ServerStalledText = "ServerStalled";
    /// <summary>The alert's text when verified files, or the record of them, could not be written into the storage.</summary>
    public const string NotInstalledText = "UpdateNotInstalled";
    /// <summary>Said after a failure's alert while the install's rebuilt table waits for its check against the patch server.</summary>
    public const string InstallUncheckedText = "InstallUnchecked";

    public static readonly IReadOnlyDictionary<string, string> LanguagePath = new Dictionary<string, string>
    {
        ["en"] = "english",
        ["vi"] = "vietnamese",
        ["th"] = "thai",
        ["zh-hans"] = "chinese",
    };

    private readonly ConcurrentQueue<UpdateAction> _actions = new();
    private readonly HashSet<string> _resHasUpdate = new(StringComparer.Ordinal);
    private OrderedDictionary<string, FileInfo> _dicLocalMd5 = Md5Table.NewTable();
    private OrderedDictionary<string, FileInfo> _dicNewMd5 = Md5Table.NewTable();
    private OrderedDictionary<string, FileInfo> _dicLanguageMd5 = Md5Table.NewTable();
    private OrderedDictionary<string, FileInfo> _dicAppMd5 = Md5Table.NewTable();
    private OrderedDictionary<string, FileInfo> _dicPatch = Md5Table.NewTable();
    private List<string> _updateList = new();
    private long _totalDownloadSize;
    private long _downloadedSize;
    private EUpdateState _updateState;
    private bool _downloaddone;
    private int _curResIndex;
    private bool _inFinishUpdate;
    private bool _update;
    private bool _isPatch;
    private bool _hasChangeLanguage;
    private string _currentLanguage = string.Empty;
    private bool _tableRefused;
    private bool _versionRefused;
    // a patch server answered and then stopped sending, while none sent a refused answer or a status
    private bool _tableStalled;
    private bool _versionStalled;
    // the status of the last patch server's answer that was no body, while no server's answer was refused
    private long? _tableStatus;
    private long? _versionStatus;
    private int _tableBase;

    public JsonObject? jsonVersion { get; private set; }
    public JsonObject? jsonNewVersion { get; private set; }

    public EUpdateState updateState => _updateState;

    /// <summary>True once the launcher may go on.</summary>
    public bool IsDoneloadDone => _downloaddone;

    public bool downloaddone => _downloaddone;

    public string currentLanguage => _currentLanguage;

    public bool hasChangeLanguage => _hasChangeLanguage;

    public IReadOnlyList<string> updateList => _updateList;

    public IReadOnlyDictionary<string, FileInfo> patchSet => _dicPatch;

    public long totalDownloadSize => _totalDownloadSize;

    public long downloadedSize => _downloadedSize;

    private static ApplicationManager App => ApplicationManager.Instance;

    private static DownloadMgr Downloads => DownloadMgr.Instance;

    private static DlgResourceUpdate? Dialog => DlgResourceUpdate.Instance;

    /// <summary>Whether the current copy of a file lives in the writable storage.</summary>
    public bool HasUpdated(string relativePath) => _resHasUpdate.Contains(relativePath);

    /// <summary>Whether the language pack of a changed language supplies the file.</summary>
    public bool IsLanguageFile(string relativePath) => _hasChangeLanguage && _dicLanguageMd5.ContainsKey(relativePath);

    protected override void Awake()
    {
        _downloaddone = false;
        _isInPatch = false;
        _isPatching = false;
        ResourceEnvironment.patch = this;
    }

    protected override void Start()
    {
        var stored = PlayerPrefs.HasKey("Language") ? PlayerPrefs.GetString("Language") : null;
        if (stored != null && LanguagePath.TryGetValue(stored, out var folder))
        {
            _hasChangeLanguage = true;
            _currentLanguage = folder;
            Debug.LogDebug("_hasChangeLanguage = " + stored);
        }
        else
        {
            // A stored code without a language folder falls back to the package's language.
            _hasChangeLanguage = false;
            _currentLanguage = LanguagePath.GetValueOrDefault(LauncherServices.baseLanguage, "english");
            Debug.LogDebug("_hasChangeLanguage2 = " + LauncherServices.baseLanguage);
        }
        Debug.LogDebug(string.Format("_hasChangeLanguage = {0}, _currentLanguage = {1}", _hasChangeLanguage, _currentLanguage));
        _updateState = EUpdateState.EUpdateState_Initial;
        CheckVersion();
    }

    protected override void OnDestroy()
    {
        _resHasUpdate.Clear();
        if (ReferenceEquals(ResourceEnvironment.patch, this)) ResourceEnvironment.patch = null;
        base.OnDestroy();
    }

    /// <summary>Runs the actions the workers queued, then ends a download phase whose batch is over.</summary>
    /// <remarks>
    /// The batch is asked first: a worker queues its last action before it ends, so once the batch is over an empty
    /// queue means every file's outcome has been handled.
    /// </remarks>
    protected override void Update()
    {
        if (_updateState == EUpdateState.EUpdateState_StartGame) return;
        while (_actions.TryDequeue(out var action)) action();

        if (_updateState == EUpdateState.EUpdateState_DownloadLanguage && Downloads.IsDownloadOver() && _actions.IsEmpty && !_inFinishLanguage)
        {
            Downloads.ClearDownloadTask();
            FinishUpdateLanguage();
        }
        if (_updateState == EUpdateState.EUpdateState_UpdateResource && Downloads.IsDownloadOver() && _actions.IsEmpty && !_inFinishUpdate)
        {
            Downloads.ClearDownloadTask();
            FinishUpdate();
        }
        if (_updateState == EUpdateState.EUpdateState_PatchResource && Downloads.IsDownloadOver() && _actions.IsEmpty)
        {
            Downloads.ClearDownloadTask();
            FinishPatch();
        }
    }

    public void StartPatch()
    {
        _updateState = EUpdateState.EUpdateState_Initial;
        CheckVersion();
    }

    public void Init()
    {
    }

    public int GetResVersion() => jsonVersion == null ? NoVersion : VersionRecord.GetInt(jsonVersion, "resversion");

    public int GetPatch() => jsonVersion == null ? 0 : VersionRecord.GetInt(jsonVersion, "patch");

    public int GetPatchState()
    {
        if (jsonVersion == null || jsonVersion["patch"] == null) return 0;
        return VersionRecord.GetInt(jsonVersion, "patch");
    }

    /// <summary>"{base}/p/release/android/{file}", each path segment escaped.</summary>
    public string GetResUrl(int urlIndex, string filename) =>
        string.Join("/", BaseUrl(urlIndex), ResUrl, platform, EscapePath(filename));

    public string GetLanguageResUrl(int urlIndex, string language, string filename) =>
        string.Join("/", BaseUrl(urlIndex), ResUrl, platform, Uri.EscapeDataString(language), EscapePath(filename));

    private static int BaseCount => BootStrapConfig.Instance.patchUrlList?.Count ?? 0;

    private static string BaseUrl(int urlIndex)
    {
        var list = BootStrapConfig.Instance.patchUrlList;
        if (list == null || list.Count == 0) throw new InvalidOperationException("The bootstrap configuration lists no patch server.");
        return list[((urlIndex % list.Count) + list.Count) % list.Count].TrimEnd('/');
    }

    private static string EscapePath(string path) => string.Join("/", path.Split('/').Select(Uri.EscapeDataString));

    private static void GameEvent(string id) => LauncherServices.gameEvents.PrintGameEvent(id, string.Empty);

    private void Post(UpdateAction action) => _actions.Enqueue(action);

    /// <summary>
    /// Told each step of putting a download into the install, with the language folder (null outside the language
    /// phase) and the file or table: the kill tests end the run there.
    /// </summary>
    internal static Action<InstallStep, string?, string>? installStepReached { get; set; }

    private static void Reached(InstallStep step, string? language, string path) => installStepReached?.Invoke(step, language, path);

    private static long? SizeOf(OrderedDictionary<string, FileInfo> table, string path) =>
        table.TryGetValue(path, out var row) ? Math.Max(row.size, 0) : null;

    /// <param name="failure">
    /// Why the update cannot go on, for an alert that tells of a failure: logged once at Error with the alert's text; null
    /// for a question (the download size).
    /// </param>
    /// <param name="retry">Also offered beside the sure button and Quit, as Retry, on a failure.</param>
    /// <param name="also">A sentence the alert says after its own.</param>
    private static void Alert(string contentKey, Action sure, object? formatArg = null, string buttonKey = "Continue", string? failure = null, Action? retry = null,
        string? also = null)
    {
        var content = LauncherServices.Text(contentKey);
        if (formatArg != null) content = string.Format(System.Globalization.CultureInfo.InvariantCulture, content, formatArg);
        if (also != null) content += " " + also;
        if (failure != null) DlgResourceUpdate.LogFailure(content, failure);
        var dialog = Dialog;
        if (dialog == null)
        {
            Debug.LogError("PatchManager alert without an update dialog: " + contentKey);
            return;
        }
        if (failure != null) dialog.ShowFailure(content, LauncherServices.Text(buttonKey), LauncherServices.Text("Quit"), sure, LauncherServices.quit,
            retry != null ? (LauncherServices.Text("Retry"), retry) : null);
        else dialog.ShowAlert(content, LauncherServices.Text(buttonKey), LauncherServices.Text("Quit"), sure, LauncherServices.quit);
    }

    /// <summary>The files still to fetch, for a failure's cause: the first few by name.</summary>
    private string NotDownloaded() =>
        _updateList.Count + " file(s) could not be downloaded from any patch server (" + string.Join(", ", _updateList.Take(5)) +
        (_updateList.Count > 5 ? ", ..." : string.Empty) + "); " +
        (_failures.Values.FirstOrDefault(f => f.Cause != null) is { } told ? told.Reason : "the client log has each download's cause");

    private static bool StartsAtOnce(long total) =>
        LauncherServices.reachability() == NetworkReachability.ReachableViaLocalAreaNetwork || total < SizeAlertBytes;

    private static void CollectGarbage() => GC.Collect();
}
