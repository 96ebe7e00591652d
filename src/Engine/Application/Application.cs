using System.Reflection;
using Engine.Lua;

namespace Engine;

/// <summary>
/// Application-wide services: data folders, platform facts, frame-rate target and the quit request.
/// Folders are plain settable roots so that the Player and tests can point them at temporary or sample trees;
/// they are always handed out with "/" separators and no trailing separator. The scripts may read them, never set
/// them: they bound what the scripts' files may reach (<see cref="Lua.ScriptFileRoom"/>). The product's names, which
/// name the default folders, its version and its platform are the host's the same way.
/// </summary>
public static class Application
{
    private static readonly object QuitGate = new();
    private static string? _persistentDataPath;
    private static string? _streamingAssetsPath;
    private static string? _dataPath;
    private static string? _temporaryCachePath;
    private static string? _productName;
    private static string? _version;
    private static RuntimePlatform? _platform;
    private static NetworkReachability? _forcedReachability;
    private static bool _quittingRaised;

    public static string CompanyName { get; [LuaHide] set; } = "DefaultCompany";

    public static string ProductName
    {
        get => _productName ??= Assembly.GetEntryAssembly()?.GetName().Name ?? "Game";
        [LuaHide] set => _productName = value;
    }

    /// <summary>The installed program's data folder (read-only content beside the executable).</summary>
    public static string DataPath
    {
        get => _dataPath ??= NormalizeFolder(Path.Combine(AppContext.BaseDirectory, "Data"));
        [LuaHide] set => _dataPath = NormalizeFolder(value);
    }

    /// <summary>The packaged data folder, shipped with the program and never written.</summary>
    public static string StreamingAssetsPath
    {
        get => _streamingAssetsPath ??= DataPath + "/StreamingAssets";
        [LuaHide] set => _streamingAssetsPath = NormalizeFolder(value);
    }

