using Engine;
using Engine.Assets;
using GameCommon.Res;

namespace Game.Tests.resource;

[CollectionDefinition("resource", DisableParallelization = true)]
public sealed class ResourceCollection
{
}

/// <summary>
/// A fresh asset core over a temporary data folder with a hand-driven clock; bundles are written into the
/// packaged folder, downloads land in the writable one. Records the engine log and the client log.
/// </summary>
public sealed class ResourceFixture : IDisposable
{
    private readonly IResourcePaths _oldPaths = ResourceEnvironment.paths;
    private readonly Func<float> _oldClock = ResourceEnvironment.realtimeSinceStartup;

    public ResourceFixture()
    {
        Root = Directory.CreateTempSubdirectory("res-tests").FullName;
        Persistent = Path.Combine(Root, "persistent");
        Packaged = Path.Combine(Root, "data");
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Packaged);
        ResourceEnvironment.paths = new FolderResourcePaths(Persistent, Packaged);
        ResourceEnvironment.realtimeSinceStartup = () => (float)Now;
        ResourceEnvironment.settings = new ResourceSettings();
        ResourceEnvironment.patch = null;
        ResourceEnvironment.addClientLog = ClientLog.Add;
        Debug.Sink = null;
        Debug.LogMessageReceived += OnLog;
        WriteDependencies(new Dictionary<string, List<string>>());
        Loop = new EngineLoop(() => Now);
        // an empty asset core: loads that earlier tests queued must not run against this fixture's folders
        Engine.Object.DestroyImmediate(AssetManager.Instance.GameObject);
        Manager = AssetManager.Instance;
    }

    public EngineLoop Loop { get; }

    public string Root { get; }
    public string Persistent { get; }
    public string Packaged { get; }
    public double Now { get; set; } = 1;
    public AssetManager Manager { get; }
    public List<LogEntry> Log { get; } = new();
    public List<string> ClientLog { get; } = new();

    public static readonly LoadConfig Sync = new(LoadConfig.LoadType.BundleFromFileSync, LoadConfig.DecomType.MainSync, LoadConfig.UnloadType.NotUnload, LoadConfig.CacheType.Defalut);
    public static readonly LoadConfig Async = LoadConfig.ASSET_DEFAULT;

    // Reads that an earlier fixture started may still end on worker threads after its folder went; their reports
    // name that folder and are not this fixture's.
    public IEnumerable<string> Errors => Log.Where(l => l.Type == LogType.Error && !NamesAnotherFixture(l.Message)).Select(l => l.Message);

    private bool NamesAnotherFixture(string message)
    {
        var at = message.IndexOf(Path.Combine(Path.GetTempPath(), "res-tests"), StringComparison.Ordinal);
        return at >= 0 && !message.Contains(Root, StringComparison.Ordinal);
    }

    /// <summary>Writes a bundle of text assets under the packaged folder at its index.</summary>
    public byte[] Pack(string index, params string[] names)
    {
        var builder = new AssetBundleBuilder();
        foreach (var name in names) builder.AddText(name, "text of " + name);
        var bytes = builder.ToArray();
        var path = Path.Combine(Packaged, index);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    public void WriteDependencies(Dictionary<string, List<string>> map) => AssetSetting.SaveDependencyInfo(map);

    /// <summary>Writes a bundle whose main asset is an object template named "template".</summary>
    public void PackTemplate(string index, string name = "template.prefab")
    {
        var path = Path.Combine(Packaged, index);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        new AssetBundleBuilder().Add(name, AssetKind.Template, System.Text.Encoding.UTF8.GetBytes("""{ "objects": [ { "name": "template" } ] }""")).Write(path);
    }

    /// <summary>One frame after <paramref name="seconds"/> of real time.</summary>
    public void Frame(float seconds = 0f)
    {
        Now += seconds;
        Loop.Tick(seconds);
    }

    /// <summary>Frames until the condition holds; background opens finish on a worker, so this waits for them.</summary>
    public void FramesUntil(Func<bool> done) =>
        HangGuard.Until(done, () =>
        {
            Frame();
            if (!done()) Thread.Sleep(1);
        }, "the resources' condition");

    public void Dispose()
    {
        if (Manager) Engine.Object.DestroyImmediate(Manager.GameObject);
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        AssetSetting.ForgetDependencyInfo();
        Debug.LogMessageReceived -= OnLog;
        ResourceEnvironment.paths = _oldPaths;
        ResourceEnvironment.realtimeSinceStartup = _oldClock;
        ResourceEnvironment.patch = null;
        ResourceEnvironment.addClientLog = _ => { };
        ResourceEnvironment.settings = new ResourceSettings();
        ResourceEnvironment.startDownload = (url, target) => new WebBundleDownload(url, target);
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    private void OnLog(LogEntry entry)
    {
        lock (Log) Log.Add(entry);
    }
}
