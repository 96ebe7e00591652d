using Engine;
using Engine.Assets;
using Engine.Scenes;
using Game.Platform;
using GameCommon.Res;

namespace Game;

/// <summary>
/// Starts the game from a content folder: packs its data (unless the packaged data is current), points the engine and the resource system at the
/// packaged data and the writable storage, mounts the built-in resources and loads the boot scene.
/// </summary>
public static class GameContent
{
    public const string BootScene = "boot";
    public const string ContentVariable = "GAME_CONTENT";

    // the content folder the program packs and plays, its packaged data and the clock its packing waits by; none before Start
    private static (string Content, string Packaged, TimeProvider Clock)? s_Started;

    /// <summary>
    /// The content folder named by GAME_CONTENT, else "game" beside the program; null when neither has a boot scene.
    /// A GAME_CONTENT that is set but empty, or names no content, is warned about: the program would otherwise show
    /// its test scene without a word.
    /// </summary>
    public static string? Locate(string programFolder, string? named)
    {
        if (named != null && named.Trim().Length == 0)
            Debug.LogWarning($"[Content] {ContentVariable} is set but empty: looking for the content beside the program.");
        var folder = string.IsNullOrWhiteSpace(named) ? Path.Combine(programFolder, "game") : named;
        var bootScene = Path.Combine(folder, "scenes", BootScene + FolderSceneSource.SceneExtension);
        if (File.Exists(bootScene)) return Path.GetFullPath(folder);
        if (!string.IsNullOrWhiteSpace(named))
            Debug.LogWarning($"[Content] {ContentVariable}={named} is no game content: {Path.GetFullPath(bootScene)} does not exist. Showing the test scene.");
        else
            Debug.Log("[Content] No game content beside the program: showing the test scene.");
        return null;
    }

    /// <summary>
    /// Sets everything up and loads the boot scene; the caller has attached the frame services and runs the frames.
    /// A packing that fails shows its alert instead, and its Retry starts again from here.
    /// The packaged data is built into <paramref name="packagedFolder"/>, by default "packaged" in the content folder.
    /// </summary>
    /// <param name="clock">What the wait for another program packing the same content is measured by.</param>
    /// <param name="holdStorage">The program's hold on the writable storage, taken as the start-up opens it.</param>
    /// <param name="ledger">The memory ledger the client's downloads are charged to and timed by (<see cref="ClientLedger"/>); kept as it is when not given.</param>
    public static void Start(string contentFolder, TimeProvider clock, string? packagedFolder = null, string? writableFolder = null, Action? holdStorage = null,
        MemoryLedger? ledger = null)
    {
        if (ledger != null) ClientLedger.Current = ledger;
        var packaged = Path.GetFullPath(packagedFolder ?? Path.Combine(contentFolder, "packaged"));
        if (!PackingStop.Packed(contentFolder, packaged, clock, () => Start(contentFolder, clock, packagedFolder, writableFolder))) return;
        s_Started = (Path.GetFullPath(contentFolder), packaged, clock);
        Application.StreamingAssetsPath = packaged;
        if (writableFolder != null) Application.PersistentDataPath = writableFolder;
        var writable = Application.PersistentDataPath;
        ResourceEnvironment.paths = new FolderResourcePaths(writable, packaged);
        Launcher.Services = new PatchingLauncherServices(packaged, writable, holdStorage);
        GameModule.Update.BootStrapConfig.Instance.packagedFrom = Path.Combine(s_Started.Value.Content, ContentPackager.BootStrapFile).Replace('\\', '/');

        Resources.UnmountAll();
        var builtin = Path.Combine(packaged, ContentPackager.BuiltinBundle);
        if (File.Exists(builtin)) Resources.Mount(AssetBundle.LoadFromFile(builtin));
        SceneManager.Source = new BundleSceneSource(new FolderSceneSource(Path.Combine(contentFolder, "scenes")), file => BundleIndexOf(file, writable, packaged));
        AssetReferences.Locator = new BundleAssetLocator();
        AssetReferences.Missing -= TellMissingPiece;
        AssetReferences.Missing += TellMissingPiece;
        Shader.CompileFailed -= TellUncompiledShader;
        Shader.CompileFailed += TellUncompiledShader;
        ComponentRegistry.RegisterAssembly(typeof(Camera).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(Boot).Assembly);
        DataAssetRegistry.RegisterAssembly(typeof(Boot).Assembly);
        SceneManager.LoadScene(BootScene);
    }