    /// <summary>
    /// The writable storage that survives restarts; created when first asked for or set. A folder set that cannot be
    /// made (a file in the way, a read-only parent) is still the one in force, with a warning: the program's first
    /// write into it fails where it can tell the player, instead of the program failing before it can show anything.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            if (_persistentDataPath != null) return _persistentDataPath;
            var path = NormalizeFolder(Path.Combine(
                Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
                CompanyName, ProductName));
            new WriteRoot(path).Create();
            return _persistentDataPath = path;
        }
        [LuaHide]
        set
        {
            var path = NormalizeFolder(value);
            _persistentDataPath = path;
            try
            {
                new WriteRoot(path).Create();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("The writable storage " + path + " cannot be made now: " + e);
            }
        }
    }

    /// <summary>
    /// Scratch storage the system may clear; created when first asked for or set. Unless set, each process has its
    /// own, removed as it ends: two programs of one product (or two test runs) never clear each other's files.
    /// </summary>
    public static string TemporaryCachePath
    {
        get
        {
            if (_temporaryCachePath != null) return _temporaryCachePath;
            var path = ProcessTemporaryCachePath();
            new WriteRoot(path).Create();
            AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveScratch(path);
            return _temporaryCachePath = path;
        }
        [LuaHide]
        set
        {
            var path = NormalizeFolder(value);
            new WriteRoot(path).Create();
            _temporaryCachePath = path;
        }
    }

    /// <summary>The running platform; settable so that platform branches can be exercised on the desktop.</summary>
    public static RuntimePlatform Platform
    {
        get => _platform ??= DetectPlatform();
        [LuaHide] set => _platform = value;
    }

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static bool IsEditor => Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor or RuntimePlatform.LinuxEditor;

    public static bool Is64Bit => Environment.Is64BitProcess;

    /// <summary>The program's version text (the entry assembly's informational version without build metadata).</summary>
    public static string Version
    {
        get => _version ??= DetectVersion();
        [LuaHide] set => _version = value;
    }

    /// <summary>Frames per second the frame loop aims at; -1 lets the platform choose.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>The current reachability, read from the network interfaces unless forced.</summary>
    public static NetworkReachability InternetReachability => _forcedReachability ?? NetworkReachabilityProbe.Probe();

    /// <summary>Pins the reachability to a value (null returns to the real one); for tests and simulations.</summary>
    public static void ForceInternetReachability(NetworkReachability? value) => _forcedReachability = value;

    /// <summary>True once <see cref="Quit"/> was called; the frame loop ends at the end of that frame.</summary>
    public static bool IsQuitRequested { get; private set; }

    /// <summary>Raised once, on the main thread, when the application shuts down (after a quit request or a window close).</summary>
    public static event Action? Quitting;

    /// <summary>Raised on the main thread when the machine runs short of memory (<see cref="MemoryPressureMonitor"/>).</summary>
    public static event Action? LowMemory;

    /// <summary>Tells every low-memory handler; one that throws is logged and the others still run.</summary>
    public static void NotifyLowMemory() => RaiseEach(LowMemory);

    /// <summary>Asks the frame loop to stop after the current frame.</summary>
    public static void Quit() => IsQuitRequested = true;

    /// <summary>
    /// The player interrupts the program (Ctrl-C at its terminal): a quit that waits on no script past
    /// <see cref="LuaState.QuitDeadline"/> of its running (<see cref="LuaState.QuitBackstop"/> at most), whatever the script does.
    /// </summary>
    public static void Interrupt()
    {
        IsInterrupted = true;
        Quit();
    }

    /// <summary>True once <see cref="Interrupt"/> was called.</summary>
    public static bool IsInterrupted { get; private set; }

    /// <summary>Asks the frame loop to stop after the current frame, the program ending with <paramref name="status"/>.</summary>
    public static void Quit(int status)
    {
        QuitStatus = status;
        Quit();
    }

    /// <summary>The exit status a quit asked for (a script's os.exit); 0 unless one did.</summary>
    public static int QuitStatus { get; private set; }

    /// <summary>
    /// Called by the frame loop as it shuts down: raises <see cref="Quitting"/> once. A handler that throws is
    /// logged and the others still run, so that every service gets to save its state.
    /// </summary>
    public static void NotifyQuitting()
    {
        Action? handlers;
        lock (QuitGate)
        {
            if (_quittingRaised) return;
            _quittingRaised = true;
            handlers = Quitting;
        }
        RaiseEach(handlers);
    }

    private static void RaiseEach(Action? handlers)
    {
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList().Cast<Action>())
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    /// <summary>Clears the quit request and re-arms <see cref="Quitting"/>, so tests that quit leave no trace.</summary>
    internal static void ResetQuitState()
    {
        lock (QuitGate)
        {
            IsQuitRequested = false;
            IsInterrupted = false;
            QuitStatus = 0;
            _quittingRaised = false;
        }
    }

    /// <summary>The default scratch folder: the product's in the temporary folder, one per process.</summary>
    internal static string ProcessTemporaryCachePath() =>
        NormalizeFolder(Path.Combine(Path.GetTempPath(), CompanyName, ProductName, "process-" + Environment.ProcessId));

    // a folder already cleared, or one that cannot be, is left to the system's own clearing
    internal static void RemoveScratch(string path)
    {
        try
        {
            new WriteRoot(path).Remove();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    internal static string NormalizeFolder(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var full = Path.GetFullPath(path).Replace('\\', '/');
        return full.Length > 1 ? full.TrimEnd('/') : full;
    }

    private static RuntimePlatform DetectPlatform()
    {
        if (OperatingSystem.IsAndroid()) return RuntimePlatform.Android;
        if (OperatingSystem.IsIOS()) return RuntimePlatform.IPhonePlayer;
        if (OperatingSystem.IsWindows()) return RuntimePlatform.WindowsPlayer;
        if (OperatingSystem.IsMacOS()) return RuntimePlatform.OSXPlayer;
        return RuntimePlatform.LinuxPlayer;
    }

    private static string DetectVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var informational = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            var plus = informational.IndexOf('+');
            return plus >= 0 ? informational[..plus] : informational;
        }
        return assembly?.GetName().Version?.ToString(3) ?? "1.0.0";
    }
}
