using System.Collections;
using System.IO.Compression;
using Engine;
using Game.Platform;
using Object = Engine.Object;

namespace Game;

/// <summary>
/// The launcher of a local install without a patch server: the bootstrap file and the data archive are read from
/// the packaged data, the archive is unpacked once into the writable storage, and there is nothing to download.
/// </summary>
public sealed class LocalLauncherServices(string? packagedRoot = null, string? writableRoot = null) : ILauncherServices
{
    public const string BootStrapFile = "bootstrap.json";
    public const string DataArchive = "data.zip";
    public const string UnzippedMarker = "data.unzipped";

    private bool _applicationReady;
    private volatile bool _unzipOver;
    private volatile int _unzipProgress;
    private LocalUpdateDialog? _dialog;

    private string PackagedRoot => packagedRoot ?? Application.StreamingAssetsPath;

    private string WritableRoot => writableRoot ?? Application.PersistentDataPath;

    /// <summary>The bootstrap file's text once read; null when the install has none.</summary>
    public string? BootStrapText { get; private set; }

    public bool IsBootStrapOver { get; private set; }

    public bool IsUnzipOver => _unzipOver;

    public int UnZipProgress => _unzipProgress;

    public bool IsDownloadDone { get; private set; }

    public IUpdateDialog? UpdateDialog => _dialog is { IsAlive: true } ? _dialog : null;

    public void InitApplication()
    {
        if (_applicationReady) return;
        _applicationReady = true;
        ApplicationManager.Instance.Init();
        if (Interface.Instance == null) Interface.Create().Init();
        // without a patch run nothing is recorded as updated: files resolve over the two folders
        GameCommon.Res.ResourceEnvironment.paths = new GameCommon.Res.FolderResourcePaths(WritableRoot, PackagedRoot);
    }

    public IUpdateDialog CreateUpdateDialog(string langue)
    {
        _dialog?.DestroyDialog();
        return _dialog = LocalUpdateDialog.Create(langue);
    }

    public IEnumerator LoadBootStrap()
    {
        IsBootStrapOver = false;
        var file = Path.Combine(PackagedRoot, BootStrapFile);
        BootStrapText = File.Exists(file) ? File.ReadAllText(file) : null;
        IsBootStrapOver = true;
        yield break;
    }

    public IEnumerator UnzipData()
    {
        _unzipOver = false;
        _unzipProgress = 0;
        var archive = Path.Combine(PackagedRoot, DataArchive);
        var marker = Path.Combine(WritableRoot, UnzippedMarker);
        if (!File.Exists(archive) || File.Exists(marker))
        {
            _unzipProgress = 100;
            _unzipOver = true;
            yield break;
        }
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try
            {
                Unpack(archive, WritableRoot, p => _unzipProgress = p);
                File.WriteAllText(marker, DateTime.UtcNow.ToString("O"));
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                _unzipOver = true;
            }
        }) { IsBackground = true, Name = "unzip" };
        worker.Start();
        while (!_unzipOver) yield return null;
        if (failure != null) throw new IOException("[Launcher] Unpacking " + DataArchive + " failed: " + failure.Message, failure);
    }

    public void StartPatchManager(GameObject patchObject) => IsDownloadDone = true;

    public void InitSettings()
    {
    }

    /// <summary>Extracts every entry under the target folder; an entry that would land outside it is refused.</summary>
    internal static void Unpack(string archive, string target, Action<int> progress)
    {
        var root = Path.GetFullPath(target) + Path.DirectorySeparatorChar;
        using var zip = ZipFile.OpenRead(archive);
        int done = 0;
        foreach (var entry in zip.Entries)
        {
            var path = Path.GetFullPath(Path.Combine(root, entry.FullName));
            if (!path.StartsWith(root, StringComparison.Ordinal))
                throw new IOException("[Launcher] Archive entry outside the data folder: " + entry.FullName);
            if (entry.FullName.EndsWith('/'))
            {
                Directory.CreateDirectory(path);
            }
            else
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                entry.ExtractToFile(path, true);
            }
            progress(++done * 100 / zip.Entries.Count);
        }
        progress(100);
    }
}

/// <summary>
/// The update dialog made from the object template "DlgResourceUpdate" (or its language variant), kept across
/// scenes: its child "ProgressFill" covers the part of the child "ProgressBack" that the progress has reached.
/// </summary>
public sealed class LocalUpdateDialog : IUpdateDialog
{
    public const string TemplateName = "DlgResourceUpdate";

    private readonly GameObject? _root;
    private readonly Transform? _fill;
    private readonly float _width = 1f;

    private LocalUpdateDialog(GameObject? root)
    {
        _root = root;
        _fill = root?.Transform.Find("ProgressFill");
        if (root?.Transform.Find("ProgressBack") is { } back) _width = back.LocalScale.X;
    }

    public float Progress { get; private set; }

    public string Status { get; private set; } = string.Empty;

    internal bool IsAlive => _root == null || Object.IsAlive(_root);

    public static LocalUpdateDialog Create(string langue)
    {
        var template = FindTemplate(string.IsNullOrEmpty(langue) ? null : TemplateName + "_" + langue) ?? FindTemplate(TemplateName);
        GameObject? root = null;
        if (template != null)
        {
            // the dialog stays up while the launcher moves from scene to scene, until the scripts hide it
            root = Object.Instantiate(template);
            Object.DontDestroyOnLoad(root);
        }
        var dialog = new LocalUpdateDialog(root);
        dialog.SetValue(0f, string.Empty);
        return dialog;
    }

    public void SetProgressValue(float value)
    {
        Progress = value;
        if (_fill)
        {
            // the fill grows from the bar's left end
            float shown = _width * Math.Clamp(value, 0f, 1f);
            var scale = _fill!.LocalScale;
            var position = _fill.LocalPosition;
            _fill.LocalScale = new System.Numerics.Vector3(shown, scale.Y, scale.Z);
            _fill.LocalPosition = new System.Numerics.Vector3((shown - _width) / 2f, position.Y, position.Z);
        }
    }

    public void SetValue(float value, string text)
    {
        SetProgressValue(value);
        Status = string.IsNullOrEmpty(text) ? string.Empty : LauncherString.Get(text);
        if (Status.Length > 0) Debug.Log("[Launcher] " + Status);
    }

    public void DestroyDialog()
    {
        if (_root) Object.Destroy(_root!);
    }

    private static GameObject? FindTemplate(string? name)
    {
        if (name == null) return null;
        try
        {
            return Engine.Scenes.Templates.Load(name);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }
}