    /// <summary>
    /// For a Retry: packs the content folder again when one of its files changed since it was packed, so the
    /// retried step reads the file a content maker mended. True when the installed data no longer matches the
    /// packaged data, so the launcher has to unpack it again before the step can see the change.
    /// </summary>
    public static bool RepackForRetry() => s_Started is var (content, packaged, clock) && RepackForRetry(content, packaged, clock);

    internal static bool RepackForRetry(string content, string packaged, TimeProvider clock)
    {
        if (!Repack(content, packaged, clock)) return false;
        var archive = Path.Combine(packaged, ContentPackager.DataArchive);
        if (!File.Exists(archive)) return false;
        using var stream = Engine.PlainFile.OpenRead(archive);
        return GameModule.Update.InstallRepair.ReasonToUnpackAgain(GameModule.Update.InstallRepair.PackagedDigest(stream)) != null;
    }

    /// <summary>For a retry of a step before the install is read (the bootstrap file): true when the content was packed again.</summary>
    public static bool RepackedForRetry() => s_Started is var (content, packaged, clock) && Repack(content, packaged, clock);

    private static bool Repack(string content, string packaged, TimeProvider clock)
    {
        try
        {
            if (!ContentPackager.PackIfChanged(content, packaged, clock)) return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("[Content] The content could not be packed again for the retry; the last packing serves: " + e);
            return false;
        }
        Debug.Log("[Content] Packed again for the retry: a file of " + content + " changed");
        return true;
    }

    // the log holds the file, stage, line and the compiler's words; the player hears why part of the picture looks plain
    private static void TellUncompiledShader(ShaderVariant variant) =>
        Notices.Show($"The shader \"{variant.Shader.File}\" did not compile; what it draws is shown plain.");

    /// <summary>
    /// A bundle by its index ("scene/main.bundle"), as the content and the patch name it, when it lies in the
    /// storage or the packaged data: the temporary packaged copy's path says nothing to the content's maker.
    /// </summary>
    internal static string BundleIndexOf(string file, params string[] roots)
    {
        var full = Path.GetFullPath(file);
        foreach (var root in roots)
        {
            var relative = Path.GetRelativePath(Path.GetFullPath(root), full);
            var outside = Path.IsPathRooted(relative) || relative == ".." || relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal);
            if (!outside) return relative.Replace('\\', '/');
        }
        return file;
    }

    /// <summary>
    /// The content's file of a packaged copy of the streaming folder ("streaming/logo.mp4" in the content), which
    /// is the one a content maker mends; any other file as it is.
    /// </summary>
    internal static string StreamingFileOf(string file)
    {
        if (s_Started is not var (content, packaged, _)) return file;
        var relative = BundleIndexOf(file, packaged);
        var streamed = Path.Combine(content, "streaming", relative);
        return relative != file && File.Exists(streamed) ? streamed.Replace('\\', '/') : file;
    }

    /// <summary>
    /// The content's file of an installed copy of its packaged data ("data/config/setting.json" in the content)
    /// while the copy holds what the content's file holds, which is the one a content maker mends; any other file
    /// (an update's download, a copy changed since) as it is.
    /// </summary>
    internal static string DataFileOf(string file)
    {
        if (s_Started is not var (content, _, _)) return file;
        var relative = BundleIndexOf(file, Application.PersistentDataPath);
        if (relative == file) return file;
        var source = Path.Combine(content, "data", relative);
        try
        {
            return File.Exists(source) && Engine.PlainFile.ReadAllBytes(source).AsSpan().SequenceEqual(Engine.PlainFile.ReadAllBytes(file)) ? source.Replace('\\', '/') : file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return file;
        }
    }

    // the log holds the file, object and cause; the player hears what is missing
    private static void TellMissingPiece(MissingAssetReference missing) =>
        Notices.Show($"Missing: {missing.Address.Entry ?? missing.Address.Bundle} ({missing.Address.Bundle}) did not load; the game goes on without it.");
}
